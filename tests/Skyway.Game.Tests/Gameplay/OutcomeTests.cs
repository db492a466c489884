/*
 * Follows a level from its outcome to what the player and the store get: unlock counters,
 * milestone panels, best times, coins and progression texts. Tests build a scene with Level, which
 * stores mode and level before the caller's own values, then start an outcome with StartGameOver
 * or Win and advance past its delay. The unlock step comes before the milestone panels, so those
 * expectations rest on the counter after the win. Stored levels count from zero, while the texts
 * count from one.
 */
using Skyway.Engine;
using Skyway.Services;

namespace Skyway.Game.Tests.Gameplay;

public class OutcomeTests
{
    /// <summary>
    /// The extra settings run last, so a caller can override the mode or level set here. The scene
    /// is returned unstarted; callers must call Start and dispose it.
    /// </summary>
    private static GameplayScene Level(int mode, int level, Action<SettingsStore>? more = null) =>
        new(st =>
        {
            st.Set(StoredKeys.Mode, mode);
            st.Set(StoredKeys.CurrentLevel, level);
            more?.Invoke(st);
        });

    private static void Win(GameplayScene s, float delay = 0.1f)
    {
        s.Ui.StartGameOver(true, delay);
        // Goes 0.05 s past the wait, because the result is applied when the delay ends and not
        // when StartGameOver returns.
        s.Advance(delay + 0.05);
    }

    /// <summary>
    /// The text shows the stored level plus one, so 3 reads as Level 4. Free mode reads Level 0
    /// whatever level is stored.
    /// </summary>
    [Theory]
    [InlineData(0, 0, true, "Level 1 Start", "Level 1 Won")]
    [InlineData(0, 3, false, "Level 4 Start", "Level 4 lost")]
    [InlineData(1, 2, true, "Level 3 Start", "Level 3 Won")]
    [InlineData(2, 15, false, "Level 16 Start", "Level 16 lost")]
    [InlineData(3, 5, true, "Level 0 Start", "Level 0 Won")]
    [InlineData(4, 0, false, "Level 1 Start", "Level 1 lost")]
    public void Progression_texts_of_a_level(int mode, int level, bool won, string start, string end)
    {
        using var s = Level(mode, level).Start();
        Assert.Equal(new[] { start }, s.Texts);

        s.Ui.StartGameOver(won, 0.5f);
        // 0.4 s is inside the 0.5 s delay, so just the start text may be recorded; the next 0.2 s
        // take the scene past it.
        s.Advance(0.4);
        Assert.Single(s.Analytics.Recorded);
        s.Advance(0.2);

        Assert.Equal(new[] { start, end }, s.Texts);
        // The end text is also recorded with status Start, so won and lost can be told apart by
        // the text alone.
        Assert.All(s.Analytics.Recorded, e => Assert.Equal(ProgressionStatus.Start, e.Status));
    }

    // Counter keys by mode: 0 career, 1 mega ramp, 2 impossible, 3 free-mode wins, 4 time trial.
    private static readonly StoredKey<int>[] SeriesKey =
    {
        StoredKeys.UnlockedLevelsCareerMode, StoredKeys.UnlockedLevelsMegaRampMode, StoredKeys.UnlockedLevelsImpossibleMode,
        StoredKeys.UnlockedLevelsFreeMode, StoredKeys.UnlockedLevelsTimeTrailMode,
    };

