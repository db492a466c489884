namespace Skyway.Game;

/// <summary>One calendar day of <see cref="CustomDailyReward"/>.</summary>
public sealed class CustomReward
{
    public bool hasReward;
    public bool rewardClaimed;
    public UiButton? btnComponent;
    public UiImage? rewardImage;
}

/// <summary>
/// Counts the local calendar days since the game first ran and, on a day that has a reward,
/// shows the reward panel once with a sound; the fifteenth and thirtieth days mark their ticks.
/// Only the exact day counts: missed days are gone, a clock set back before the first day gives
/// nothing, and each day's reward is stored as given before it is shown.
/// </summary>
public sealed class CustomDailyReward : Behaviour
{
    public DateTime startDate;
    public DateTime today;
    public TimeSpan debugTime;
    public CustomReward[] rewards = [];
    public SceneObject? DailyRewardsPanel;
    /// <summary>Opens <see cref="DailyRewardsPanel"/> as a menu panel; without it the panel is simply switched on.</summary>
    public MenuHub? Hub;
    public UiButton? closeBtn;
    public UiButton? claimButton;
    public AudioClip? Claim_sound;
    public SceneObject? Tick15;
    public SceneObject? Tick30;
    /// <summary>
    /// The first day's panel is the menu's first-visit screen, which opens it itself: day 0 is
    /// only stored as given, so a store prepared past the first visit starts on the main screen.
    /// </summary>
    public bool FirstDayShownByMenu;
    public float currentTimer;
    public bool debugMode;

    protected override void OnFirstRun()
    {
        claimButton?.Object.SetActive(false);
        if (closeBtn is not null) closeBtn.Clicked += OnCloseBtnClick;
        if (claimButton is not null) claimButton.Clicked += OnClaimBtnClick;
        CheckForRewardAlreadyClaimed();
        SetStartDate();
    }

    public void CheckForRewardAlreadyClaimed()
    {
        for (var i = 0; i < rewards.Length; i++)
            if (Store.Get(StoredKeys.RewardGiven(i)) == 1) rewards[i].rewardClaimed = true;
        // A mark once earned stays shown.
        if (rewards.Length > 14 && rewards[14].rewardClaimed) Tick15?.SetActive(true);
        if (rewards.Length > 29 && rewards[29].rewardClaimed) Tick30?.SetActive(true);
    }

    public void SetStartDate()
    {
        if (ReadStartDate() is { } stored)
        {
            startDate = stored;
            Log("Starting Date is set : " + startDate.ToString(CultureInfo.InvariantCulture));
        }
        else
        {
            startDate = World.Clock.Now;
            Log("Starting Date get : " + startDate.ToString(CultureInfo.InvariantCulture));
            Store.Set(StoredKeys.DateInitialized, startDate.ToString(CultureInfo.InvariantCulture));
        }
        CheckForDay();
    }

    /// <summary>
    /// The stored start, written in one fixed form so a change of the system's language cannot
    /// turn it into another date; a text in the system's own form is read too. Unreadable text
    /// starts the calendar again.
    /// </summary>
    private DateTime? ReadStartDate()
    {
        if (!Store.Has(StoredKeys.DateInitialized)) return null;
        var text = Store.Get(StoredKeys.DateInitialized);
        if (DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.None, out var d)
            || DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.None, out d))
            return d;
        Log("The stored calendar start '" + SettingsStore.OneLine(text) + "' is unreadable; the calendar starts today.");
        return null;
    }

    /// <summary>Whole local calendar days since the start (the first day is 0; before the start it is negative).</summary>
    public int GetDaysPassed()
    {
        today = World.Clock.Now;
        return debugMode ? (int)debugTime.TotalDays : (today.Date - startDate.Date).Days;
    }

    public void CheckForDay()
    {
        var d = GetDaysPassed();
        Log("Current Day is : " + d.ToString(CultureInfo.InvariantCulture));
        for (var i = 0; i < rewards.Length; i++)
            if (d == i) CheckForReward(d);
    }

    public void CheckForReward(int _day)
    {
        if (_day < 0 || _day >= rewards.Length) return;
        if (!rewards[_day].hasReward || rewards[_day].rewardClaimed) return;
        Store.Set(StoredKeys.RewardGiven(_day), 1);
        if (_day == 0 && FirstDayShownByMenu) return;
        GiveReward(_day);
    }

    public void GiveReward(int _day)
    {
        if (DailyRewardsPanel is not null)
        {
            Hub.OpenPanel(DailyRewardsPanel);
            DailyRewardsPanel.GetComponent<AudioSource>()?.PlayOneShot(Claim_sound);
        }
        if (_day == 29)
        {
            Tick30?.SetActive(true);
            Log("DAY 30");
        }
        else if (_day == 14)
        {
            Tick15?.SetActive(true);
            Log("DAY 15");
        }
    }

    public void Advanced_One_Day()
    {
        debugTime += TimeSpan.FromDays(1);
        Log(debugTime.ToString());
        Log("Days Passed : " + GetDaysPassed().ToString(CultureInfo.InvariantCulture));
        CheckForDay();
    }

    public void OnClaimBtnClick() => Hub.ClosePanel(DailyRewardsPanel);

    public void OnCloseBtnClick() => Hub.ClosePanel(DailyRewardsPanel);
}
