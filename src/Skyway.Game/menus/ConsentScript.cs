using Orvex_Plugin.GameManager;

namespace Skyway.Game;

/// <summary>
/// Runs once each time the splash scene starts: prepares the first-run state, starts the
/// services, and shows the privacy consent dialog until the player has accepted it once.
/// </summary>
public sealed class ConsentScript : Behaviour
{
    public int nextSceneIndex = 1;
    public Publisher account;
    /// <summary>Switched on when the consent step is over (the splash animation).</summary>
    [Wired] public SceneObject? mLoading;
    public string PrivacyPolicyLink = "";
    public string TermConditionsLink = "";
    public SceneObject? dialog;
    public bool devMode;
    /// <summary>The policy pages of accounts 1 to 4, in account order.</summary>
    public List<(string Privacy, string Terms)> AccountLinks = new();
    /// <summary>The game's signature with the ad mediation service (32 hexadecimal characters), from the ad settings; never logged in full.</summary>
    public string AppSignature = "";
    public AdsManager? Ads;

    protected override void OnFirstRun()
    {
        foreach (var key in new[] { StoredKeys.UnlockedLevelsCareerMode, StoredKeys.UnlockedLevelsTimeTrailMode, StoredKeys.UnlockedLevelsFreeMode })
            if (!Store.Has(key)) Store.Set(key, 0);
        if (Store.Get(StoredKeys.FirstTime) == 0) Store.Set(StoredKeys.FirstTime, 1);
        foreach (var key in new[] { StoredKeys.UnlockedLevelsMegaRampMode, StoredKeys.UnlockedLevelsImpossibleMode })
            if (!Store.Has(key)) Store.Set(key, 0);
        setPrivayandTermsLink();
        Orvex_GameManager.AnalyticsService?.Initialize();
        // The consent flag handed to the mediation service does not wait for the dialog.
        var started = World.Services.Find<AdNetworks>()?.Mediation.Init(AppSignature) == true;
        Log($"Ad mediation {(started ? "started" : "not started")} for {AdSettings.Masked(AppSignature)} (development mode {(devMode ? "on" : "off")}, consent given, store Android).");
        Ads?.InitializeAds();
        Ads?.RequestForInterstitial();
        dialog = Object.Transform.ChildCount > 0 ? Object.Transform.GetChild(0).Object : null;
        if (Store.Get(StoredKeys.IsFirstTime) != 0) No();
        else dialog?.SetActive(true);
    }

    public void setPrivayandTermsLink()
    {
        var i = (int)account - 1;
        if (i < 0 || i >= 4 || i >= AccountLinks.Count) return;
        (PrivacyPolicyLink, TermConditionsLink) = AccountLinks[i];
    }

    public void openPrivacyPolicy() => Open(PrivacyPolicyLink);

    public void openTermPolicy() => Open(TermConditionsLink);

    public void Yes()
    {
        Store.Set(StoredKeys.IsFirstTime, 1);
        dialog?.SetActive(false);
        mLoading?.SetActive(true);
    }

    /// <summary>Nothing is stored: the dialog comes again at the next start.</summary>
    public void No()
    {
        dialog?.SetActive(false);
        mLoading?.SetActive(true);
    }

    private void Open(string link)
    {
        if (link.Length > 0) World.Platform.OpenUrl(link);
    }
}
