/*
 * Drives the garage, the shop and the blueprint rewards from two sides. The buying and shop tests
 * go through RunMenu, which runs the launcher's command line on a script of clicks and
 * expectations, then prints the store that run left in the same folder. The blueprint and line-up
 * tests hold a GamePlayFixture and read the scene objects and its store directly. Expected names,
 * prices and part counts come from CarLineup, so they follow changes to the line-up.
 */
using Skyway.Content.Gameplay;
using Skyway.Content.Menus;
using Skyway.Engine;
using Skyway.Game;

namespace Skyway.Content.Tests;

/// <summary>The garage, shop and blueprint rewards in the real scenes, driven as a player drives them.</summary>
[Collection(ProcessConsole.Name)]
public class GarageFlowTests : LauncherRun
{
    /// <summary>
    /// The scripts press NextCar once from the first car, so they hold only while this car is
    /// second in the line-up.
    /// </summary>
    private static CarEntry FirstLocked => CarLineup.Cars.First(c => c.Price > 0);

    /// <summary>The command line a player would use: a prepared store, a ui-script, the stored values printed afterwards.</summary>
    private (int Code, string Errors, Dictionary<string, string> Store) RunMenu(string script, params string[] set)
    {
        var file = Path.Combine(Folder, "steps.txt");
        File.WriteAllText(file, script);
        var args = new List<string> { "--headless", "--scene", "MainMenu", "--set", "firstTime=2", "--ui-script", file, "--seconds", "60", "--data-dir", Folder };
        foreach (var s in set) args.AddRange(["--set", s]);
        var (code, _, errors) = Capture(() => Launcher.RunCommandLine(args));
        // This second launch starts after the first has returned and reads the same folder, so the
        // tests see what was saved, not what the menu held in memory.
        var (_, printed, _) = Capture(() => Launcher.RunCommandLine(["--print-store", "--data-dir", Folder]));
        // Column one of each tab-separated line becomes the key and column three the value; a line
        // with fewer columns or a repeated key throws.
        var store = printed.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Split('\t')).ToDictionary(p => p[0], p => p[2]);
        return (code, errors, store);
    }

    [Fact]
    public void With_5000_coins_the_player_browses_to_the_first_locked_car_buys_it_and_owns_it()
    {
        var car = FirstLocked;
        var (code, errors, store) = RunMenu($"""
            click PLAY
            expect {CarLineup.Cars[0].Name}
            click NextCar
            expect {car.Name}
            expect {car.Price}
            click Buy
            expect New car unlocked!
            expect Start
            """, $"{StoredKeys.TotalCoins.Name}=5000");
        Assert.True(code == 0, errors);
        Assert.Equal("1", store[StoredKeys.CarOwned(car.Name, car.Id).Name]);
        Assert.Equal((5000 - car.Price).ToString(), store[StoredKeys.TotalCoins.Name]);
    }

    /// <summary>
    /// The balance is set to exactly the price, so this pins the boundary: a purchase needs more
    /// coins than the car costs.
    /// </summary>
    [Fact]
    public void With_too_few_coins_the_no_coins_dialog_shows_and_nothing_changes()
    {
        var car = FirstLocked;
        var (code, errors, store) = RunMenu("""
            click PLAY
            click NextCar
            click Buy
            expect Not enough coins
            click OK
            expect Buy
            """, $"{StoredKeys.TotalCoins.Name}={car.Price}");
        Assert.True(code == 0, errors);
        Assert.False(store.ContainsKey(StoredKeys.CarOwned(car.Name, car.Id).Name));
        Assert.Equal(car.Price.ToString(), store[StoredKeys.TotalCoins.Name]);
    }

    [Fact]
    public void Winning_levels_with_the_autopilot_until_a_reward_set_completes_unlocks_its_car_in_the_garage()
    {
        var first = CarLineup.BlueprintRewards[0];
        var car = CarLineup.Cars[first.Car];
        // Dividing as double keeps the fraction for rounding up: 9 missing parts at 4 a win give
        // 2.25, so 3 wins. The loop counts the first reward's parts for every win, hence the check
        // below that these rewards all go to one car.
        var wins = (int)Math.Ceiling((car.BlueprintParts - car.BlueprintStart) / (double)first.Parts);
        Assert.All(CarLineup.BlueprintRewards.Take(wins), r => Assert.Equal(first.Car, r.Car));

        using var game = new GamePlayFixture(autoplay: true, preset: s => { s.Set(StoredKeys.Mode, GameModes.Challenge); s.Set(StoredKeys.FirstTime, 2); });
        var unlock = StoredKeys.CarOwned(car.Name, car.Id);
        for (var i = 1; i <= wins; i++)
        {
            game.Start();
            game.Script.AdvanceUntil(() => game.Ui.WinDialouge!.ActiveSelf, 150);
            // Both sides are capped at the full set, so a last reward that overshoots it still
            // compares equal.
            Assert.Equal(Math.Min(car.BlueprintStart + i * first.Parts, car.BlueprintParts), Math.Min(game.Store.Get(StoredKeys.BlueprintCount(car.Name)), car.BlueprintParts));
            Assert.Equal(i == wins ? 1 : 0, game.Store.Get(unlock));
        }

        // Selected before the menu loads, so that the garage opens on the car just won.
        game.Store.Set(StoredKeys.SelectedVehicle, car.Id);
        game.Script.Load(MainMenuScene.Name).Frames(1);
        // Back from the level the menu shows its grid; two steps back lead to the garage.
        MenuFlowTests.PlayScript(game, $"""
            expect Choose a level
            key Esc
            key Esc
            expect {car.Name}
            expect {car.BlueprintParts} / {car.BlueprintParts}
            click Start
            expect Challenge
            """);
        var garage = game.Script.Get<VehicleController>();
        Assert.Equal(car.Id, garage.selectedVehicle);
        Assert.False(garage.Vehicles[car.Id].GetComponent<LockController>()!.isLock);
        Assert.Equal(car.Id, game.Store.Get(StoredKeys.SelectedVehicle));
    }

    /// <summary>
    /// The first visit leaves the shop on Bonuses, so the second proves that it reopens on the
    /// first tab. The wait of 3.5 s outlasts the 0.1 s fill and 1.5 s video, and 200 coins becoming
    /// 1200 makes the grant 1000.
    /// </summary>
    [Fact]
    public void The_shop_opens_on_its_first_tab_and_a_watched_video_pays_its_grant()
    {
        // Network B fills at once here and its video is short.
        File.WriteAllText(Path.Combine(Folder, Skyway.Services.AdSettings.FileName),
            """{ "networkB": { "latencyMin": 0.1, "latencyMax": 0.1, "fill": 1 }, "videoSeconds": 1.5 }""");
        var (code, errors, store) = RunMenu("""
            click Plus
            click Bonuses
            expect Coin chest
            key Esc
            click Plus
            expect Watch a video
            click Watch
            wait 3.5
            expect 1200
            """, $"{StoredKeys.TotalCoins.Name}=200");
        Assert.True(code == 0, errors);
        Assert.Equal("1200", store[StoredKeys.TotalCoins.Name]);
    }

    [Fact]
    public void The_garage_and_the_gameplay_scene_hold_the_same_line_up_in_the_same_order()
    {
        using var game = new GamePlayFixture(preset: s => s.Set(StoredKeys.FirstTime, 2));
        game.Script.Load(MainMenuScene.Name).Frames(1);
        var garage = game.Script.Get<VehicleController>().Vehicles.Select(v => v.GetComponent<LockController>()!).ToList();
        Assert.Equal(Enumerable.Range(0, CarLineup.Cars.Count), garage.Select(l => l.id));
        // Copied to a list before the gameplay scene starts; a lazy query would read the garage's
        // objects only after that.
        var inGarage = garage.Select(l => l.prefix).ToList();
        game.Start();
        Assert.Equal(inGarage, game.Gm.vehicles.Select(v => v.Name));
        Assert.Equal(CarLineup.Cars.Select(c => c.Name), inGarage);
    }
}