    /// <summary>
    /// A counter goes up by one when it equals the level played, and the career counter follows
    /// this in the other modes too. Mode 1, level 5, career 7, series 5 gives 7 and 6: just the
    /// series was at its frontier. Free mode is the exception, as its own counter rises whatever
    /// the level.
    /// </summary>
    [Theory]
    [InlineData(0, 4, 4, 4, 5, 5)]      // frontier level of the career
    [InlineData(0, 2, 5, 5, 5, 5)]      // replay moves nothing
    [InlineData(1, 7, 7, 7, 8, 8)]      // a mega ramp win at the career frontier advances both
    [InlineData(1, 2, 7, 5, 7, 5)]
    [InlineData(1, 5, 7, 5, 7, 6)]
    [InlineData(2, 0, 3, 0, 3, 1)]
    [InlineData(4, 3, 3, 3, 4, 4)]
    [InlineData(4, 3, 9, 5, 9, 5)]
    [InlineData(3, 0, 0, 7, 1, 8)]      // free mode counts wins; "CurrentLevel" is whatever was played last
    [InlineData(3, 6, 2, 0, 2, 1)]
    public void Unlock_rules_of_a_win(int mode, int level, int career, int series, int careerAfter, int seriesAfter)
    {
        using var s = Level(mode, level, st =>
        {
            // For mode 0 both writes go to the same key and the second one stands, so the career
            // rows must give equal values for career and series.
            st.Set(StoredKeys.UnlockedLevelsCareerMode, career);
            st.Set(SeriesKey[mode], series);
        }).Start();

        Win(s);

        Assert.Equal(careerAfter, s.Store.Get(StoredKeys.UnlockedLevelsCareerMode));
        Assert.Equal(seriesAfter, s.Store.Get(SeriesKey[mode]));
    }

    [Fact]
    public void A_loss_unlocks_nothing()
    {
        using var s = Level(1, 4, st =>
        {
            st.Set(StoredKeys.UnlockedLevelsCareerMode, 4);
            st.Set(StoredKeys.UnlockedLevelsMegaRampMode, 4);
        }).Start();
        s.Ui.StartGameOver(false, 1f);
        s.Advance(1.1);
        Assert.Equal(4, s.Store.Get(StoredKeys.UnlockedLevelsCareerMode));
        Assert.Equal(4, s.Store.Get(StoredKeys.UnlockedLevelsMegaRampMode));
        Assert.True(s.LosePanel.ActiveSelf);
        Assert.False(s.WinPanel.ActiveSelf);
    }

    // The panels follow the career counter after the unlock step; the three mode panels start shown.
    [Theory]
    [InlineData(4, 4, "Mega")]
    [InlineData(2, 5, "Mega")]
    [InlineData(9, 9, "Impossible")]
    [InlineData(14, 14, "Timetrail")]
    [InlineData(2, 2, "night")]
    [InlineData(5, 5, "jungle")]
    [InlineData(7, 7, "ocean")]
    [InlineData(0, 0, "Mega,Impossible,Timetrail")]
    [InlineData(10, 11, "Mega,Impossible,Timetrail")]
    public void Milestone_panels_of_a_challenge_win(int level, int career, string shown)
    {
        // The counter after the win picks the panel: 3 night, 5 Mega, 6 jungle, 8 ocean, 10
        // Impossible, 15 Timetrail. Level 4 at career 4 moves to 5 and shows Mega, and so does a
        // replay of level 2 at career 5. Counters 1 and 11 have no panel.
        using var s = Level(0, level, st => st.Set(StoredKeys.UnlockedLevelsCareerMode, career)).Start();
        // Switched on beforehand to show that a milestone hides the ones that do not apply, while
        // a counter without a milestone leaves all three as they were.
        foreach (var p in new[] { s.Mega, s.Impossible, s.Timetrail }) p.SetActive(true);

        Win(s);

        var panels = new[] { s.Mega, s.Impossible, s.Timetrail, s.Night, s.Jungle, s.Ocean };
        // The names are joined in array order, so the expected strings must list them in that
        // order.
        Assert.Equal(shown, string.Join(",", panels.Where(p => p.ActiveSelf).Select(p => p.Name)));
        Assert.Equal(shown == "jungle", s.Script.Log.Contains("JUngle"));
    }

    [Fact]
    public void Milestone_panels_are_shown_only_for_challenge_wins()
    {
        // This win also moves the career counter to 5, the value that shows Mega after a challenge
        // win, so the mode alone keeps the panel hidden.
        using var s = Level(1, 4, st => st.Set(StoredKeys.UnlockedLevelsCareerMode, 4)).Start();
        Win(s);
        Assert.Equal(5, s.Store.Get(StoredKeys.UnlockedLevelsCareerMode));
        Assert.False(s.Mega.ActiveSelf);
    }

