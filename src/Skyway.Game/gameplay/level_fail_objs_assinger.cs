namespace Skyway.Game;

/// <summary>On a free-mode track segment: its fail volumes, wired by the segment chain when it spawns the segment.</summary>
public sealed class level_fail_objs_assinger : Behaviour
{
    public List<SceneObject> level_fail_ = new();
}
