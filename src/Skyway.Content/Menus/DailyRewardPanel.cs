using Skyway.Content.Gameplay;
using Skyway.Services;

namespace Skyway.Content.Menus;

/// <summary>
/// The daily reward: seven day cards, the claim button and the countdown to the next claim,
/// the reward-given card over them, and the two loyalty marks of the calendar (the 15th and
/// 30th day). The calendar opens the panel on every new day of its first thirty; the first
/// visit opens it too, and the main screen's Daily button any time.
/// </summary>
public static class DailyRewardPanel
{
    public const int CalendarDays = 30;
    /// <summary>The cars the two named rewards unlock: day 2 "Speed Legend", day 7 "Fast Roomer".</summary>
    public const string SpeedLegendCarName = "Comet", FastRoomerCarName = "Zenith";

    public static CarEntry Car(string name) => CarLineup.Cars.FirstOrDefault(c => c.Name == name)
        ?? throw new InvalidOperationException($"The daily reward car \"{name}\" is not in the line-up.");

    /// <summary>What the seven cards show; the coins are the grants themselves, so a card never promises other than it pays.</summary>
    public static IReadOnlyList<DailyRewardEntry> Rewards()
    {
        var list = new List<DailyRewardEntry>();
        for (var day = 1; day <= DailyRewardsInterface.CoinGrants.Length; day++)
        {
            var coins = DailyRewardsInterface.CoinGrants[day - 1];
            list.Add(coins > 0 ? new DailyRewardEntry("Coins", coins, "coin")
                : new DailyRewardEntry(day == 2 ? SpeedLegendCarName : FastRoomerCarName, 0, "car"));
        }
        return list;
    }

