/*
 * Covers the opponent race from the names text to the reveal: splitting the text into names, the
 * index range each slot draws from, paying the entry fee, and the sweep that uncovers the drawn
 * names. Rig builds the difficulty screen, three matching screens and the menu that joins them.
 * ModesSelection then checks the balance, takes the fee, stores the difficulty and opens the
 * matching screen, whose EasyMode component draws, stores and later shows the names. The last
 * test, on placing the crowd, stands apart.
 */
using Skyway.Engine;

namespace Skyway.Game.Tests.Menus;

/// <summary>The racer-names lines, the draw ranges, the entry fee and the reveal of the opponent race.</summary>
public sealed class OpponentMatchingTests : IDisposable
{
    private readonly Fixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Racer0 to Racer39, so the number in a name is its index in the list and a test can tell
    /// which range it was drawn from.
    /// </summary>
    private static readonly string Forty = string.Join("\n", Enumerable.Range(0, 40).Select(i => "Racer" + i)) + "\n";

    /// <summary>
    /// A lone \n, a lone \r and the pair \r\n each end one line. Blank lines, spaces, # signs and
    /// repeated names are all kept, and only an empty text gives no names at all.
    /// </summary>
    public static TheoryData<string, string[]> LineCases => new()
    {
        { "Ann\nBo\n\nCy", ["Ann", "Bo", "", "Cy"] },
        { "Ann\r\nBo\rCy\n", ["Ann", "Bo", "Cy"] },
        { "Ann\r\n\r\n", ["Ann", ""] },
        { "\n", [""] },
        { "", [] },
        { "  Ann # not a comment \nAnn", ["  Ann # not a comment ", "Ann"] },
    };

    [Theory, MemberData(nameof(LineCases))]
    public void Every_line_is_one_name_in_file_order_and_a_final_terminator_adds_none(string text, string[] expected) =>
        Assert.Equal(expected, RacerNames.Lines(text));

    [Fact]
    public void Loading_again_skips_the_lines_already_held_so_nothing_is_doubled()
    {
        var list = new List<string> { "Kept", "Old" };
        // What is skipped is a count, not a match: with two entries held, the lines A and B are
        // passed over and only C is added.
        RacerNames.LoadInto(list, "A\nB\nC\n");
        Assert.Equal(["Kept", "Old", "C"], list);
        // Three held and three lines in the text leave nothing to add.
        RacerNames.LoadInto(list, "A\nB\nC\n");
        Assert.Equal(3, list.Count);
    }

    /// <summary>
    /// Builds the whole race menu with the given balance and, unless told otherwise, the forty
    /// names. Fees are 250, 500 and 1000 for difficulties 0, 1 and 2, and no screen is open yet
    /// when it returns.
    /// </summary>
    private (MultiplayerModeSelection Menu, SceneObject Difficulty, SceneObject[] Screens, SceneObject Dialog) Rig(int balance, string? names = null)
    {
        _f.World.Store.Set(StoredKeys.TotalCoins, balance);
        var difficulty = _f.Create("Difficulty");
        var dialog = _f.Create("NoCoins");
        dialog.SetActive(false);
        var screens = new SceneObject[3];
        for (var d = 0; d < 3; d++)
        {
            screens[d] = _f.Create("Matching" + d);
            var labels = new UiText?[3];
            var bars = new UiScrollbar?[3];
            // Difficulty d has d + 1 slots; the other entries of both arrays stay null, which is
            // why the tests take only the first ones.
            for (var s = 0; s <= d; s++)
            {
                labels[s] = _f.Create($"Name{d}{s}", parent: screens[d]).AddComponent<UiText>();
                labels[s]!.Object.SetActive(false);
                bars[s] = _f.Create($"Bar{d}{s}", parent: screens[d]).AddComponent<UiScrollbar>();
            }
            screens[d].AddComponent<EasyMode>(e => { e.PlayerName = labels; e.OpponentProfile = bars; });
            screens[d].SetActive(false);
        }
        var menu = _f.Create("Race").AddComponent<MultiplayerModeSelection>(m =>
        {
            (m.easyModePrice, m.MediumModePrice, m.ExpertModePrice) = (250, 500, 1000);
            m.MultiplayerModeScreen = difficulty;
            m.ModesScreen = screens;
            m.NoCoinsDialog = dialog;
            m.opponentNames = names ?? Forty;
            m.coins = _f.Create("Coins").AddComponent<CoinsController>(c => c.CoinsText = _f.Create("CoinsText").AddComponent<UiText>());
        });
        // The screens are made before the menu they refer back to, so the link is set afterwards.
        foreach (var s in screens) s.GetComponent<EasyMode>()!.mm = menu;
        // Lets the menu start and load its names before a test picks a difficulty.
        _f.Step();
        return (menu, difficulty, screens, dialog);
    }

