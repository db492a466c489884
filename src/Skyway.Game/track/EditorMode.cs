namespace Skyway.Game;

/// <summary>A development aid: marks the first level button by renaming it "100".</summary>
public sealed class EditorMode : Behaviour
{
    public const string MarkedName = "100";

    public List<SceneObject> LevelBtns = new();

    protected override void OnFirstRun()
    {
        if (LevelBtns.Count > 0 && LevelBtns[0] is { } first) first.Name = MarkedName;
    }
}
