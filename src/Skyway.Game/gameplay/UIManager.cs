using Orvex_Plugin.GameManager;

namespace Skyway.Game;

/// <summary>
/// The gameplay scene's UI controller: the one outcome routine of a level (win or lose panel,
/// unlock rules, best time, analytics), the end-screen buttons, pause and resume.
/// </summary>
public sealed class UIManager : Behaviour
{
    /// <summary>The scene-wide instance of the world being run.</summary>
    public static UIManager? instance => World.Current?.Services.Find<UIManager>();

    public List<SceneObject> Controls = new();
    public SceneObject? PauseDialouge;
    public LoadingManager? Loading;
    public SceneObject? Loading_obj;
    public SceneObject? WinDialouge;
    public SceneObject? LoseDialouge;
    public SceneObject? Next;
    public SceneObject? Next_For_FreeMode;
    public SceneObject? NativeUI_Canvas;
    public SceneObject? Mega, Impossible, Timetrail, night, jungle, ocean;

    /// <summary>Cleared by the first outcome that completes; later outcomes show nothing.</summary>
    public bool gameOverOnce = true;
    /// <summary>Set as soon as any outcome starts: stops the time-trial clock and the control-room messages.</summary>
    public bool is_race_end;

    public AudioClip? winAud, loseAud, Button1_Sound, Button2_Sound;
    public List<AudioSource> stopAudios = new();
    public UiText? time_taken_ui_text;
    public SceneObject? new_best_time;
    public time_calculate? timer_script;

    /// <summary>Last levels of each series: the win panel hides Next there.</summary>
    public const int LastChallengeLevel = GameModes.ChallengeLevels - 1;
    public const int LastMegaRampLevel = GameModes.MegaRampLevels - 1;

    public const string GamePlayScene = SceneNames.GamePlay;
    public const string MainMenuScene = SceneNames.MainMenu;

    protected override void OnCreated()
    {
        Time.TimeScale = 1f;
        Provide(this);
        World.ListenerVolume = 1f;
        is_race_end = false;
        // The first two seconds of a level are quiet for the muted sources.
        StopAllAudios();
        RunLater(ResumeAllAudios, 2f);
        NativeUI_Canvas?.SetActive(false);
    }


    // ---- outcome ----------------------------------------------------------------------

    /// <summary>Starts the outcome routine on this component, so it outlives whoever asked for it.</summary>
    public Routine StartGameOver(bool result, float delayTime) => StartRoutine(GameOverUI(result, delayTime));

    /// <summary>
    /// The outcome of the level. Every starter marks the race ended at once, but only the first
    /// routine to finish its wait shows a panel and changes progress.
    /// </summary>
    public IEnumerator<Wait> GameOverUI(bool result, float delayTime)
    {
        vehicle_audio_off.Find(World)?.off_all_audio_sources();
        is_race_end = true;
        yield return Wait.ForSeconds(delayTime);

        if (!gameOverOnce) yield break;
        gameOverOnce = false;
        World.ListenerVolume = 1f;

        var gm = GameManager.instance;
        if (result) ShowWin(gm);
        else
        {
            gm?.myAudio?.PlayOneShot(loseAud);
            LoseDialouge?.SetActive(true);
            Orvex_GameManager.Instance.ProgressionEventStart("Level " + LevelNumber(gm) + " lost");
            ShowNativeAd();
        }

        StopAllAudios();
        LoseDialouge?.SetActive(true);
        Log("?????????");
    }

