/*
 * Checks a camera that circles a car by a step of x degrees per frame. With no finger down the
 * step eases towards 0.25; a drag eases it towards five times the finger's movement, limited to 2
 * px a frame; while customising, the camera turns only during a drag. Touch sets the pointer and
 * runs one frame, so the distance between two calls is the movement of a single frame. Swung turns
 * the camera position back into degrees for comparison with the sum of those steps.
 */
using System.Numerics;
using Skyway.Engine;
using Skyway.Engine.Testing;

namespace Skyway.Game.Tests.Track;

/// <summary>The showroom camera on a car at the origin, starting 10 m behind it and looking at it.</summary>
public sealed class CamRoateTests : IDisposable
{
    private const float Dt = GameScript.FrameSeconds;
    private static readonly Vector3 Start = new(0, 0, -10);

    private readonly GameScript _s = new();
    private readonly Camera _camera;
    private readonly CamRoate _orbit;

    public CamRoateTests()
    {
        var car = _s.World.CreateObject("VehicleRoot");
        var cam = _s.World.CreateObject("ShowroomCamera");
        cam.Transform.Position = Start;
        _camera = cam.AddComponent<Camera>();
        _orbit = cam.AddComponent<CamRoate>(c => c.vehicleRoot = car.Transform);
    }

    public void Dispose() => _s.Dispose();

    /// <summary>Degrees the camera has swung round the car since the start, clockwise seen from above.</summary>
    private float Swung
    {
        get
        {
            var now = _orbit.Transform.Position;
            // With Start on the negative Z axis, a camera at (-10, 0, 0) gives a cross product of
            // 100 and a dot product of 0, so 90 degrees. The result wraps at 180, so tests must
            // keep their swings below half a turn.
            var cross = Vector3.Cross(Start, now).Y;
            return MathF.Atan2(cross, Vector3.Dot(Start, now)) * 180f / MathF.PI;
        }
    }

    private void Touch(float x, bool down = true)
    {
        _s.Input.SetPointer(new Vector2(x, 300), down);
        _s.Frames(1);
    }

    private static float Ease(float from, float to, float factor) => from + (to - from) * factor;

    [Fact]
    public void With_no_finger_down_it_eases_up_to_the_idle_step_and_keeps_looking_at_the_car()
    {
        var x = 0f;
        var swung = 0f;
        for (var i = 0; i < 30; i++)
        {
            // Repeats the expected easing by hand: each frame closes a twentieth of the gap to
            // 0.25, and the camera turns by the step after easing, not before.
            x = Ease(x, 5f * 0.05f, 3f * Dt);
            swung += x;
        }
        _s.Frames(30);

        Assert.Equal(x, _orbit.x, 5);
        Assert.Equal(swung, Swung, 3);
        Assert.Equal(10f, _orbit.Transform.Position.Length(), 3);
        var towardsCar = Vector3.Normalize(-_orbit.Transform.Position);
        Assert.True(Vector3.Dot(towardsCar, _orbit.Transform.Forward) > 0.9999f);

        // The gap shrinks by a twentieth per frame, so after 600 more frames it is far below the
        // tolerance.
        _s.Frames(600);
        Assert.Equal(0.25f, _orbit.x, 4);
    }

    [Fact]
    public void While_customising_it_stands_still_until_the_player_drags()
    {
        _orbit.is_customizaion_on = true;
        // 0.7 is neither 0 nor the idle step, so both easing and resetting would show. The step is
        // kept but not applied.
        _orbit.x = 0.7f;
        _s.Frames(60);
        Assert.Equal(0f, Swung, 4);
        Assert.Equal(0.7f, _orbit.x);
    }

