using System.Numerics;
using Skyway.Content.Levels;
using Skyway.Engine;
using Skyway.Engine.Testing;
using Skyway.Game;
using Skyway.Vehicle;

namespace Skyway.Content.Tests;

public class WrongWayTests
{
    private sealed class Pedals(CarInput input) : ICarInputSource
    {
        public CarInput Input = input;
        public CarInput Read(World world) => Input;
    }

    /// <summary>The car on Sky Hop's first straight at <paramref name="at"/> m, turned by <paramref name="yawDeg"/> from the road.</summary>
    private static (GamePlayFixture Game, CarController Car, SceneObject Banner, Pedals Pedals) OnTheStraight(float at, float yawDeg, CarInput input)
    {
        var game = new GamePlayFixture(preset: s => s.Set(StoredKeys.Mode, 0)).Start();
        game.Script.AdvanceUntil(() => game.Gm.currentVehicle is { Controllable: true }, 12);
        var car = game.Gm.currentVehicle!;
        var line = game.Gm.activeLevel!.GetComponent<TrackLine>()!;
        var st = line.At(at);
        car.Body!.Teleport(line.ToWorld(st.Position + Vector3.UnitY * 0.1f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDeg * MathF.PI / 180f) * st.Rotation);
        car.Body.Stop();
        var pedals = new Pedals(input);
        car.InputSource = pedals;
        return (game, car, game.Script.FindAny("WrongWay"), pedals);
    }

    [Fact]
    public void Driving_against_the_track_shows_the_banner_after_two_seconds_and_turning_round_takes_it_away()
    {
        var (game, car, banner, pedals) = OnTheStraight(100f, 180f, new CarInput { Throttle = 0.6f });
        using var _ = game;
        var shownAt = -1.0;
        var t = 0.0;
        game.Script.AdvanceUntil(() =>
        {
            t += GameScript.FrameSeconds;
            if (banner.ActiveInHierarchy && shownAt < 0) shownAt = t;
            return shownAt >= 0 || t > 6;
        }, 7);
        // Two seconds of driving once the car is moving faster than a crawl.
        Assert.InRange(shownAt, 2.0, 3.5);
        Assert.Equal("WRONG WAY", banner.GetComponentInChildren<UiText>()!.Text);

        // Turned round: gone at once.
        var p = car.Transform.Position;
        car.Body!.Teleport(p, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI) * car.Transform.Rotation);
        game.Script.Frames(1);
        Assert.False(banner.ActiveInHierarchy);
        pedals.Input = default;
    }

    [Theory]
    [InlineData(180f, 0f, 1f)]  // facing back, brake held: reversing the right way
    [InlineData(0f, 0f, 1f)]    // facing the right way and reversing back along the track
    [InlineData(0f, 1f, 0f)]    // just driving on
    public void Reversing_or_driving_on_shows_no_banner(float yawDeg, float throttle, float brake)
    {
        var (game, _, banner, _) = OnTheStraight(100f, yawDeg, new CarInput { Throttle = throttle, Brake = brake });
        using var __ = game;
        var seen = false;
        game.Script.Advance(4);
        for (var i = 0; i < 60; i++)
        {
            game.Script.Frames(1);
            seen |= banner.ActiveInHierarchy;
        }
        Assert.False(seen);
    }
}
