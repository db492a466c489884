namespace Skyway.Game;

/// <summary>Switches other objects on and off with its own: a UI banner that brings its 3D effect along.</summary>
public sealed class ActiveTogether : Behaviour
{
    public List<SceneObject> Others = new();
    /// <summary>The others take the opposite state: a hint that stands where a button will appear.</summary>
    public bool Opposite;

    protected override void OnEnabled()
    {
        foreach (var o in Others) o?.SetActive(!Opposite);
    }

    protected override void OnDisabled()
    {
        foreach (var o in Others) o?.SetActive(Opposite);
    }
}