    /// <summary>
    /// The first three rows hold exactly the fee and must be accepted, ending at 0; 251 leaves 1,
    /// and 5000 less 1000 leaves 4000.
    /// </summary>
    [Theory]
    [InlineData(0, 250, 0)]
    [InlineData(1, 500, 0)]
    [InlineData(2, 1000, 0)]
    [InlineData(0, 251, 1)]
    [InlineData(2, 5000, 4000)]
    public void A_balance_at_or_above_the_fee_pays_it_opens_the_matching_screen_and_stores_the_difficulty(int d, int balance, int left)
    {
        var (menu, difficulty, screens, dialog) = Rig(balance);
        menu.ModesSelection(d);
        Assert.Equal(left, _f.World.Store.Get(StoredKeys.TotalCoins));
        Assert.Equal(d, _f.World.Store.Get(StoredKeys.MmMode));
        Assert.True(screens[d].ActiveSelf);
        Assert.False(difficulty.ActiveSelf);
        Assert.False(dialog.ActiveSelf);
        Assert.Equal(left.ToString(System.Globalization.CultureInfo.InvariantCulture), menu.coins!.CoinsText!.Text);

        // Back shows the difficulties again and keeps the fee.
        menu.BackToModeSelection();
        Assert.True(difficulty.ActiveSelf);
        Assert.All(screens, s => Assert.False(s.ActiveSelf));
        Assert.Equal(left, _f.World.Store.Get(StoredKeys.TotalCoins));
    }

    [Theory]
    [InlineData(0, 249)]
    [InlineData(1, 499)]
    [InlineData(2, 0)]
    public void A_balance_below_the_fee_shows_the_no_coins_dialog_and_changes_nothing(int d, int balance)
    {
        // 7 is no difficulty number, so any write by the refused pick would show.
        _f.World.Store.Set(StoredKeys.MmMode, 7);
        var (menu, difficulty, screens, dialog) = Rig(balance);
        menu.ModesSelection(d);
        Assert.True(dialog.ActiveSelf);
        Assert.Equal(balance, _f.World.Store.Get(StoredKeys.TotalCoins));
        Assert.Equal(7, _f.World.Store.Get(StoredKeys.MmMode));
        Assert.True(difficulty.ActiveSelf);
        Assert.All(screens, s => Assert.False(s.ActiveSelf));
        // No opponent was drawn either: the first slot's key does not even exist.
        Assert.False(_f.World.Store.Has(StoredKeys.OpponentSlot(0)));

        menu.Close_NoCoins();
        // The dialog need not be gone at once, only within a tenth of a second.
        _f.Run(0.1f);
        Assert.False(dialog.ActiveSelf);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    public void Another_difficulty_number_does_nothing(int d)
    {
        // 5000 covers every fee, so it is the number outside 0 to 2 that stops the pick and not
        // the balance.
        var (menu, difficulty, _, dialog) = Rig(5000);
        menu.ModesSelection(d);
        Assert.Equal(5000, _f.World.Store.Get(StoredKeys.TotalCoins));
        Assert.True(difficulty.ActiveSelf);
        Assert.False(dialog.ActiveSelf);
    }

    /// <summary>
    /// Each pair is a start and an end that is not included. The last of several ranges starts at
    /// half the count, rounded down: 5 names split at 2, 46 at 23. With three slots the first
    /// always takes 0 to 15.
    /// </summary>
    public static TheoryData<int, int, (int, int)[]> Ranges => new()
    {
        { 0, 40, [(0, 40)] },
        { 1, 40, [(0, 20), (20, 40)] },
        { 2, 40, [(0, 15), (15, 20), (20, 40)] },
        { 1, 5, [(0, 2), (2, 5)] },
        { 2, 46, [(0, 15), (15, 23), (23, 46)] },
    };

    [Theory, MemberData(nameof(Ranges))]
    public void Each_difficulty_draws_its_slots_from_fixed_ranges_that_never_overlap(int d, int count, (int, int)[] expected) =>
        Assert.Equal(expected, RacerNames.SlotRanges(d, count));

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(2, 3)]
    public void The_drawn_names_come_from_their_slot_ranges_are_stored_and_revealed_with_a_one_decimal_bar(int d, int slots)
    {
        // 1000 is enough for the dearest difficulty, so one balance serves all three rows.
        var (menu, _, screens, _) = Rig(1000);
        menu.ModesSelection(d);
        var matching = screens[d].GetComponent<EasyMode>()!;
        // The names are already drawn and stored at this point; only their labels are still
        // hidden.
        Assert.All(matching.PlayerName.Take(slots), l => Assert.False(l!.Object.ActiveSelf));
        var ranges = RacerNames.SlotRanges(d, 40);
        void CheckNames()
        {
            for (var s = 0; s < slots; s++)
            {
                var name = _f.World.Store.Get(StoredKeys.OpponentSlot(s));
                // Cuts off "Racer" to get the index back. InRange includes both ends, so the
                // range's end is lowered by 1: for (15, 20) Racer19 passes and Racer20 fails.
                Assert.InRange(int.Parse(name["Racer".Length..]), ranges[s].Item1, ranges[s].Item2 - 1);
                Assert.Equal(name, matching.PlayerName[s]!.Text);
            }
        }
        CheckNames();
        // Longer than a single slot's sweep, the slowest case, so every label is out by now.
        _f.Run(5f);
        for (var s = 0; s < slots; s++)
        {
            Assert.True(matching.PlayerName[s]!.Object.ActiveSelf);
            var bar = matching.OpponentProfile[s]!.Value;
            // A value that rounding to one decimal does not change has at most one decimal;
            // comparing to four places allows for float error.
            Assert.Equal(MathF.Round(bar, 1), bar, 4);
        }
        Assert.False(matching.flag);
        // More draws, so a range off by one shows up.
        for (var i = 0; i < 60; i++)
        {
            // Calls the draw directly, so no fee is paid, and it must replace both the stored
            // names and the texts at once, without waiting for a sweep.
            if (d == 0) matching.Easy_Mode();
            else if (d == 1) matching.MediumMode();
            else matching.ExpertMode();
            CheckNames();
        }
    }

