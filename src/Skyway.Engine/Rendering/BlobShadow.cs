namespace Skyway.Engine;

/// <summary>
/// A soft dark patch on the static ground below the object (a car's shadow). Drawn at graphics
/// quality 2 and above; it fades with height and is gone past <see cref="MaxHeight"/>.
/// </summary>
public sealed class BlobShadow : Component
{
    public bool Enabled { get; set; } = true;
    /// <summary>Width (local X) and length (local Z) of the patch in metres.</summary>
    public Vector2 Size { get; set; } = new(2f, 4f);
    /// <summary>Where the shadow is cast from, in the object's local space.</summary>
    public Vector3 Offset { get; set; }
    public float Opacity { get; set; } = 0.55f;
    /// <summary>Height of the caster's middle above its origin; the patch slides away from the sun by it.</summary>
    public float CasterHeight { get; set; } = 0.6f;
    public float MaxHeight { get; set; } = 25f;

    internal override void ActiveChanged(bool active)
    {
        if (!IsAttached) return;
        if (active) World.Registry.Shadows.Add(this);
        else World.Registry.Shadows.Remove(this);
    }
}
