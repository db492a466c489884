/*
 * Draws a daily reward calendar from the state a tracker holds and pays out what a claimed day is
 * worth. At first run it subscribes to the tracker, builds the cards, draws them and then
 * initialises the tracker, whose onInitialize event starts the per-frame countdown. UpdateUI is
 * the central step: it asks the tracker to recheck, sets each card's state and recomputes
 * readyToClaim, which in turn decides whether the countdown text runs. A press on the claim button
 * goes to the tracker, and coins or unlocks are stored when its onClaimPrize event comes back to
 * the panel.
 */
namespace Skyway.Game;

/// <summary>
/// The seven-day daily reward panel: builds the day cards from the tracker's list, marks them
/// claimed, available or still to come, runs the claim button and the countdown to the next
/// claim, and grants what the claimed day gives.
/// </summary>
public sealed class DailyRewardsInterface : Behaviour
{
    public const string ReadyText = "You can claim your reward!";
    public const string WaitText = "Come back in {0} for your next reward";

    /// <summary>Coins each day grants; 0 on the days that unlock a named reward.</summary>
    public static readonly int[] CoinGrants = [500, 0, 1000, 2000, 3000, 6000, 0];

    /// <summary>The tracker; set with the scene. Without one the panel shows nothing claimable.</summary>
    public DailyRewardsTracker? dailyRewards;
    public SceneObject[] dailyRewardGo = [];
    public readonly List<DailyRewardUI> dailyRewardsUI = new();
    public UiButton? buttonClaim;
    public UiText? textTimeDue;
    public bool readyToClaim;
    public SceneObject? panelReward;
    public UiText? textReward;
    public UiImage? imageReward;
    public UiText? top_bar_text;
    public AudioClip? Claim_sound;
    public bool isDebug;
    public SceneObject? panelDebug;
    /// <summary>The cars the day-2 ("Speed Legend") and day-7 ("Fast Roomer") rewards unlock, as their unlock keys; set with the scene.</summary>
    public StoredKey<int>? SpeedLegendCar, FastRoomerCar;

    /// <summary>
    /// Keeps the handlers attached at most once, since OnFirstRun calls OnEnabled again; a doubled
    /// onClaimPrize handler would grant each prize twice.
    /// </summary>
    private bool _subscribed;

    protected override void OnEnabled()
    {
        if (dailyRewards is null || _subscribed) return;
        dailyRewards.onClaimPrize += OnClaimPrize;
        dailyRewards.onInitialize += OnInitialize;
        _subscribed = true;
    }

    protected override void OnDisabled()
    {
        if (dailyRewards is null || !_subscribed) return;
        dailyRewards.onClaimPrize -= OnClaimPrize;
        dailyRewards.onInitialize -= OnInitialize;
        _subscribed = false;
    }

    protected override void OnFirstRun()
    {
        // Enabled before the scene builder set the tracker: subscribe now.
        OnEnabled();
        // The cards must exist before UpdateUI can mark them, and the subscription must be in
        // place before the tracker is initialised, or its onInitialize event would be missed and
        // the countdown would not start.
        InitializeDailyRewardsUI();
        panelDebug?.SetActive(isDebug);
        UpdateUI();
        dailyRewards?.Initialize();
    }

    public void InitializeDailyRewardsUI()
    {
        if (dailyRewards is null) return;
        // Days count from 1 and the objects from 0, and the shorter of the two lists sets the end:
        // 7 rewards with 5 objects give cards for days 1 to 5.
        for (var day = 1; day <= dailyRewards.RewardCount && day <= dailyRewardGo.Length; day++)
        {
            if (dailyRewardGo[day - 1].GetComponent<DailyRewardUI>() is not { } card) continue;
            card.day = day;
            card.reward = dailyRewards.GetReward(day);
            // Reads the day and reward assigned just above, so it has to come after them.
            card.Initialize();
            dailyRewardsUI.Add(card);
        }
    }

    public void UpdateUI()
    {
        var claimable = false;
        if (dailyRewards is not null)
        {
            dailyRewards.CheckRewards();
            foreach (var card in dailyRewardsUI)
            {
                // The available day is tested first, so it wins over the claimed range. With
                // lastReward 3 and availableReward 4, cards 1 to 3 are claimed, 4 is available and
                // the later ones are unavailable; if no card has the available day, the claim
                // button stays hidden.
                if (card.day == dailyRewards.availableReward)
                {
                    card.state = DailyRewardState.Available;
                    claimable = true;
                }
                else if (card.day <= dailyRewards.lastReward) card.state = DailyRewardState.Claimed;
                else card.state = DailyRewardState.Unavailable;
                card.Refresh();
            }
        }
        buttonClaim?.Object.SetActive(claimable);
        if (claimable && textTimeDue is not null) textTimeDue.Text = ReadyText;
        readyToClaim = claimable;
    }

    public void OnInitialize(bool error, string errorMessage)
    {
        if (error)
        {
            Log("Daily rewards: " + errorMessage);
            return;
        }
        UpdateUI();
        CheckTimeDifference();
        // An error returns before this point, so the countdown runs only after a successful
        // initialisation.
        StartRoutine(TickTime());
    }

    private IEnumerator<Wait> TickTime()
    {
        while (true)
        {
            dailyRewards?.TickTime();
            CheckTimeDifference();
            // Hands control back until the next frame; without it the endless loop would never
            // return.
            yield return Wait.Frame;
        }
    }