    /// <summary>
    /// The last index is 39 in modes 0 and 4 and 15 in modes 1 and 2. Free mode has its own button
    /// in place of Next, even at level 0.
    /// </summary>
    [Theory]
    [InlineData(0, 39, false)]
    [InlineData(0, 38, true)]
    [InlineData(4, 39, false)]
    [InlineData(1, 15, false)]
    [InlineData(1, 14, true)]
    [InlineData(2, 15, false)]
    [InlineData(3, 0, false)]
    public void Next_is_hidden_on_the_last_level_of_a_series(int mode, int level, bool nextShown)
    {
        using var s = Level(mode, level).Start();
        Win(s);
        Assert.True(s.WinPanel.ActiveSelf);
        Assert.Equal(nextShown, s.Next.ActiveSelf);
        Assert.Equal(mode == 3, s.NextForFreeMode.ActiveSelf);
    }

    [Fact]
    public void Time_trial_win_shows_the_time_taken_and_records_a_first_best_time()
    {
        using var s = Level(4, 3, st => st.Set(StoredKeys.UnlockedLevelsTimeTrailMode, 3)).Start();
        // The time taken is the limit less what is left: 60 - 12.5 = 47.5. It stays exact although
        // Win advances the scene, because the countdown stops once an outcome has started.
        s.Countdown.lapTimeCounter = 12.5f;
        Win(s);

        Assert.Equal("00:47", s.TimeTaken.Text);
        Assert.Equal(47.5f, s.Store.Get(StoredKeys.BestTime(3)));
        Assert.True(s.NewBestTime.ActiveSelf);
        Assert.Equal(4, s.Store.Get(StoredKeys.UnlockedLevelsTimeTrailMode));
    }

    /// <summary>
    /// A time must be strictly lower to replace the record, so an equal 20.5 is no new best. A
    /// stored 0 stands for no record, and that row leaves the key unset.
    /// </summary>
    [Theory]
    [InlineData(0f, 20.5f, 20.5f, true)]
    [InlineData(20.5f, 25f, 20.5f, false)]
    [InlineData(20.5f, 18f, 18f, true)]
    [InlineData(20.5f, 20.5f, 20.5f, false)]
    public void Best_time_rule(float stored, float time, float after, bool newBest)
    {
        using var s = Level(4, 3, st =>
        {
            st.Set(StoredKeys.UnlockedLevelsTimeTrailMode, 7);
            if (stored != 0f) st.Set(StoredKeys.BestTime(3), stored);
        }).Start();

        s.Ui.check_best_time(3, time);

        Assert.Equal(after, s.Store.Get(StoredKeys.BestTime(3)));
        Assert.Equal(newBest, s.NewBestTime.ActiveSelf);
        Assert.Equal(7, s.Store.Get(StoredKeys.UnlockedLevelsTimeTrailMode));
    }

    /// <summary>
    /// Minutes are not capped at two digits: 6039 s is 100 × 60 + 39, so it reads 100:39.
    /// </summary>
    [Theory]
    [InlineData(59.99f, "00:59")]
    [InlineData(3600f, "60:00")]
    [InlineData(125.7f, "02:05")]
    [InlineData(47.5f, "00:47")]
    [InlineData(0f, "00:00")]
    [InlineData(6039f, "100:39")]
    public void FormatTime_cuts_whole_minutes_and_seconds(float seconds, string text) =>
        Assert.Equal(text, UIManager.FormatTime(seconds));

