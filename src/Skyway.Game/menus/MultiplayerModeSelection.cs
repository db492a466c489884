namespace Skyway.Game;

/// <summary>
/// The opponent race's difficulty screen: owns the racer names, checks and charges the entry
/// fee of the chosen difficulty, shows the no-coins dialog when the balance is short and opens
/// that difficulty's matching screen.
/// </summary>
public sealed class MultiplayerModeSelection : Behaviour
{
    public CoinsController? coins;
    public int easyModePrice, MediumModePrice, ExpertModePrice;
    public SceneObject? MultiplayerModeScreen;
    /// <summary>Matching screens for easy, medium, expert; each carries an <see cref="EasyMode"/>.</summary>
    public SceneObject?[] ModesScreen = new SceneObject?[3];
    public UiScrollbar? OpponentProfile;
    public float value, v;
    public bool flag;
    public UiText? PlayerName;
    /// <summary>The "RacerNames" text, or null when the game has none.</summary>
    public string? opponentNames;
    public List<string> opponentNamesList = new();
    public LoadingManager? loading;
    public UiAnimation? Dialog;
    public SceneObject? NoCoinsDialog;
    public SceneObject? sky_box_selction_panel;

    protected override void OnCreated() => flag = true;

    protected override void OnFirstRun()
    {
        if (opponentNamesList.Count == 0) LoadRacerNames();
    }

    public void LoadRacerNames()
    {
        if (opponentNames is null)
        {
            Log(RacerNames.MissingMessage);
            return;
        }
        RacerNames.LoadInto(opponentNamesList, opponentNames);
    }

    public void ModesSelection(int i)
    {
        switch (i)
        {
            case 0: EasyMode(); break;
            case 1: MediumMode(); break;
            case 2: ExpertMode(); break;
        }
    }

    public void EasyMode() => Enter(easyModePrice, 0, refreshFirst: false);
    public void MediumMode() => Enter(MediumModePrice, 1, refreshFirst: true);
    public void ExpertMode() => Enter(ExpertModePrice, 2, refreshFirst: true);

    /// <summary>Pays fee <paramref name="fee"/> and opens matching screen <paramref name="d"/>; a balance equal to the fee is enough.</summary>
    private void Enter(int fee, int d, bool refreshFirst)
    {
        if (refreshFirst) coins?.DisplayCoins();
        var balance = CoinWallet.Read(Store);
        if (balance < fee)
        {
            NoCoinsDialog?.SetActive(true);
            Dialog?.PlayIn();
            return;
        }
        var screen = ModesScreen.Length > d ? ModesScreen[d] : null;
        screen?.SetActive(true);
        CoinWallet.Spend(Store, fee);
        var matching = screen?.GetComponent<EasyMode>();
        if (matching is not null)
        {
            // The matching screen draws from this list even when it runs before this screen's first frame.
            if (opponentNamesList.Count == 0) LoadRacerNames();
            matching.mm ??= this;
            switch (d)
            {
                case 0: matching.Easy_Mode(); break;
                case 1: matching.MediumMode(); break;
                default: matching.ExpertMode(); break;
            }
        }
        MultiplayerModeScreen?.SetActive(false);
        coins?.DisplayCoins();
        Store.Set(StoredKeys.MmMode, d);
    }

    public void Close_NoCoins() => StartRoutine(CloseDialog());

    private IEnumerator<Wait> CloseDialog()
    {
        yield return Wait.ForSeconds(0.002f);
        Dialog?.PlayOut();
        NoCoinsDialog?.SetActive(false);
    }

    public void BackToModeSelection()
    {
        MultiplayerModeScreen?.SetActive(true);
        foreach (var screen in ModesScreen) screen?.SetActive(false);
    }

    public void NextButtonPressed() => sky_box_selction_panel?.SetActive(true);

    public void StartGamePlay()
    {
        Log("Start gameplay");
        StopAllRoutines();
        if (loading is not null) StartRoutine(loading.Loading(UIManager.GamePlayScene));
    }

    public void UserName()
    {
        if (opponentNamesList.Count == 0) return;
        var name = opponentNamesList[World.Random.Range(0, opponentNamesList.Count)];
        if (PlayerName is not null) PlayerName.Text = name;
        Store.Set(StoredKeys.OpponentName, name);
    }
}
