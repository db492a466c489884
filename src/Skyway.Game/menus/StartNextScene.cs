using Orvex_Plugin.GameManager;

namespace Skyway.Game;

/// <summary>The splash animation: when it has played (and a second more), the fake loading screen comes on.</summary>
public sealed class StartNextScene : Behaviour
{
    public AnimationClip? AnimationClip;
    public SceneObject? KeepAliveObj;
    public int mNextScene = 1;
    public float mPlaySceneInSeconds = 6f;
    [Wired] public SceneObject? Fake_Loading;
    public SceneLoad? asyncOperation;

    protected override void OnFirstRun()
    {
        KeepAliveObj?.SurviveLoads();
        Orvex_GameManager.Instance.ProgressionEventStart("Splash");
        RunLater(fake_loading_enable, (AnimationClip?.Length ?? 0f) + 1f);
    }

    public void fake_loading_enable() => Fake_Loading?.SetActive(true);
}
