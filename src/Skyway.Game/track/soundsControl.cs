namespace Skyway.Game;

/// <summary>Ambient variety: of its sound objects only one, drawn at random, plays.</summary>
public sealed class soundsControl : Behaviour
{
    public List<SceneObject> _sounds = new();

    protected override void OnEnabled()
    {
        if (_sounds.Count == 0) return;
        var pick = World.Random.Range(0, _sounds.Count);
        for (var i = 0; i < _sounds.Count; i++) _sounds[i]?.SetActive(i == pick);
    }
}
