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
            if (run.Gm.currentVehicle is { Controllable: true }) heldWhileDriving |= store.HoldWrites;
        });
        Assert.True(run.Gm.LevelFinished, "the autopilot won");
        Assert.True(heldWhileDriving, "held while the car drove");
        run.Run(1, () => false);
        Assert.False(store.HoldWrites);
        Assert.False(store.HasUnsavedValues, "everything written reached the file");
    }
}
