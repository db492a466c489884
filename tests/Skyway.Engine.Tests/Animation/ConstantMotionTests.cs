/*
 * Checks ConstantMotion by running it in a real World and comparing the transform with hand-worked
 * results. A test adds the component through its set-up callback, advances the world with Steps,
 * then reads the position or rotation. xUnit builds a new instance for each test case, so _world
 * is not shared between cases and Dispose ends it.
 */
using System.Numerics;

namespace Skyway.Engine.Tests.Animation;

public class ConstantMotionTests : IDisposable
{
    private readonly World _world = new(new WorldOptions { RethrowErrors = true });

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData(true, 4f, 0f, 0f)]   // its own backwards is the world's +X: it is turned to face -X
    [InlineData(false, 0f, 0f, -4f)]
    public void It_moves_at_its_velocity_in_scaled_time_and_stops_when_switched_off(bool selfSpace, float x, float y, float z)
    {
        var o = _world.CreateObject("Prop");
        o.Transform.Rotation = Transform.Euler(0, -90, 0);
        var motion = o.AddComponent<ConstantMotion>(m =>
        {
            m.Velocity = new Vector3(0, 0, -4);
            m.SelfSpace = selfSpace;
        });
        _world.Time.TimeScale = 0.5f;
        // 60 frames of 1/30 s are 2 s, halved by TimeScale; speed 4 then covers 4 units.
        Steps(60, 1f / 30f); // 1 s of game time
        var expected = new Vector3(x, y, z);
        Assert.True(Vector3.Distance(expected, o.Transform.Position) < 1e-3f, $"at {o.Transform.Position}");

        motion.Enabled = false;
        Steps(10, 1f / 30f);
        Assert.True(Vector3.Distance(expected, o.Transform.Position) < 1e-3f);
    }

    private void Steps(int n, float dt)
    {
        for (var i = 0; i < n; i++) _world.Step(dt);
    }

    [Fact]
    public void It_spins_at_its_rate()
    {
        var o = _world.CreateObject("Wheel");
        o.AddComponent<ConstantMotion>(m => m.Spin = new Vector3(90, 0, 0));
        Steps(30, 1f / 30f);
        // Thirty frames make 1 s, so 90 degrees. Abs is needed because q and -q are the same
        // rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(Transform.Euler(90, 0, 0), o.Transform.LocalRotation)) > 0.9999f);
    }
}
