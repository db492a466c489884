namespace Skyway.Engine;

/// <summary>
/// Image effects a camera can apply after drawing. Intensity: bloom strength (1 = normal),
/// grayscale share (0..1), blur radius (1 = soft, 3 = heavy), motion blur trail (0..2).
/// </summary>
public sealed class ImageEffect
{
    public bool Enabled { get; set; }
    /// <summary>Effect strength; each effect reads it its own way.</summary>
    public float Intensity { get; set; } = 1f;
}

/// <summary>A camera; the highest-<see cref="Depth"/> enabled 3D camera draws the world.</summary>
public sealed class Camera : Component
{
    public bool Enabled { get; set; } = true;
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.1f;
    public float FarClip { get; set; } = 1000f;
    /// <summary>Quality hint: without it bloom keeps to the brightest spots only.</summary>
    public bool AllowHdr { get; set; } = true;
    /// <summary>Quality hint: edge smoothing where the graphics quality and window allow it.</summary>
    public bool AllowMsaa { get; set; } = true;
    public float Depth { get; set; }
    /// <summary>UI cameras draw only the canvas.</summary>
    public bool IsUiCamera { get; set; }

    public ImageEffect Bloom { get; private set; } = new();
    public ImageEffect Grayscale { get; private set; } = new();
    public ImageEffect Blur { get; private set; } = new();
    public ImageEffect MotionBlur { get; private set; } = new();

    internal override void ActiveChanged(bool active)
    {
        if (!IsAttached) return;
        if (active) World.Registry.Cameras.Add(this);
        else World.Registry.Cameras.Remove(this);
    }

    internal override void ResetAfterCopy()
    {
        // Effects are per-camera state, not shared with the template.
        Bloom = Copy(Bloom);
        Grayscale = Copy(Grayscale);
        Blur = Copy(Blur);
        MotionBlur = Copy(MotionBlur);
    }

    private static ImageEffect Copy(ImageEffect e) => new() { Enabled = e.Enabled, Intensity = e.Intensity };
}
