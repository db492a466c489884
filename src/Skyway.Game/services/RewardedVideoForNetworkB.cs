namespace Skyway.Game;

/// <summary>
/// Network B's rewarded video, the one that grants: coins of the amount its control asks for,
/// and the revive of a crashed car. Its button is usable only while a video is ready; the
/// no-video look takes its place meanwhile.
/// </summary>
public sealed class RewardedVideoForNetworkB : Behaviour, INetworkBListener, IRewardedVideo
{
    public UiText? topbarcoins;
    public string gameId = "";
    public UiButton? myButton;
    public string mySurfacingId = NetworkBStandIn.RewardedPlacement;
    /// <summary>Coins of the last coin request.</summary>
    public int totalreward;
    /// <summary>The last request was a revive.</summary>
    public bool forreview;
    /// <summary>Swapped between its two looks as a video becomes ready or is used up.</summary>
    public NoVideoPanel? noVideo;

    // What the video on screen was started for. A finished video pays this once; a second
    // finished callback, or one with no video asked for, pays nothing.
    private (int Coins, bool Revive, Action? Then)? _asked;
    private NetworkBStandIn? _network;

    /// <summary>Coins granted by the last finished video (0 when it paid none).</summary>
    public int LastGrant { get; private set; }

    public bool IsReady => _network?.IsReady(mySurfacingId) == true;

    protected override void OnFirstRun()
    {
        _network = World.Services.Find<AdNetworks>()?.NetworkB;
        Refresh();
        if (_network is null) return;
        _network.AddListener(this);
        _network.Initialize(gameId.Length > 0 ? gameId : World.Services.Find<AdNetworks>()!.Settings.NetworkBGameId, testMode: true);
    }

    protected override void OnDestroyed() => _network?.RemoveListener(this);

    // Readiness changes without a callback too (a shown or expired video), so the looks follow it.
    protected override void OnFrame() => Refresh();

    public void ShowRewardedVideo(int coins)
    {
        totalreward = coins;
        Show((coins, false, null));
    }

    /// <summary>For the shop's and the reward hooks' offers: <paramref name="onWatched"/> pays, once, when a video is watched to the end.</summary>
    public void Show(Action onWatched) => Show((0, false, onWatched));

    public void ShowRewardedVideoandReview()
    {
        forreview = true;
        Show((0, true, null));
    }

    private void Show((int Coins, bool Revive, Action? Then) ask)
    {
        if (_network is null || _asked is not null) return;
        if (!_network.IsReady(mySurfacingId))
        {
            Log("Rewarded video not ready");
            Refresh();
            return;
        }
        _asked = ask;
        _network.Show(mySurfacingId);
    }

    private void Refresh()
    {
        var ready = IsReady;
        if (myButton is not null) myButton.Interactable = ready && _asked is null;
        noVideo?.Show(ready);
    }

    public void OnNetworkBReady(string placementId)
    {
        if (placementId == mySurfacingId) Refresh();
    }

    public void OnNetworkBDidFinish(string placementId, ShowResult result)
    {
        var asked = _asked;
        _asked = null;
        switch (result)
        {
            case ShowResult.Failed:
                Log("The ad did not finish due to an error.");
                return;
            case ShowResult.Skipped:
                return;
        }
        if (asked is not { } grant) return;
        Log("Ads Successfully Shown");
        LastGrant = grant.Coins;
        if (grant.Coins != 0) Store.Set(StoredKeys.TotalCoins, Store.Get(StoredKeys.TotalCoins) + grant.Coins);
        if (grant.Revive) PlayerReviveController.instance?.RevivePlayer();
        grant.Then?.Invoke();
        if (topbarcoins is not null) topbarcoins.Text = Store.Get(StoredKeys.TotalCoins).ToString(CultureInfo.InvariantCulture);
    }

    public void OnNetworkBDidError(string message) { }

    public void OnNetworkBDidStart(string placementId) { }
}
