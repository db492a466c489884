/*
 * Presses the on-screen controls through the world's pointer and reads the effect off the car
 * itself. Each test waits until the vehicle is controllable, works out the control's box for the
 * current screen size and holds the pointer at its centre. The buttons are judged by peak values
 * gathered over some frames, the steering wheel by where the steering stands after a drag and
 * after letting go.
 */
using Skyway.Engine;
using Skyway.Game;
using Skyway.Vehicle;

namespace Skyway.Content.Tests;

/// <summary>The on-screen controls in the real gameplay scene, held with the mouse as a player would.</summary>
public class OnScreenControlsTests
{
    [Theory]
    [InlineData("Throttle")]
    [InlineData("Brake")]
    [InlineData("Left")]
    [InlineData("Right")]
    [InlineData("Boost")]
    public void Holding_each_control_with_the_mouse_drives_its_input(string button)
    {
        using var game = new GamePlayFixture(preset: s => s.Set(StoredKeys.Mode, 0)).Start();
        game.Script.AdvanceUntil(() => game.Gm.currentVehicle is { Controllable: true }, 12);
        var car = game.Gm.currentVehicle!;
        var controls = VehicleManager.Of(game.World).Controls!;
        var target = game.Script.Find("CarControls").GetComponentsInChildren<UiButton>().Single(b => b.Object.Name == button);
        var box = UiLayout.BoxOf(target.Object, UiSystem.For(game.World).ScreenSize)!.Value;

        // The pointer stays down from here until the release below, so the press has to survive
        // all the frames between.
        game.World.Input.SetPointer(box.Center, true);
        var seen = new CarInput();
        var maxSpeed = 0f;
        var minForward = 0f;
        game.Script.Advance(2);
        // Peaks are gathered over 30 frames, so an input that shows in only some of them still
        // counts.
        for (var i = 0; i < 30; i++)
        {
            game.Script.Frames(1);
            seen.Throttle = MathF.Max(seen.Throttle, car.Throttle);
            seen.Brake = MathF.Max(seen.Brake, car.Brake);
            // Keeps the sign of the strongest steering: -0.95 replaces 0.2. A plain maximum
            // starting from 0 would never record a turn to the left.
            seen.Steer = MathF.Abs(car.Steering) > MathF.Abs(seen.Steer) ? car.Steering : seen.Steer;
            seen.Boost |= car.IsBoosting;
            maxSpeed = MathF.Max(maxSpeed, car.CurrentSpeed);
            // Starts at 0, so only driving backwards can lower it.
            minForward = MathF.Min(minForward, car.ForwardSpeed);
        }
        Assert.True(target.IsPressed, "still held after 2.5 s");
        game.World.Input.SetPointer(box.Center, false);
        game.Script.Frames(2);
        Assert.False(target.IsPressed);

        switch (button)
        {
            case "Throttle":
                Assert.Equal(1f, seen.Throttle);
                Assert.True(maxSpeed > 20f, $"{maxSpeed} km/h");
                break;
            case "Brake":
                Assert.Equal(1f, seen.Brake);
                // The car has not been driven before the hold, so the brake takes it into reverse
                // rather than only slowing it.
                Assert.True(minForward < -1f, "reverses from a standstill");
                break;
            case "Left":
                Assert.True(seen.Steer < -0.9f, $"steering {seen.Steer}");
                break;
            case "Right":
                Assert.True(seen.Steer > 0.9f, $"steering {seen.Steer}");
                break;
            case "Boost":
                Assert.True(seen.Boost, "the car boosts");
                break;
        }
        // Holding and releasing must not have swapped the controls object for another.
        Assert.Same(controls, VehicleManager.Of(game.World).Controls);
    }
}

/// <summary>
/// Drags the steering wheel sideways from its centre, then lets go and expects the steering back
/// near zero. The sign of the drag has to match the sign of the steering.
/// </summary>
public class OnScreenSteeringWheelTests
{
    [Theory]
    [InlineData(140f, 0.9f)]
    [InlineData(-140f, -0.9f)]
    [InlineData(0f, 0f)]
    public void Dragging_the_steering_wheel_with_the_mouse_steers(float drag, float expected)
    {
        using var game = new GamePlayFixture(preset: s => s.Set(StoredKeys.Mode, 0)).Start();
        game.Script.AdvanceUntil(() => game.Gm.currentVehicle is { Controllable: true }, 12);
        var car = game.Gm.currentVehicle!;
        // The wheel is looked up and measured only after this call and a frame, so its box is that
        // of the steering layout.
        game.Gm.SteeringControls();
        game.Script.Frames(1);
        var wheel = game.Script.Find("SteeringWheel");
        var box = UiLayout.BoxOf(wheel, UiSystem.For(game.World).ScreenSize)!.Value;
        // Pressing at the centre for a frame before moving makes the next position a drag of 140
        // to one side, not a fresh press beside it.
        game.World.Input.SetPointer(box.Center, true);
        game.Script.Frames(1);
        game.World.Input.SetPointer(box.Center + new System.Numerics.Vector2(drag, 0f), true);
        game.Script.Advance(1.5);
        // Zero gets a small range of its own, since comparing signs would demand exactly 0.
        if (expected == 0f) Assert.InRange(car.Steering, -0.01f, 0.01f);
        else Assert.True(MathF.Sign(car.Steering) == MathF.Sign(expected) && MathF.Abs(car.Steering) >= MathF.Abs(expected), $"steering {car.Steering}");
        // Released where the drag ended, so only letting go can bring the steering back.
        game.World.Input.SetPointer(box.Center + new System.Numerics.Vector2(drag, 0f), false);
        game.Script.Advance(1);
        Assert.InRange(car.Steering, -0.01f, 0.01f);
    }
}