    private void ShowWin(GameManager? gm)
    {
        gm?.myAudio?.PlayOneShot(winAud);
        WinDialouge?.SetActive(true);
        ShowNativeAd();

        // Every win advances the career counter when it is the frontier, whatever the mode.
        StoredProgress.UnlockStep(Store, StoredKeys.UnlockedLevelsCareerMode);
        var mode = Store.Get(StoredKeys.Mode);
        var level = Store.Get(StoredKeys.CurrentLevel);
        switch (mode)
        {
            case GameModes.Challenge:
                ShowMilestone(Store.Get(StoredKeys.UnlockedLevelsCareerMode));
                break;
            case GameModes.MegaRamp:
                StoredProgress.UnlockStep(Store, StoredKeys.UnlockedLevelsMegaRampMode);
                if (level == GameModes.Of(mode)!.LastLevel) Next?.SetActive(false);
                break;
            case GameModes.Impossible:
                StoredProgress.UnlockStep(Store, StoredKeys.UnlockedLevelsImpossibleMode);
                if (level == GameModes.Of(mode)!.LastLevel) Next?.SetActive(false);
                break;
            case GameModes.Free:
                Store.Set(StoredKeys.UnlockedLevelsFreeMode, Store.Get(StoredKeys.UnlockedLevelsFreeMode) + 1);
                Next_For_FreeMode?.SetActive(true);
                Next?.SetActive(false);
                break;
        }
        if (mode != GameModes.Free)
        {
            if (mode == GameModes.TimeTrial)
            {
                RecordTimeTrial(gm, level);
                StoredProgress.UnlockStep(Store, StoredKeys.UnlockedLevelsTimeTrailMode);
            }
            if (level == GameModes.ChallengeLevels - 1) Next?.SetActive(false);
        }
        Orvex_GameManager.Instance.ProgressionEventStart("Level " + LevelNumber(gm) + " Won");
    }

    private void RecordTimeTrial(GameManager? gm, int level)
    {
        // Without the level's limit or the countdown there is no time to show or record.
        if (gm?.levelStats is not { } stats || timer_script is null)
        {
            Log("Time trial result skipped: no level time or countdown.");
            return;
        }
        var taken = stats.time_of_level - timer_script.lapTimeCounter;
        if (time_taken_ui_text is not null) time_taken_ui_text.Text = FormatTime(taken);
        check_best_time(level, taken);
    }

    /// <summary>Panels announcing what the career counter just reached.</summary>
    private void ShowMilestone(int counter)
    {
        switch (counter)
        {
            case 5: ShowOnly(Mega); break;
            case 10: ShowOnly(Impossible); break;
            case 15: ShowOnly(Timetrail); break;
            case 3: HideModePanels(); night?.SetActive(true); break;
            case 6: HideModePanels(); jungle?.SetActive(true); Log("JUngle"); break;
            case 8: HideModePanels(); ocean?.SetActive(true); break;
        }
    }

    private void ShowOnly(SceneObject? panel)
    {
        HideModePanels();
        panel?.SetActive(true);
    }

    private void HideModePanels()
    {
        Mega?.SetActive(false);
        Impossible?.SetActive(false);
        Timetrail?.SetActive(false);
    }

    private static int LevelNumber(GameManager? gm) => gm?.levelnumberVal ?? 0;

    /// <summary>The first child of the native canvas carries the native-ad manager.</summary>
    private void ShowNativeAd()
    {
        if (NativeUI_Canvas is null) return;
        NativeUI_Canvas.SetActive(true);
        if (NativeUI_Canvas.Transform.ChildCount > 0)
            NativeUI_Canvas.Transform.GetChild(0).Object.GetComponent<AdsManager>()?.ShowNativeAd();
    }

    /// <summary>Stores the time when there is no record or it is shorter; an equal time is no record.</summary>
    public void check_best_time(int level_no, float time_is)
    {
        if (StoredProgress.RecordBestTime(Store, level_no, time_is)) new_best_time?.SetActive(true);
    }

    /// <summary>Unlock step of the time-trial series in mode 4, of the career series otherwise.</summary>
    public void UnlockLevel()
    {
        var counter = Store.Get(StoredKeys.Mode) == GameModes.TimeTrial ? StoredKeys.UnlockedLevelsTimeTrailMode : StoredKeys.UnlockedLevelsCareerMode;
        StoredProgress.UnlockStep(Store, counter);
    }

    public void make_level_failed() => StartGameOver(false, 1f);

    /// <summary>Whole minutes and whole seconds, "{0:00}:{1:00}": 125.7 s is 02:05, 3600 s is 60:00.</summary>
    public static string FormatTime(float seconds) => FormatTime(CutTime(seconds));

    internal static (int Minutes, int Seconds) CutTime(float seconds) => ((int)MathF.Floor(seconds / 60f), (int)seconds % 60);

