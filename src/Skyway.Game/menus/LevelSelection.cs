using Orvex_Plugin.GameManager;

namespace Skyway.Game;

/// <summary>
/// The level grids of the four series: locks and unlocks the buttons from the stored counters
/// and stores the chosen level before the scenery panel opens.
/// </summary>
public sealed class LevelSelection : Behaviour
{
    /// <summary>The scene-wide instance of the world being run.</summary>
    public static LevelSelection? instance => World.Current?.Services.Find<LevelSelection>();

    [Wired] public LoadingManager? loading;
    public SceneObject? loading_obj;
    [Wired] public MenuHub? Hub;
    public AudioSource? myAudio;
    public List<SceneObject> levelBtns = new();
    public List<SceneObject> MegaRamplevelBtns = new();
    public List<SceneObject> ImmposiblelevelBtns = new();
    public List<SceneObject> levelBtns_time_trail = new();
    public int unlocklevels;
    public int unlocklevels_time_trail;
    [Wired] public SceneObject? sky_box_selction_panel;

    protected override void OnCreated() => Provide(this);

    protected override void OnFirstRun()
    {
        myAudio = GetComponent<AudioSource>();
        if (StoredKeys.UnlockCounter(Store.Get(StoredKeys.Mode)) is { } counter && Store.Get(StoredKeys.Mode) != GameModes.Free)
            unlocklevels = Store.Get(counter);
        Orvex_GameManager.Instance.ProgressionEventStart("Level Selection");
    }

    public void PlayClickSound() => myAudio?.Play();

    public void SelectLevel(int levelNo)
    {
        PlayClickSound();
        Store.Set(StoredKeys.CurrentLevel, levelNo - 1);
        Hub.OpenPanel(sky_box_selction_panel);
    }

    public void BackToMenu()
    {
        PlayClickSound();
        if (Hub is not null) Hub.Locked = true;
        loading_obj?.SetActive(true);
        if (loading is null) World.Scenes.LoadInBackground(UIManager.MainMenuScene);
        else StartRoutine(loading.Loading(UIManager.MainMenuScene));
    }

    public void CarrerMod() => Build(StoredKeys.UnlockedLevelsCareerMode, GameModes.Challenge, levelBtns);

    public void MegaMod() => Build(StoredKeys.UnlockedLevelsMegaRampMode, GameModes.MegaRamp, MegaRamplevelBtns);

    public void ImpossibleMod() => Build(StoredKeys.UnlockedLevelsImpossibleMode, GameModes.Impossible, ImmposiblelevelBtns);

    public void TimeMod() => Build(StoredKeys.UnlockedLevelsTimeTrailMode, GameModes.TimeTrial, levelBtns_time_trail);

    /// <summary>Whole minutes and seconds, "{0:00}:{1:00}": 75.9 s is 01:15.</summary>
    public static string FormatTime(float time) => UIManager.FormatTime(time);

    /// <summary>
    /// A counter c opens the first c + 1 buttons (never past the last); a negative one opens
    /// none. A stored mode other than the grid's own leaves the grid as it was.
    /// </summary>
    private void Build(StoredKey<int> counterKey, int mode, List<SceneObject> buttons)
    {
        unlocklevels = Store.Get(counterKey);
        if (Store.Get(StoredKeys.Mode) != mode) return;
        for (var k = 0; k < buttons.Count; k++) Show(buttons[k], k, open: false);
        for (var k = 0; unlocklevels >= 0 && k <= unlocklevels && k < buttons.Count; k++) Show(buttons[k], k, open: true);
        if (mode == GameModes.TimeTrial) ShowBestTimes(buttons);
    }

    private static void Show(SceneObject button, int k, bool open)
    {
        if (button.GetComponent<UiButton>() is { } b) b.Interactable = open;
        var look = button.GetComponent<Level_Btn_Script>();
        look?.Lock_?.SetActive(!open);
        if (look?.LevelNo_text?.GetComponent<UiText>() is { } label) label.Text = "LEVEL " + (k + 1).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Each cleared time-trial level shows its best time under its number.</summary>
    private void ShowBestTimes(List<SceneObject> buttons)
    {
        for (var k = 0; k < buttons.Count; k++)
        {
            if (buttons[k].GetComponent<Level_Btn_Script>()?.BestTime_text is not { } row) continue;
            var best = Store.Get(StoredKeys.BestTime(k));
            row.SetActive(best > 0f);
            if (best > 0f && row.GetComponentInChildren<UiText>(includeInactive: true) is { } text) text.Text = FormatTime(best);
        }
    }
}