    [Theory]
    [InlineData(false, 10f, 0.5f)]  // a fast drag is clamped to 2 px a frame: target 2 × 5
    [InlineData(true, 10f, 0.5f)]
    [InlineData(true, -1f, -0.25f)]  // target −5, a twentieth of the way there
    [InlineData(false, 0.5f, 0.125f)]
    [InlineData(true, -30f, -0.5f)]
    public void A_drag_eases_the_step_towards_the_finger_movement(bool customising, float dx, float step)
    {
        _orbit.is_customizaion_on = customising;
        // The first touch only sets the point to measure from and leaves the step at 0. Had it
        // eased towards the idle step, the 0.5 px row would end above 0.125, which is 0.5 × 5 /
        // 20.
        Touch(100f);
        var before = Swung;
        Touch(100f + dx);
        Assert.Equal(step, _orbit.x, 5);
        Assert.Equal(step, Swung - before, 3);
    }

    [Fact]
    public void A_finger_that_lifts_leaves_the_step_then_customising_stands_still()
    {
        _orbit.is_customizaion_on = true;
        Touch(100f);
        Touch(110f);
        Touch(110f, down: false);
        // Taken after the frame in which the finger lifts, so any turning from here on would be
        // movement without a drag.
        var at = Swung;
        _s.Frames(30);
        Assert.Equal(0.5f, _orbit.x, 5);
        Assert.Equal(at, Swung, 4);
    }

    [Fact]
    public void A_finger_that_lifts_without_customising_hands_back_to_the_idle_easing()
    {
        Touch(100f);
        Touch(110f);
        Assert.Equal(0.5f, _orbit.x, 5);
        Touch(110f, down: false);
        // The lifting frame already eases: 0.5 + (0.25 - 0.5) × 0.05 = 0.4875.
        Assert.Equal(Ease(0.5f, 0.25f, 3f * Dt), _orbit.x, 5);
        _s.Frames(600);
        Assert.Equal(0.25f, _orbit.x, 4);
    }

    /// <summary>
    /// One frame closes a sixtieth of the gap: 10 gains 50 / 60 when idle. In a drag, 10 is first
    /// raised to 20 and then gains 40 / 60, which gives 20.667.
    /// </summary>
    [Theory]
    [InlineData(90f, "idle", 89.5f)]     // eased by one frame's worth towards 60
    [InlineData(10f, "idle", 10.833f)]
    [InlineData(90f, "drag", 60f)]       // clamped into 20..60 first, then eased
    [InlineData(10f, "drag", 20.667f)]
    [InlineData(90f, "customising", 90f)] // untouched while the camera stands
    public void The_main_cameras_field_of_view_drifts_back_to_60(float start, string gesture, float expected)
    {
        _orbit.is_customizaion_on = gesture == "customising";
        if (gesture == "drag") Touch(100f);
        // Set after the first touch, because that touch runs a frame which could already move the
        // value.
        _camera.FieldOfView = start;
        if (gesture == "drag") Touch(105f);
        else _s.Frames(1);
        Assert.Equal(expected, _camera.FieldOfView, 2);
    }

    [Theory]
    [InlineData(true, 0f)]   // customising: the camera waits
    [InlineData(false, 3f)]  // the orbit goes on at the same step, three frames of 1°
    public void A_finger_on_a_ui_control_does_not_turn_the_camera(bool customising, float swung)
    {
        var canvas = Ui.Canvas(_s.World, "Showroom UI");
        // The button fills the canvas, so a press lands on it whatever its x.
        canvas.Button("Paint", "Paint", UiPlace.Fill());
        _orbit.is_customizaion_on = customising;
        _orbit.x = 1f;
        Touch(100f);                    // the press lands on the button
        var before = Swung;
        Touch(130f);
        Touch(160f);
        Touch(190f);
        // Movements of 30 px would pull the step towards 10 if they counted as a drag, and the
        // idle easing would lower it towards 0.25. It does neither.
        Assert.Equal(1f, _orbit.x);
        Assert.Equal(swung, Swung - before, 3);
    }

    [Fact]
    public void Without_a_vehicle_root_nothing_moves()
    {
        _orbit.vehicleRoot = null;
        _s.Frames(10);
        Assert.Equal(Start, _orbit.Transform.Position);
        // The step still eases towards its idle value without a car; only the turning is skipped.
        Assert.True(_orbit.x > 0f);
    }
}
