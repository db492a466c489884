namespace Skyway.Game;

/// <summary>Switches other objects on and off with its own: a UI banner that brings its 3D effect along.</summary>
public sealed class ActiveTogether : Behaviour
{
    public List<SceneObject> Others = new();

    protected override void OnEnabled()
    {
        foreach (var o in Others) o?.SetActive(true);
    }

    protected override void OnDisabled()
    {
        foreach (var o in Others) o?.SetActive(false);
    }
}