    public void CheckTimeDifference()
    {
        // While a reward is ready the countdown is skipped, so it does not overwrite the ready
        // text.
        if (readyToClaim || dailyRewards is null) return;
        var left = dailyRewards.GetTimeDifference();
        if (left <= TimeSpan.Zero)
        {
            readyToClaim = true;
            // Recomputes readyToClaim from the tracker, replacing the value just set; if no card
            // is available it drops back to false and the check repeats on the next tick.
            UpdateUI();
        }
        else if (textTimeDue is not null)
            textTimeDue.Text = string.Format(CultureInfo.InvariantCulture, WaitText, DailyRewardsTracker.GetFormattedTime(left));
    }

    public void Claim_Button()
    {
        // Comes before UpdateUI so that the redraw works from the tracker's state after the claim.
        dailyRewards?.ClaimPrize();
        readyToClaim = false;
        UpdateUI();
    }

    public void OnClaimPrize(int day)
    {
        GetComponent<AudioSource>()?.PlayOneShot(Claim_sound);
        panelReward?.SetActive(true);
        var entry = dailyRewards?.GetReward(day);
        // The message takes its amount from the tracker's entry while Grant pays from CoinGrants,
        // so a change to a day's coins has to be made in both.
        if (entry is not null && textReward is not null)
            textReward.Text = entry.Amount > 0
                ? string.Format(CultureInfo.InvariantCulture, "You got {0} {1}!", entry.Amount, entry.Unit)
                : string.Format(CultureInfo.InvariantCulture, "You unlocked  {0}!", entry.Unit);
        // Keeps the day inside CoinGrants, which has seven entries.
        if (day is >= 1 and <= 7)
        {
            if (entry is not null && imageReward is not null) imageReward.Sprite = entry.Picture;
            Grant(day);
        }
        // Runs after the grant so that the coins just added can be shown.
        CoinWallet.Display(Store, top_bar_text);
    }

    /// <summary>
    /// Picks the prize by the day's coin entry: day 1 reads index 0 and adds 500, day 2 reads 0 and
    /// unlocks the Speed Legend. The last branch serves day 7, but any other day set to 0 coins
    /// would land there too.
    /// </summary>
    private void Grant(int day)
    {
        if (CoinGrants[day - 1] > 0) CoinWallet.Add(Store, CoinGrants[day - 1]);
        else if (day == 2) Unlock(StoredKeys.SpeedLegend, SpeedLegendCar);
        else Unlock(StoredKeys.FastRoomer, FastRoomerCar);
    }

    private void Unlock(StoredKey<int> reward, StoredKey<int>? car)
    {
        Store.Set(reward, 1);
        // Without a car key set by the scene, only the reward's own key is stored.
        if (car is not null) Store.Set(car, 1);
    }

    public void Close_Reward_Given_Panel() => panelReward?.SetActive(false);

    public void Advanced_One_Day() => MoveDebugTime(TimeSpan.FromDays(1));

    public void advance_one_hour() => MoveDebugTime(TimeSpan.FromHours(1));

    private void MoveDebugTime(TimeSpan by)
    {
        if (dailyRewards is null) return;
        // Steps add up, so one day and one hour move the tracker's debug time by 25 hours.
        dailyRewards.DebugTime += by;
        UpdateUI();
    }

    public void Reset_All_Values()
    {
        dailyRewards?.Reset();
        // Lets CheckTimeDifference work again on the next tick; the cards are not redrawn here.
        readyToClaim = false;
    }
}

/// <summary>
/// Unavailable is the zero value, so a card starts in that state until UpdateUI sets another.
/// </summary>
public enum DailyRewardState { Unavailable, Available, Claimed }

/// <summary>One day card of the daily reward panel.</summary>
public sealed class DailyRewardUI : Behaviour
{
    public int day;
    public DailyRewardEntry? reward;
    public DailyRewardState state;
    public UiText? textDay;
    public UiText? textReward;
    public UiImage? imageReward;
    public bool showRewardName;
    public SceneObject? highlight_image;
    public SceneObject? tick_image;

    public void Initialize()
    {
        if (textDay is not null) textDay.Text = string.Format(CultureInfo.InvariantCulture, "Day {0}", day);
        if (reward is null) return;
        // An amount below 1 shows the unit alone; otherwise 500 shows as "500", followed by the
        // unit when showRewardName is on.
        if (textReward is not null)
            textReward.Text = reward.Amount < 1 ? reward.Unit
                : showRewardName ? reward.Amount.ToString(CultureInfo.InvariantCulture) + " " + reward.Unit
                : reward.Amount.ToString(CultureInfo.InvariantCulture);
        if (imageReward is not null) imageReward.Sprite = reward.Picture;
    }

    /// <summary>Marks the card; a marker once shown stays for as long as the panel lives.</summary>
    public void Refresh()
    {
        // Neither branch switches the other marker off, so a card that goes from available to
        // claimed shows both.
        if (state == DailyRewardState.Claimed) tick_image?.SetActive(true);
        else if (state == DailyRewardState.Available) highlight_image?.SetActive(true);
    }
}

/// <summary>Reads "Day7" when the panel first runs; nothing uses the value.</summary>
public sealed class DailyReward_Script : Behaviour
{
    protected override void OnFirstRun() => _ = Store.Get(StoredKeys.Day7);
}
