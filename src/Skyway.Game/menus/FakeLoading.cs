namespace Skyway.Game;

/// <summary>
/// A bar that fills at a fixed speed while the next scene loads in the background, held back;
/// the scene takes over at the first frame at which the bar is full and the load is done.
/// </summary>
public abstract class FakeLoadingBar : Behaviour
{
    public UiImage? loading_bar;
    /// <summary>Percent per second.</summary>
    public float speed = 50f;
    public float current_ammount;
    public bool is_complte;
    public SceneLoad? asyncOperation;
    /// <summary>While this returns true a full bar waits: work the next scene should find done (the splash's warm-up).</summary>
    public Func<bool>? HoldBack;

    /// <summary>The scene this bar leads to.</summary>
    protected abstract string SceneToLoad { get; }

    protected override void OnFirstRun() => StartRoutine(LoadNext());

    private IEnumerator<Wait> LoadNext()
    {
        yield return Wait.Frame;
        var load = World.Scenes.LoadInBackground(SceneToLoad);
        // A bar already full lets the scene through as soon as its load starts.
        load.AllowActivation = is_complte;
        asyncOperation = load;
    }

    protected override void OnFrame()
    {
        if (is_complte) return;
        if (current_ammount < 100f) current_ammount += speed * Time.DeltaTime;
        else if (HoldBack?.Invoke() != true)
        {
            is_complte = true;
            if (asyncOperation is not null) asyncOperation.AllowActivation = true;
        }
        if (loading_bar is not null) loading_bar.FillAmount = current_ammount / 100f;
    }
}

/// <summary>The fake loading bar that always leads to "MainMenu".</summary>
public sealed class fake_loading : FakeLoadingBar
{
    public StartNextScene? NextScene;

    protected override string SceneToLoad => UIManager.MainMenuScene;
}

/// <summary>The fake loading bar that leads to the scene named in <see cref="SceneNameToLoad"/>.</summary>
public sealed class fake_loading1 : FakeLoadingBar
{
    public string SceneNameToLoad = "";

    protected override string SceneToLoad => SceneNameToLoad;
}
