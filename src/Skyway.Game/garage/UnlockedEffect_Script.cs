namespace Skyway.Game;

/// <summary>The gameplay scene's car-unlocked celebration: an effect and a label.</summary>
public sealed class UnlockedEffect_Script : Behaviour
{
    /// <summary>The celebration of the world being run.</summary>
    public static UnlockedEffect_Script? instance => World.Current?.Services.Find<UnlockedEffect_Script>();

    public SceneObject? Particels_;
    public SceneObject? Lable;

    protected override void OnCreated() => Provide(this);

    protected override void OnFirstRun() => DontShow_();

    public void Show_()
    {
        Particels_?.SetActive(true);
        Lable?.SetActive(true);
    }

    public void DontShow_()
    {
        Particels_?.SetActive(false);
        Lable?.SetActive(false);
    }
}