    [Fact]
    public void One_slot_sweeps_for_over_two_seconds_three_slots_three_times_as_fast()
    {
        var (menu, _, screens, _) = Rig(5000);
        menu.ModesSelection(0);
        var one = screens[0].GetComponent<EasyMode>()!.PlayerName[0]!.Object;
        // Still hidden at 2.2 seconds, and shown by 2.2 + 2.5 = 4.7.
        _f.Run(2.2f);
        Assert.False(one.ActiveSelf);
        _f.Run(2.5f);
        Assert.True(one.ActiveSelf);

        // The first fee left 4750, which still covers the 1000 of the next pick.
        menu.BackToModeSelection();
        menu.ModesSelection(2);
        var three = screens[2].GetComponent<EasyMode>()!.PlayerName;
        // All three must be out within 1.8 seconds, less time than the single slot stayed hidden.
        _f.Run(1.8f);
        Assert.All(three, l => Assert.True(l!.Object.ActiveSelf));
    }

    [Fact]
    public void Without_the_names_resource_the_message_is_logged_and_the_list_stays_empty()
    {
        _f.World.Store.Set(StoredKeys.TotalCoins, 0);
        // Built without Rig, so no names text is set; the menu must still start and end up with an
        // empty list, not a null one.
        var menu = _f.Create("Race").AddComponent<MultiplayerModeSelection>();
        _f.Step();
        Assert.Empty(menu.opponentNamesList);
        Assert.True(_f.World.Log.Contains(RacerNames.MissingMessage));
    }

    [Fact]
    public void The_difficulty_screens_own_pick_shows_a_listed_name_and_stores_it()
    {
        // A balance of 0 shows that this pick asks for no fee; Rig is needed only for its loaded
        // names.
        var (menu, _, _, _) = Rig(0);
        menu.PlayerName = _f.Create("PlayerName").AddComponent<UiText>();
        menu.UserName();
        var name = _f.World.Store.Get(StoredKeys.OpponentName);
        Assert.Contains(name, menu.opponentNamesList);
        Assert.Equal(name, menu.PlayerName.Text);
    }

    [Fact]
    public void Switching_the_crowd_on_puts_it_where_its_pose_stands()
    {
        var crowd = _f.Create("Crowd");
        // Crowd and controller both start switched off, so nothing is placed before the two
        // references are set.
        crowd.SetActive(false);
        var pose = _f.Create("CrowdPose");
        // Position, rotation and scale all differ from a new object's, so a part that is not
        // copied fails its assert.
        pose.Transform.Position = new System.Numerics.Vector3(4, 1, -9);
        pose.Transform.Rotation = System.Numerics.Quaternion.CreateFromYawPitchRoll(1.2f, 0, 0);
        pose.Transform.LocalScale = new System.Numerics.Vector3(2, 2, 2);
        var controller = _f.Create("Start");
        controller.SetActive(false);
        controller.AddComponent<MultiplayerModeController>(c => { c._startAudiance = crowd.Transform; c._startAudiancePos = pose.Transform; });
        // Switching the controller on is enough to place the crowd; no frame has to run.
        controller.SetActive(true);
        Assert.True(crowd.ActiveSelf);
        Assert.Equal(pose.Transform.Position, crowd.Transform.Position);
        Assert.Equal(pose.Transform.LocalScale, crowd.Transform.LocalScale);
        // Two equal unit quaternions have a dot product of 1, and the limit leaves room for
        // rounding.
        Assert.True(System.Numerics.Quaternion.Dot(pose.Transform.Rotation, crowd.Transform.Rotation) > 0.9999f);
    }
}