    [Fact]
    public void Level_complete_panel_pays_1000_once()
    {
        using var s = Level(0, 0, st => st.Set(StoredKeys.TotalCoins, 250)).Start();
        s.Gm.AddCoins();
        s.Gm.AddCoins();

        Win(s);
        s.Script.Frames(2);

        // 250 held plus the 1000 reward; the two AddCoins calls leave no trace in this total.
        Assert.Equal(1250, s.Store.Get(StoredKeys.TotalCoins));
        Assert.Equal("1000", s.LevelComplete.LevelReward!.Text);
        Assert.Equal("15", s.LevelComplete.levelCOin_text!.Text);
        Assert.All(s.LevelComplete.Stars, star => Assert.True(star.ActiveSelf));
        // The number of stunts is not fixed, so the test accepts the whole range, both ends
        // included.
        Assert.InRange(int.Parse(s.LevelComplete.StuntsPerformed!.Text), 0, 54);

        // Hiding and showing the panel again makes it appear a second time in the same level,
        // which must not pay the reward again.
        s.WinPanel.SetActive(false);
        s.Script.Frames(2);
        s.WinPanel.SetActive(true);
        s.Script.Frames(2);
        Assert.Equal(1250, s.Store.Get(StoredKeys.TotalCoins));
    }

    [Theory]
    [InlineData(false, 1f, true, 0.1f)]
    [InlineData(true, 0.1f, false, 1f)]
    [InlineData(true, 2f, false, 1f)]
    public void The_first_outcome_to_finish_its_wait_is_the_only_one_shown(bool first, float firstDelay, bool second, float secondDelay)
    {
        using var s = Level(0, 0, st => st.Set(StoredKeys.UnlockedLevelsCareerMode, 0)).Start();
        s.Ui.StartGameOver(first, firstDelay);
        s.Ui.StartGameOver(second, secondDelay);
        Assert.True(s.Ui.is_race_end);

        // Runs past the longer delay as well, so the slower outcome has had its chance to show
        // itself and fail the test.
        s.Advance(Math.Max(firstDelay, secondDelay) + 0.5);

        // The shorter wait decides, not the order of the calls: a loss with 1 s started before a
        // win with 0.1 s ends as a win.
        var winner = firstDelay <= secondDelay ? first : second;
        Assert.Equal(new[] { "Level 1 Start", winner ? "Level 1 Won" : "Level 1 lost" }, s.Texts);
        Assert.Equal(winner, s.WinPanel.ActiveSelf);
        Assert.Equal(winner ? 1 : 0, s.Store.Get(StoredKeys.UnlockedLevelsCareerMode));
        Assert.Equal(1, s.Script.Log.Count("?????????"));
    }

    [Fact]
    public void An_outcome_silences_the_car_at_once_and_shows_both_panels_after_a_win()
    {
        using var s = Level(0, 0).Start();
        // Hands over the car's sound object first, so that the outcome has it to switch off.
        s.CarSounds.get_all_audiosources(s.CarSound);

        s.Ui.StartGameOver(true, 0.5f);
        Assert.False(s.CarSound.ActiveSelf);
        Assert.False(s.WinPanel.ActiveSelf);

        s.Advance(0.6);
        Assert.True(s.WinPanel.ActiveSelf);
        // The failure panel comes on behind the win panel too; the layout decides what is seen.
        Assert.True(s.LosePanel.ActiveSelf);
        Assert.True(s.Muted.Mute);
        Assert.Equal(1, s.NativeAds.NativeAdRequests);
        Assert.Same(s.Ui.winAud, s.Gm.myAudio!.LastOneShot);
    }

    [Fact]
    public void Reaching_the_finish_leads_to_the_win_panel()
    {
        using var s = Level(0, 0).Start();
        s.Gm.StuntComplete();
        Assert.False(s.Music.IsPlaying);

        // The finish plays out in steps: the music stops at once, the level and car are still
        // there at 1.9 s and gone by 2.2 s, and the win panel is up by 2.4 s.
        s.Advance(1.9);
        Assert.True(s.Gm.activeLevel!.ActiveSelf);

        s.Advance(0.3);
        Assert.False(s.Gm.activeLevel.ActiveSelf);
        Assert.False(s.Gm.currentVehicle!.Object.ActiveSelf);
        Assert.All(s.Controls, c => Assert.False(c.ActiveSelf));

        s.Advance(0.2);
        Assert.True(s.WinPanel.ActiveSelf);
        Assert.Contains("Level 1 Won", s.Texts);
    }
}
