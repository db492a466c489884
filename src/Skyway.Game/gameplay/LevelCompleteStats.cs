namespace Skyway.Game;

/// <summary>The level-complete panel: three stars, a stunt count for show, and the 1000-coin level reward.</summary>
public sealed class LevelCompleteStats : Behaviour
{
    public const int LevelRewardCoins = 1000;

    [Wired] public GameManager? gm;
    public List<SceneObject> Stars = new();
    public UiText? StuntsPerformed;
    public UiText? LevelReward;
    public UiText? levelCOin_text;

    // Configured with the panel; nothing reads them.
    public UiText? timer;
    public float time;
    public AudioSource? CoinsAddAudio;

    /// <summary>Runs once, when the panel first shows, so the reward is paid once per level.</summary>
    protected override void OnFirstRun()
    {
        for (var i = 0; i < 3 && i < Stars.Count; i++) Stars[i]?.SetActive(true);
        if (StuntsPerformed is not null) StuntsPerformed.Text = World.Random.Range(0, 55).ToString(CultureInfo.InvariantCulture);

        CoinWallet.Add(Store, LevelRewardCoins);
        if (LevelReward is not null) LevelReward.Text = LevelRewardCoins.ToString(CultureInfo.InvariantCulture);

        var levelCoins = gm?.AddCoins();
        if (levelCoins is { } n && levelCOin_text is not null) levelCOin_text.Text = (n * 5).ToString(CultureInfo.InvariantCulture);
    }
}
