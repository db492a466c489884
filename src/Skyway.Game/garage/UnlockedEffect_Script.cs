using Skyway.Engine;

namespace Skyway.Game;

/// <summary>The gameplay scene's car-unlocked celebration: an effect and a label.</summary>
public sealed class UnlockedEffect_Script : Behaviour
{
    public static UnlockedEffect_Script? instance;

    public SceneObject? Particels_;
    public SceneObject? Lable;

    protected override void OnCreated() => instance = this;

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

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
