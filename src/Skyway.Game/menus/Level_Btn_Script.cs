namespace Skyway.Game;

/// <summary>What a level button shows: its lock overlay and its label.</summary>
public sealed class Level_Btn_Script : Component
{
    public SceneObject? Lock_;
    public SceneObject? LevelNo_text;
    /// <summary>Time-trial grids: the label of the level's best time, shown once it has one.</summary>
    public SceneObject? BestTime_text;
}
