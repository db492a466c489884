/*
 * Checks the race itself, without the menus. One test runs the launcher to the end of a race and
 * reads the order from the log; the others start the gameplay scene with the rivals preset in the
 * store and follow the OpponentRace service through the grid, the wait and the start. The player
 * is the first of its racers and the rivals come after, which is why the checks skip one.
 */
using System.Globalization;
using Skyway.Content.Gameplay;
using Skyway.Engine;
using Skyway.Game;
using Skyway.Vehicle;

namespace Skyway.Content.Tests;

/// <summary>Rivals that drive: the grid, the player's car kept the player's, and the finishing order in the log.</summary>
[Collection(ProcessConsole.Name)]
public sealed class OpponentRaceTests : LauncherRun
{
    /// <summary>
    /// Place, name and time, or DNF for a racer without one. The name may contain spaces.
    /// </summary>
    private static readonly System.Text.RegularExpressions.Regex FinishLine = new(@"^Finish (\d) (.+) (\d+\.\d\d|DNF)$");

    [Theory]
    [InlineData("easy", 1)]
    [InlineData("expert", 3)]
    public void The_autopilot_races_rivals_from_the_command_line_and_the_log_gives_the_order_with_times(string difficulty, int rivals)
    {
        var (code, output, errors) = Capture(() => Launcher.RunCommandLine(
        [
            "--headless", "--data-dir", Folder, "--scene", "GamePlay", "--mode", "0", "--level", "0",
            "--opponents", rivals.ToString(CultureInfo.InvariantCulture), "--difficulty", difficulty,
            "--autoplay", "--quit-when-over", "--seconds", "600",
        ]));
        Assert.True(code == 0, errors + output);
        var lines = File.ReadAllLines(Path.Combine(Folder, "skyway.log")).Select(l => FinishLine.Match(l)).Where(m => m.Success).ToList();
        Assert.Equal(rivals + 1, lines.Count);
        // Places run from 1 without gaps or ties, in the order of the log.
        Assert.Equal(Enumerable.Range(1, rivals + 1), lines.Select(m => int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)));
        var times = lines.Where(m => m.Groups[3].Value != "DNF").Select(m => float.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture)).ToList();
        // Only finishers have a time to compare; where the others stand is checked next.
        Assert.Equal(times.OrderBy(t => t), times);
        // A DNF is never ahead of a finisher.
        Assert.DoesNotContain(lines.SkipWhile(m => m.Groups[3].Value != "DNF"), m => m.Groups[3].Value != "DNF");
        // The autopilot drives as a good player does: it beats rivals of either skill, expert ones only just.
        Assert.Equal("You", lines[0].Groups[2].Value);
        // The gap has to be a real one yet small. It needs at least one expert rival to have
        // finished, or there is no second time.
        if (difficulty == "expert") Assert.InRange(times[1] - times[0], 0.05f, 4f);
        using var store = SettingsStore.Open(Folder);
        Assert.Equal(0, store.Get(StoredKeys.RaceRivals));
        var drawn = Enumerable.Range(0, rivals).Select(s => store.Get(StoredKeys.OpponentSlot(s))).ToList();
        // The first line is the player's, as just checked, so the rest must be exactly the names
        // drawn into the slots, in whatever order they came home.
        Assert.Equal(drawn.Order(), lines.Skip(1).Select(m => m.Groups[2].Value).Order());
    }

    [Fact]
    public void Rivals_line_up_beside_the_player_in_cars_no_pickup_answers_and_wait_for_go()
    {
        using var game = new GamePlayFixture(preset: s =>
        {
            s.Set(StoredKeys.Mode, GameModes.Challenge);
            s.Set(StoredKeys.RaceRivals, 3);
            s.Set(StoredKeys.MmMode, RaceDifficulty.Medium);
            for (var i = 0; i < 3; i++) s.Set(StoredKeys.OpponentSlot(i), "Rival Name " + i);
        }).Start();
        var race = game.World.Services.Get<OpponentRace>();
        Assert.Equal(4, race.Racers.Count);
        var player = race.Player!;
        Assert.Same(game.Gm.currentVehicle, player.Car);
        // With four cars in the scene, the manager's player car must still be the one the game
        // drives.
        Assert.Same(player.Car, VehicleManager.Of(game.World).PlayerCar);
        Assert.Equal(Tags.Player, player.Car!.Object.Tag);
        foreach (var rival in race.Racers.Skip(1))
        {
            var car = rival.Car!;
            Assert.Equal(Tags.Rival, car.Object.Tag);
            Assert.False(car.IsPlayerCar);
            Assert.Null(car.Object.GetComponent<PickItemsController>());
            // Inactive children are searched too, so a trigger that is merely switched off would
            // also be found.
            Assert.DoesNotContain(car.Object.GetComponentsInChildren<Collider>(includeInactive: true), c => c.IsTrigger);
            // Same car as the player's, same physics.
            Assert.Equal(player.Car.Tuning.TopSpeedKmh, car.Tuning.TopSpeedKmh);
        }

        // The grid: two abreast with the player at the front left, nobody on top of anybody.
        game.Script.Frames(5);
        var cars = race.Racers.Select(r => r.Car!.Transform.Position).ToList();
        // Starting b after a takes each pair once: four cars make six pairs.
        for (var a = 0; a < cars.Count; a++)
            for (var b = a + 1; b < cars.Count; b++)
                Assert.True(System.Numerics.Vector3.Distance(cars[a], cars[b]) > 4f, $"cars {a} and {b} overlap");
        // Lateral is signed, negative to the left of the track's line, so the player stands left
        // and the first rival right.
        Assert.True(player.Lateral < -1f, $"player {player.Lateral:0.0} m from the line");
        Assert.True(race.Racers[1].Lateral > 1f);
        // Half a metre of slack lets a rival stand level with the player without counting as
        // ahead.
        Assert.All(race.Racers.Skip(1), r => Assert.True(r.Distance <= player.Distance + 0.5f));

        // Held through the intro, then away at GO with the player.
        Assert.False(race.Started);
        // ToList fixes the distances now; left lazy, they would be read after the start and show
        // no progress.
        var before = race.Racers.Skip(1).Select(r => r.Distance).ToList();
        game.Script.AdvanceUntil(() => race.Started, 15).Advance(3);
        Assert.All(race.Racers.Skip(1).Zip(before), x => Assert.True(x.First.Distance > x.Second + 5f, $"{x.First.Name} did not drive off"));
        Assert.All(race.Racers.Skip(1), r => Assert.False(r.Car!.Controllable && !race.Started));
        Assert.Equal(game.Gm.currentVehicle, VehicleManager.Of(game.World).PlayerCar);
    }

    [Fact]
    public void Where_a_helicopter_drops_the_player_in_the_rivals_wait_for_it_to_let_go()
    {
        // One rival on a level whose helicopter still holds the player's car when the race starts.
        using var game = new GamePlayFixture(preset: s =>
        {
            s.Set(StoredKeys.Mode, GameModes.MegaRamp);
            s.Set(StoredKeys.CurrentLevel, 3);
            s.Set(StoredKeys.RaceRivals, 1);
            s.Set(StoredKeys.MmMode, RaceDifficulty.Expert);
        }).Start();
        var race = game.World.Services.Get<OpponentRace>();
        var heli = game.Gm.activeLevel!.GetComponentInChildren<HelicopterCarHold>();
        Assert.NotNull(heli);
        game.Script.AdvanceUntil(() => race.Started, 15).Advance(1);
        var rival = race.Racers[1];
        // Taken a second after GO, so a rival that left at the signal would already be on its way
        // and fail the range below.
        var waiting = rival.Distance;
        Assert.True(heli!.Hanging, "the player's car still hangs from the hook after GO");
        game.Script.AdvanceUntil(() => !heli.Hanging, 30);
        // A metre either way allows for settling on the wheels, not for driving.
        Assert.InRange(rival.Distance, waiting - 1f, waiting + 1f);
        game.Script.Advance(3);
        // Three seconds after the drop the rival must have covered over 10 m, so the wait has
        // ended and did not leave it stuck.
        Assert.True(rival.Distance > waiting + 10f, "the rival drives off once the player is down");
    }
}
