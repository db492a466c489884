/*
 * Covers holding back disk writes while the player drives. The first class lets the autopilot win
 * a level and watches the store's HoldWrites flag; the second sets the flag by hand and counts
 * lines in the ad event file. Held events must go out on three occasions: when the hold ends, when
 * the app is paused and when the store is disposed.
 */
using Skyway.Content.Levels;
using Skyway.Game;

namespace Skyway.Content.Tests;

public sealed class StoreHoldInPlayTests
{
    [Fact]
    public void Writes_are_held_while_the_car_drives_and_are_on_disk_once_the_level_is_won()
    {
        var data = LevelLoader.Read(Path.Combine(LevelFixture.Folder, LevelFixture.RaceFiles[0]));
        using var run = GameplayRun.Of(data);
        var store = run.World.Store;
        var heldWhileDriving = false;
        run.Run(150, () => run.Gm.LevelFinished, () =>
        {
            // Gathered with OR over the run, so one held frame with a controllable car is enough.
            if (run.Gm.currentVehicle is { Controllable: true }) heldWhileDriving |= store.HoldWrites;
        });
        Assert.True(run.Gm.LevelFinished, "the autopilot won");
        Assert.True(heldWhileDriving, "held while the car drove");
        // The condition is never true, so this runs its full time and lets the hold end before the
        // store is checked.
        run.Run(1, () => false);
        Assert.False(store.HoldWrites);
        Assert.False(store.HasUnsavedValues, "everything written reached the file");
    }
}

public sealed class AnalyticsHoldTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("skyway-hold-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Analytics_events_wait_while_the_store_holds_its_writes_and_go_out_with_them()
    {
        var log = new Skyway.Engine.Logger(null, console: false);
        using var store = Skyway.Engine.SettingsStore.Open(_folder, log);
        using var world = new Skyway.Engine.World(new Skyway.Engine.WorldOptions { Store = store, Log = log });
        GameContent.ConnectAnalytics(world, _folder);
        var analytics = Orvex_Plugin.GameManager.Orvex_GameManager.For(world).Analytics!;
        var adFile = Path.Combine(_folder, Skyway.Services.LocalAnalytics.AdFileName);
        // A file not yet created counts as zero lines, which lets the first check run before
        // anything is written.
        int Lines(string path) => File.Exists(path) ? File.ReadAllLines(path).Length : 0;
        var e = new Skyway.Services.AdEventRecord(world.Clock.Now, Skyway.Services.AdProvider.NetworkA, Skyway.Services.AdFormat.Interstitial, "expired", "gameplay", "");

        store.HoldWrites = true;
        analytics.AdEvent(e);
        analytics.AdEvent(e);
        Assert.Equal(0, Lines(adFile));
        store.HoldWrites = false; // the drive stopped
        Assert.Equal(2, Lines(adFile));

        store.HoldWrites = true;
        analytics.AdEvent(e);
        // HoldWrites is still true here: the pause alone sends out the third event, and the fourth
        // waits again until the store is disposed.
        world.SetAppPaused(true); // the game went to the background while driving
        Assert.Equal(3, Lines(adFile));
        analytics.AdEvent(e);
        store.Dispose(); // the game closes
        Assert.Equal(4, Lines(adFile));
    }
}
