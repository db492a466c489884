using Skyway.Engine;
using Skyway.Game;
using Skyway.Vehicle;

namespace Skyway.Content.Tests;

/// <summary>The measure of whether the game can be driven by hand: the autopilot limited to keyboard hands.</summary>
public class KeyboardAutoplayTests
{
    [Theory]
    [InlineData(0)] // Sky Hop
    [InlineData(1)] // Mega Drop
    [InlineData(2)] // The Needle
    public void Keyboard_hands_win_each_sample_level_in_the_gameplay_scene(int mode)
    {
        using var game = new GamePlayFixture(keyboard: true, preset: s => s.Set(StoredKeys.Mode, mode)).Start();
        var steerings = new HashSet<float>();
        var pedals = new HashSet<float>();
        game.Script.AdvanceUntil(() =>
        {
            if (game.Gm.currentVehicle is { } car && car.Object.GetComponent<Autopilot>() is { } pilot)
            {
                steerings.Add(pilot.Last.Steer);
                pedals.Add(pilot.Last.Throttle);
                pedals.Add(pilot.Last.Brake);
            }
            return game.Ui.WinDialouge!.ActiveSelf;
        }, 150);
        Assert.Contains("Level 1 Won", game.AnalyticsTexts());
        Assert.Equal(0, game.Revive.revive_counter);
        // Driven, never rescued: no stuck recovery along the way.
        Assert.Equal(0, game.World.Log.Count("Car put back on the road (stuck).") + game.World.Log.Count("Car put back on the road (upside down)."));
        Assert.Subset(new HashSet<float> { -1f, 0f, 1f }, steerings);
        Assert.Subset(new HashSet<float> { 0f, 1f }, pedals);
    }

    public static TheoryData<int> FirstTenChallengeLevels => new(Enumerable.Range(1, 9));

    /// <summary>Levels 2 to 10 of Challenge (level 1 is Sky Hop, above): what a new player meets first.</summary>
    [Theory, MemberData(nameof(FirstTenChallengeLevels))]
    public void Keyboard_hands_win_the_first_ten_challenge_levels(int level)
    {
        using var game = new GamePlayFixture(keyboard: true, preset: s => { s.Set(StoredKeys.Mode, 0); s.Set(StoredKeys.CurrentLevel, level); }).Start();
        game.Script.AdvanceUntil(() => game.Ui.WinDialouge!.ActiveSelf || game.Ui.LoseDialouge!.ActiveSelf, 200);
        Assert.Contains($"Level {level + 1} Won", game.AnalyticsTexts());
        Assert.Equal(0, game.Revive.revive_counter);
    }

    [Fact]
    public void The_hands_decide_ten_times_a_second_on_what_was_wanted_a_reaction_time_before()
    {
        var hands = new KeyboardHands();
        var changes = new List<(double Time, float Steer)>();
        var last = 0f;
        // Steer right is wanted from t = 1 s on; the car's steering stays at 0.
        for (var step = 0; step < 300; step++)
        {
            var t = step * 0.01;
            var keys = hands.Filter(t, new CarInput { Steer = t >= 1.0 ? 0.6f : 0f, Throttle = 0.5f }, 0f);
            if (keys.Steer != last) changes.Add((t, keys.Steer));
            last = keys.Steer;
        }
        var press = Assert.Single(changes);
        Assert.Equal(1f, press.Steer);
        Assert.InRange(press.Time, 1.0 + KeyboardHands.ReactionSeconds - 1e-6, 1.0 + KeyboardHands.ReactionSeconds + KeyboardHands.DecisionSeconds + 1e-6);
        Assert.InRange(hands.Decisions, 28, 30);
    }
}
