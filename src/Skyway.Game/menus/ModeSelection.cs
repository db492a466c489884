namespace Skyway.Game;

/// <summary>The mode-selection panel: stores the chosen mode and routes the confirm button to its grid or to free mode.</summary>
public sealed class ModeSelection : Behaviour
{
    [Wired] public MainMenu? mm;
    [Wired] public MenuHub? Hub;
    public SceneObject? ChallengeModeScreen;
    public SceneObject? TimeTrailModeScreen;
    public SceneObject? MegaRampModeScreen;
    public SceneObject? ImpposibleModeScreen;
    public SceneObject? garage, garag1;
    [Wired] public SceneObject? mainmenu;
    public SceneObject? _loading;
    /// <summary>The mode cards in mode-number order; the stored mode's card shows chosen.</summary>
    public List<UiToggle> ModeCards = new();

    protected override void OnEnabled()
    {
        mainmenu?.SetActive(false);
        ShowChosen();
    }

    public void Back()
    {
        Hub.ClosePanel(Object);
        Hub.ReturnToPanel(mainmenu);
    }

    public void ModeSelectionPressed(int i)
    {
        Store.Set(StoredKeys.Mode, i);
        ShowChosen();
    }

    /// <summary>Dispatches on the stored mode, not the last card pressed: anything unknown is the challenge.</summary>
    public void Mode_NextButtonPressed()
    {
        switch (Store.Get(StoredKeys.Mode))
        {
            case GameModes.MegaRamp: MegaRampMode(); break;
            case GameModes.Impossible: ImpposibleMode(); break;
            case GameModes.Free: FreeMode(); break;
            case GameModes.TimeTrial: TimeTrailMode(); break;
            default: ChallengeMode(); break;
        }
    }

    public void ChallengeMode() => OpenGrid(ChallengeModeScreen, static l => l.CarrerMod());

    public void MegaRampMode() => OpenGrid(MegaRampModeScreen, static l => l.MegaMod());

    public void ImpposibleMode() => OpenGrid(ImpposibleModeScreen, static l => l.ImpossibleMod());

    public void TimeTrailMode() => OpenGrid(TimeTrailModeScreen, static l => l.TimeMod());

    /// <summary>Free mode has no levels to pick: straight into the gameplay scene.</summary>
    public void FreeMode()
    {
        if (Store.Get(StoredKeys.FromPlay) == 1) Object.SetActive(false);
        _loading?.SetActive(true);
        if (Hub is not null) Hub.Locked = true;
        World.Scenes.Load(UIManager.GamePlayScene);
    }

    public void BackToModeSelection()
    {
        Hub.ReturnToPanel(mm?.ModeSelectionScreen);
        Hub.ClosePanel(TimeTrailModeScreen);
        Hub.ClosePanel(ChallengeModeScreen);
        Hub.ClosePanel(MegaRampModeScreen);
        Hub.ClosePanel(ImpposibleModeScreen);
    }

    private void OpenGrid(SceneObject? screen, Action<LevelSelection> build)
    {
        mm?.GarageButtonPressed();
        Hub.OpenPanel(screen);
        if (LevelSelection.instance is { } levels) build(levels);
    }

    private void ShowChosen()
    {
        var mode = Store.Get(StoredKeys.Mode);
        for (var i = 0; i < ModeCards.Count; i++) ModeCards[i]?.SetIsOnWithoutNotify(i == mode);
    }
}