    internal static string FormatTime((int Minutes, int Seconds) time) =>
        string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", time.Minutes, time.Seconds);

    // ---- end-screen buttons -----------------------------------------------------------

    public void NextLevel()
    {
        AdsCalling.instance?._ShowAds_RoundRobin();
        World.ListenerVolume = 1f;
        SoundsBackWithClick();
        Store.Set(StoredKeys.CurrentLevel, Store.Get(StoredKeys.CurrentLevel) + 1);
        LeaveFor(GamePlayScene, interstitialAt: 3);
    }

    public void Restart()
    {
        AdsCalling.instance?.ShowAds_NetworkB();
        SoundsBackWithClick();
        Time.TimeScale = 1f;
        LeaveFor(GamePlayScene, interstitialAt: 4);
    }

    public void Menu()
    {
        AdsCalling.instance?.ShowAds_NetworkA();
        SoundsBackWithClick();
        World.ListenerVolume = 1f;
        Time.TimeScale = 1f;
        LeaveFor(MainMenuScene);
    }

    private void SoundsBackWithClick()
    {
        ResumeAllAudios();
        PlayOnGameManager(Button2_Sound);
    }

    // The loading screen up, the scene on its way, and the store's interstitial at that moment if it has one.
    private void LeaveFor(string scene, int? interstitialAt = null)
    {
        Loading_obj?.SetActive(true);
        LoadScene(scene);
        if (interstitialAt is { } moment) Orvex_GameManager.Instance.showInterstitial(moment);
    }

    private void LoadScene(string scene)
    {
        // Without a loading screen the level still has to move on.
        if (Loading is null) World.Scenes.LoadInBackground(scene);
        else StartRoutine(Loading.Loading(scene));
    }

    private static void PlayOnGameManager(AudioClip? clip) =>
        GameManager.instance?.GetComponent<AudioSource>()?.PlayOneShot(clip);

    // ---- pause, resume, audio and controls --------------------------------------------

    /// <summary>
    /// The player's pause (Esc or the pause button): nothing over an ended level, nor while an
    /// overlay that takes input first is up (advert break, crash, revive offer).
    /// </summary>
    private float _scaleBeforePause = 1f;

    public void PauseByPlayer()
    {
        if (is_race_end || PauseDialouge is { ActiveSelf: true }) return;
        if (GameManager.instance?.OverlayHoldsInput == true) return;
        Pause();
    }

    public void Pause()
    {
        // Resume puts back exactly this (slow motion stays slow motion).
        if (PauseDialouge is not { ActiveSelf: true }) _scaleBeforePause = Time.TimeScale;
        var ads = AdsCalling.instance;
        ads?._ShowAds_RoundRobin_Pause();
        ads?.HideBanner();
        ShowNativeAd();
        vehicle_audio_off.Find(World)?.off_all_audio_sources();
        PauseDialouge?.SetActive(true);
        StopAllAudios();
        World.ListenerVolume = 0f;
        Time.TimeScale = 0f;
        if (IsPhonePlatform) Orvex_GameManager.Instance.showInterstitial(2);
        // The click is heard; the game sounds stay muted through their sources.
        World.ListenerVolume = 1f;
        PlayOnGameManager(Button1_Sound);
    }

    public void Resume()
    {
        NativeUI_Canvas?.SetActive(false);
        AdsCalling.instance?.RequestBanner();
        vehicle_audio_off.Find(World)?.on_all_audio_sources();
        World.ListenerVolume = 1f;
        PauseDialouge?.SetActive(false);
        Time.TimeScale = _scaleBeforePause;
        _scaleBeforePause = 1f;
        SoundsBackWithClick();
    }

    public void StopAllAudios()
    {
        foreach (var a in stopAudios)
            if (a is not null) a.Mute = true;
    }

    public void ResumeAllAudios()
    {
        foreach (var a in stopAudios)
            if (a is not null) a.Mute = false;
    }

    /// <summary>Hides the on-screen driving controls for the rest of the level.</summary>
    public void DisableAllControls()
    {
        foreach (var c in Controls) c?.SetActive(false);
    }

    private static bool IsPhonePlatform => OperatingSystem.IsAndroid() || OperatingSystem.IsIOS();
}
