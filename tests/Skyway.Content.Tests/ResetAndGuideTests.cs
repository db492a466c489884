using System.Numerics;
using Skyway.Content.Levels;
using Skyway.Engine;
using Skyway.Game;
using Skyway.Vehicle;

namespace Skyway.Content.Tests;

/// <summary>The HUD's reset and the stuck recovery in the real gameplay scene, through the level's track guide.</summary>
public class ResetAndGuideTests
{
    private static float AngleDeg(Vector3 a, Vector3 b) =>
        MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)), -1f, 1f)) * 180f / MathF.PI;

    [Theory]
    // Where the car is put (metres along Sky Hop), how it is turned (yaw from the road, roll): the
    // reset puts it back on the centre line, behind, upright and facing the driving direction.
    [InlineData(60f, 100f, 0f)]   // nosed into the barrier
    [InlineData(60f, 180f, 0f)]   // turned round
    [InlineData(150f, 30f, 180f)] // on its roof in the first bend
    public void The_reset_button_puts_the_car_on_the_road_behind_it_facing_the_driving_direction(float at, float yawDeg, float rollDeg)
    {
        using var game = new GamePlayFixture(preset: s => s.Set(StoredKeys.Mode, 0)).Start();
        game.Script.AdvanceUntil(() => game.Gm.currentVehicle is { Controllable: true }, 12);
        var car = game.Gm.currentVehicle!;
        var line = game.Gm.activeLevel!.GetComponent<TrackLine>()!;
        var st = line.At(at);
        var (right, up) = st.Axes;
        var onRoad = line.ToWorld(st.Position + right * (st.Width / 2f - 1.2f) + up * 1.5f);
        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, rollDeg * MathF.PI / 180f)
                     * Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDeg * MathF.PI / 180f) * st.Rotation;
        car.Body!.Teleport(onRoad, turned);
        game.Script.Advance(1);

        game.Script.Find("ResetButton").GetComponent<UiButton>()!.Click();
        game.Script.Advance(1.5);

        var p = car.Transform.Position;
        var near = line.Project(line.ToLocal(p));
        Assert.InRange(near.Distance, at - TrackGuide.BackOff - 3f, at - 1f);
        Assert.True(near.SquaredGap < 1f, $"{MathF.Sqrt(near.SquaredGap)} m off the centre line");
        var ahead = line.At(near.Distance);
        Assert.True(AngleDeg(car.Transform.Forward, line.Transform.TransformDirection(ahead.Forward)) < 5f, "faces the driving direction");
        Assert.True(Vector3.Dot(car.Transform.Up, Vector3.UnitY) > 0.95f, "upright");
        Assert.Equal(4, car.GroundedWheels);
    }

    [Theory]
    [InlineData(false, true)] // driving: R does what the reset button does
    [InlineData(true, false)] // paused: the key does nothing behind the pause panel
    public void The_reset_key_resets_the_car_while_driving_and_not_while_paused(bool paused, bool reset)
    {
        using var game = new GamePlayFixture(preset: s => s.Set(StoredKeys.Mode, 0)).Start();
        game.Script.AdvanceUntil(() => game.Gm.currentVehicle is { Controllable: true }, 12);
        var car = game.Gm.currentVehicle!;
        var line = game.Gm.activeLevel!.GetComponent<TrackLine>()!;
        var st = line.At(60f);
        var (right, up) = st.Axes;
        car.Body!.Teleport(line.ToWorld(st.Position + right * (st.Width / 2f - 1.2f) + up * 1.5f),
            Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI * 100f / 180f) * st.Rotation);
        game.Script.Advance(1);
        if (paused) game.Ui.PauseByPlayer();
        game.Script.Advance(0.2);

        game.World.Input.SetKey(Key.R, true);
        game.Script.Advance(0.1);
        game.World.Input.SetKey(Key.R, false);
        if (paused) game.Ui.Resume();
        game.Script.Advance(1.5);

        var near = line.Project(line.ToLocal(car.Transform.Position));
        Assert.Equal(reset, near.SquaredGap < 1f);
    }

    [Fact]
    public void A_safe_point_is_never_in_the_air_nor_on_a_jump_lip()
    {
        using var game = new GamePlayFixture(preset: s => s.Set(StoredKeys.Mode, 0)).Start();
        var level = game.Gm.activeLevel!;
        var line = level.GetComponent<TrackLine>()!;
        var guide = level.GetComponent<TrackGuide>()!;
        Assert.Same(guide, VehicleManager.Of(game.World).Guide);
        var lip = Enumerable.Range(0, line.Stations.Length).First(i => line.Stations[i].IsLip);
        // Over the middle of the gap after the lip, and just past the lip.
        foreach (var d in new[] { line.Stations[lip].Distance + 10f, line.Stations[lip].Distance + 1f })
        {
            var st = line.At(d);
            Assert.True(guide.TryGetSafePoint(line.ToWorld(st.Position + Vector3.UnitY * 3f), out var point, out _));
            var safe = line.Project(line.ToLocal(point)).Distance;
            Assert.True(safe < line.Stations[lip].Distance - TrackGuide.Clearance + 0.5f, $"safe point at {safe} m, lip at {line.Stations[lip].Distance} m");
        }
        Assert.True(guide.TryGetDirection(line.ToWorld(line.At(30f).Position), out var forward));
        Assert.True(AngleDeg(forward, line.Transform.TransformDirection(line.At(30f).Forward)) < 1f);
        Assert.False(guide.TryGetDirection(line.ToWorld(line.At(30f).Position) + new Vector3(0f, -200f, 0f), out _), "far below the road is not on it");
    }
}