    public static DailyRewardsInterface Build(MenuBuild b, UiText topBarCoins)
    {
        var world = b.World;
        var root = MenuLook.Dialog(b, "DailyReward", "Daily Reward", 1160, 600, out var card, b.Bridge.close_btn_main_menu, overScreens: false);
        root.AddComponent<AudioSource>();
        card.Text("Subtitle", "A reward every day you drive. Seven days, then round again.", UiPlace.FillTop(30, 40, 84), UiTheme.Small, UiTheme.TextMuted);

        var days = new List<SceneObject>();
        const float cardWidth = 142f, gap = 12f;
        var left = -(7 * cardWidth + 6 * gap) / 2f + cardWidth / 2f;
        for (var i = 0; i < 7; i++)
        {
            var day = card.Node("Day" + (i + 1).ToString(CultureInfo.InvariantCulture), UiPlace.Center(left + i * (cardWidth + gap), -20, cardWidth, 210));
            var highlight = day.Panel("Highlight", UiPlace.Fill(-6), UiTheme.Primary, 26);
            highlight.SetActive(false);
            day.Panel("Back", UiPlace.Fill(), i == 6 ? new Color(70, 46, 120, 245) : MenuLook.CardLight, 22);
            var dayText = day.Text("DayText", "", UiPlace.FillTop(34, 6, 10), UiTheme.Small, bold: true);
            var image = day.Icon("Picture", "coin", UiPlace.Top(0, 56, 76, 76));
            var rewardText = day.Text("RewardText", "", UiPlace.FillBottom(34, 6, 22), UiTheme.Small, UiTheme.Primary, bold: true);
            rewardText.ShrinkToFit = true;
            var tick = day.Node("Tick", UiPlace.Fill());
            tick.Panel("Shade", UiPlace.Fill(), new Color(6, 12, 28, 150), 22).GetComponent<UiImage>()!.BlocksPointer = false;
            tick.Icon("Check", "check", UiPlace.Center(0, -6, 86, 86), UiTheme.Success);
            tick.SetActive(false);
            day.AddComponent<DailyRewardUI>(u =>
            {
                u.textDay = dayText;
                u.textReward = rewardText;
                u.imageReward = image;
                u.highlight_image = highlight;
                u.tick_image = tick;
            });
            days.Add(day);
        }

        var due = card.Text("TimeDue", "", UiPlace.FillBottom(40, 40, 112), UiTheme.Body, bold: true);
        DailyRewardsInterface panel = null!;
        var claim = card.Button("Claim", "Claim", UiPlace.Bottom(0, 26, 260, 76), () => panel.Claim_Button(), UiTheme.SuccessButton, "gift");

        // The calendar's loyalty marks.
        var tick15 = Mark(card, "Mark15", "15 days", UiPlace.BottomLeft(40, 40, 190, 56));
        var tick30 = Mark(card, "Mark30", "30 days", UiPlace.BottomRight(40, 40, 190, 56));

        // The reward-given card over the days.
        var given = card.Node("RewardGiven", UiPlace.Fill());
        given.Panel("Dim", UiPlace.Fill(), new Color(12, 20, 44, 255), 28); // its own card: the calendar must not read through the title
        given.Text("Title", "Reward!", UiPlace.FillTop(60, 40, 60), UiTheme.Heading, UiTheme.Primary, bold: true, effect: TextEffect.Shadow);
        var givenImage = given.Icon("Picture", "gift", UiPlace.Center(0, -40, 130, 130));
        var givenText = given.Text("Text", "", UiPlace.Center(0, 70, 900, 60), UiTheme.Heading, bold: true);
        given.Button("Great", "Great!", UiPlace.Bottom(0, 40, 240, 76), () => panel.Close_Reward_Given_Panel(), UiTheme.PrimaryButton);
        given.SetActive(false);

        var tracker = new DailyRewardsTracker(world.Store, world.Clock, Rewards(), StoredKeys.DailyRewardsLastDay, StoredKeys.DailyRewardsLastClaim);
        panel = root.AddComponent<DailyRewardsInterface>(p =>
        {
            p.dailyRewards = tracker;
            p.dailyRewardGo = days.ToArray();
            p.buttonClaim = claim;
            p.textTimeDue = due;
            p.panelReward = given;
            p.textReward = givenText;
            p.imageReward = givenImage;
            p.top_bar_text = topBarCoins;
            p.Claim_sound = GameAudio.Checkpoint;
            var speed = Car(SpeedLegendCarName);
            var fast = Car(FastRoomerCarName);
            p.SpeedLegendCar = StoredKeys.CarOwned(speed.Name, speed.Id);
            p.FastRoomerCar = StoredKeys.CarOwned(fast.Name, fast.Id);
        });
        root.AddComponent<DailyReward_Script>();

        b.Register(MenuPanelId.DailyReward, root, showsTopBar: false, back: b.Bridge.close_btn_main_menu);
        b.Menu.daily_reward = root;

        // The calendar runs when the menu starts, whether or not the panel shows.
        world.CreateObject("DailyCalendar").AddComponent<CustomDailyReward>(c =>
        {
            c.rewards = Enumerable.Range(0, CalendarDays).Select(_ => new CustomReward { hasReward = true }).ToArray();
            c.DailyRewardsPanel = root;
            c.Hub = b.Hub;
            c.FirstDayShownByMenu = true;
            c.Claim_sound = GameAudio.Checkpoint;
            c.Tick15 = tick15;
            c.Tick30 = tick30;
        });
        return panel;
    }

    /// <summary>A loyalty mark: its label, and the tick the calendar switches on.</summary>
    private static SceneObject Mark(SceneObject parent, string name, string label, UiPlace place)
    {
        var mark = parent.Panel(name, place, new Color(255, 255, 255, 22), 18);
        mark.Icon("Star", "star", UiPlace.Left(10, 0, 36, 36), new Color(255, 255, 255, 120));
        mark.Text("Label", label, UiPlace.Fill(52, 4, 44, 4), UiTheme.Small, UiTheme.TextMuted, TextAlign.Left);
        var tick = mark.Node("Tick", UiPlace.Fill());
        tick.Icon("Check", "check", UiPlace.Right(8, 0, 36, 36), UiTheme.Success);
        tick.SetActive(false);
        return tick;
    }
}
