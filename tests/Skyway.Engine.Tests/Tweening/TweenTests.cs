/*
 * Drives tweens with a fixed time step and checks where objects stand afterwards. A test starts
 * tweens through the Tween methods, either with chained options or with a TweenArgs table of names
 * and values, then calls Run or Step so that the world's TweenSystem advances them. Nothing moves
 * until the world steps. The shared world and cube are made anew for each test case, since xUnit
 * creates an instance of the class per case. Rotations are compared through AssertRotation, other
 * values directly.
 */
using System.Numerics;

namespace Skyway.Engine.Tests.Tweening;

public class TweenTests
{
    // A sixteenth of a second is exact in binary, so times add up without drift.
    private const float Dt = 1f / 16f;

    private readonly World _world;
    private readonly SceneObject _cube;

    public TweenTests()
    {
        _world = new World(new WorldOptions { RethrowErrors = true });
        _cube = _world.CreateObject("Cube");
    }

    /// <summary>
    /// Rounds to whole frames, so seconds should be a multiple of 1/16: 1.0625 gives 17 frames,
    /// while 0.1 would give 2 frames, or 0.125 s.
    /// </summary>
    private void Run(float seconds)
    {
        var frames = (int)MathF.Round(seconds / Dt);
        for (var i = 0; i < frames; i++) _world.Step(Dt);
    }

    [Fact]
    public void MoveToReachesTheTargetInItsTimeAndEnds()
    {
        var tween = Tween.MoveTo(_cube, new Vector3(10, 0, 0), 2f);
        Run(1f);
        Assert.Equal(5f, _cube.Transform.Position.X, 1e-4f);
        Run(1f);
        Assert.Equal(new Vector3(10, 0, 0), _cube.Transform.Position);
        Assert.True(tween.IsDone);
        Assert.False(tween.WasStopped);
        Assert.Equal(0, Tween.RunningCount(_world));
    }

    /// <summary>
    /// Time past the first second folds back into a run: Loop at 3.75 s is 0.75 into its fourth
    /// run, so x = 7.5. PingPong at 1.25 s is 0.25 into the way back, also 7.5, and at 4 s has gone
    /// there and back twice. None holds the target at 10.
    /// </summary>
    [Theory]
    [InlineData(LoopType.None, 1.25f, 10f)]
    [InlineData(LoopType.Loop, 0.5f, 5f)]
    [InlineData(LoopType.Loop, 1.25f, 2.5f)]
    [InlineData(LoopType.Loop, 3.75f, 7.5f)]
    [InlineData(LoopType.PingPong, 0.5f, 5f)]
    [InlineData(LoopType.PingPong, 1.25f, 7.5f)]
    [InlineData(LoopType.PingPong, 2.25f, 2.5f)]
    [InlineData(LoopType.PingPong, 3.5f, 5f)]
    [InlineData(LoopType.PingPong, 4f, 0f)]
    public void LoopsRepeatAndPingPongComesBack(LoopType loop, float seconds, float expectedX)
    {
        var tween = Tween.MoveTo(_cube, new Vector3(10, 0, 0), 1f).Loop(loop);
        Run(seconds);
        Assert.Equal(expectedX, _cube.Transform.Position.X, 1e-4f);
        Assert.Equal(loop != LoopType.None, !tween.IsDone);
    }

    [Fact]
    public void APingPongEasesTheWayBackAsTheWayThere()
    {
        Tween.MoveTo(_cube, new Vector3(10, 0, 0), 1f).Ease(Ease.InQuad).Loop(LoopType.PingPong);
        Run(0.25f);
        var goingAt = _cube.Transform.Position.X;
        Run(1.5f); // 1.75 s: a quarter before the end of the way back
        // The way back runs the curve's time backwards: at 0.75 of it the input is 1 - 0.75 =
        // 0.25, and 0.25 squared is 0.0625, giving x = 0.625. Easing it as a fresh move would give
        // 10 * (1 - 0.5625) = 4.375.
        Assert.Equal(goingAt, _cube.Transform.Position.X, 1e-4f);
        Assert.Equal(10f * 0.0625f, goingAt, 1e-4f);
    }

    /// <summary>
    /// One second of delay, then runs of one second: 1.5 s and 2.5 s both fall halfway through a
    /// run. A delay counted again for the second run would still be waiting at 2.5 s.
    /// </summary>
    [Fact]
    public void DelayHoldsTheStartAndIsCountedOnce()
    {
        _cube.Transform.Position = new Vector3(0, 1, 0);
        Tween.MoveTo(_cube, new Vector3(10, 1, 0), 1f).Delay(1f).Loop(LoopType.Loop);
        Run(0.5f);
        Assert.Equal(0f, _cube.Transform.Position.X);
        Run(1f);
        Assert.Equal(5f, _cube.Transform.Position.X, 1e-4f);
        Run(1f); // the second run follows the first at once
        Assert.Equal(5f, _cube.Transform.Position.X, 1e-4f);
    }

    [Fact]
    public void TheStartValueIsTakenWhenTheDelayEnds()
    {
        Tween.MoveTo(_cube, new Vector3(10, 0, 0), 1f).Delay(1f);
        Run(0.5f);
        _cube.Transform.Position = new Vector3(6, 0, 0); // moved by something else while waiting
        Run(1f);
        // Half of the way from 6 to 10 is 8; a start value taken at the call would give 5.
        Assert.Equal(8f, _cube.Transform.Position.X, 1e-4f);
    }

    [Fact]
    public void RealTimeTweensRunAtTimeScaleZeroAndOthersWait()
    {
        var other = _world.CreateObject("Other");
        _world.Time.TimeScale = 0f;
        Tween.MoveTo(_cube, new Vector3(10, 0, 0), 1f).RealTime();
        Tween.MoveTo(other, new Vector3(10, 0, 0), 1f);
        Run(0.5f);
        Assert.Equal(5f, _cube.Transform.Position.X, 1e-4f);
        Assert.Equal(0f, other.Transform.Position.X);
        // At scale 0.5 one real second counts as half a second, so the other object reaches half
        // its way. Its wait at scale 0 used up none of its time.
        _world.Time.TimeScale = 0.5f;
        Run(1f);
        Assert.Equal(5f, other.Transform.Position.X, 1e-4f);
    }

    [Fact]
    public void ValueTweenReportsEveryStepAndCompletesOnce()
    {
        var values = new List<float>();
        var completed = 0;
        Tween.ValueTo(_cube, 0f, 10f, 0.5f, values.Add).OnComplete(() => completed++);
        Run(1f);
        // 0.5 s is 8 steps of 1.25. Without a delay the start value 0 is not reported, and the
        // other 8 steps of the run add nothing.
        Assert.Equal(new[] { 1.25f, 2.5f, 3.75f, 5f, 6.25f, 7.5f, 8.75f, 10f }, values);
        Assert.Equal(1, completed);
        Assert.Equal(Vector3.Zero, _cube.Transform.Position); // a value tween moves nothing itself
    }

    private sealed class Receiver : Behaviour
    {
        /// <summary>
        /// Maps the message name to a call, which is how the string MoveUI in a tween table reaches
        /// a private method. The table is static and shared by all receivers, so the lambda gets
        /// the receiver as an argument.
        /// </summary>
        private static readonly MessageTable<Receiver> Answers = new MessageTable<Receiver>().On<Vector2>(nameof(MoveUI), static (r, at) => r.MoveUI(at));

        protected override MessageTable Messages => Answers;

        public readonly List<Vector2> Positions = new();
        private void MoveUI(Vector2 position) => Positions.Add(position);
    }

    [Fact]
    public void TableValueTweenCallsTheNamedMethodWithEachValue()
    {
        var ui = _world.CreateObject("Panel");
        var receiver = ui.AddComponent<Receiver>();
        // Speed instead of time: 100 units at 100 per second take a second.
        var tween = Tween.ValueTo(_cube, TweenArgs.Of(
            "from", new Vector2(0, 0), "to", new Vector2(60, 80), "speed", 100f, "delay", 0.0625f,
            "onupdatetarget", ui, "onupdate", "MoveUI"));
        Assert.NotNull(tween);
        // 17 steps: one for the delay and 16 for the second that the distance of sqrt(60^2 + 80^2)
        // = 100 takes. Entry 0 is the start value, so entry 8 is 8/16 of the way.
        Run(1.0625f);
        // The step that ends the delay puts the start value, then one value per step.
        Assert.Equal(17, receiver.Positions.Count);
        Assert.Equal(Vector2.Zero, receiver.Positions[0]);
        Assert.Equal(new Vector2(30, 40), receiver.Positions[8]);
        Assert.Equal(new Vector2(60, 80), receiver.Positions[^1]);
    }

    [Fact]
    public void StopAllStopsOnlyThatObjectsTweens()
    {
        var other = _world.CreateObject("Other");
        var child = _world.CreateObject("Child", _cube);
        Tween.MoveTo(_cube, new Vector3(10, 0, 0), 1f);
        Tween.ScaleTo(_cube, new Vector3(2, 2, 2), 1f).Delay(0.5f);
        Tween.MoveTo(child, new Vector3(0, 10, 0), 1f).Local();
        Tween.MoveTo(other, new Vector3(10, 0, 0), 1f);
        Run(0.25f);
        // Counts the move and the scale still in its delay; the child's tween is left out unless
        // includeChildren is given.
        Assert.Equal(2, Tween.StopAll(_cube));
        Run(1f);
        Assert.Equal(2.5f, _cube.Transform.Position.X, 1e-4f);
        Assert.Equal(Vector3.One, _cube.Transform.LocalScale);
        Assert.Equal(10f, child.Transform.LocalPosition.Y, 1e-4f);
        Assert.Equal(10f, other.Transform.Position.X, 1e-4f);

        Tween.MoveTo(child, Vector3.Zero, 1f).Local();
        Run(0.5f);
        Assert.Equal(1, Tween.StopAll(_cube, includeChildren: true));
        Assert.Equal(0, Tween.CountOf(child));
    }

    [Fact]
    public void DestroyedObjectsTweensStop()
    {
        var values = 0;
        Tween.MoveTo(_cube, new Vector3(10, 0, 0), 1f).Loop().OnUpdate(_ => values++);
        Run(0.25f);
        _world.Destroy(_cube);
        var before = values;
        Run(1f);
        Assert.Equal(0, Tween.RunningCount(_world));
        Assert.True(values <= before + 1);
    }

    /// <summary>
    /// Switching the object off stops the tween for good: once the object is active again, the
    /// tween does not resume.
    /// </summary>
    [Fact]
    public void DeactivatedObjectsTweensStop()
    {
        var tween = Tween.RotateBy(_cube, new Vector3(0, 0, 360), 1f).Loop();
        Run(0.25f);
        _cube.SetActive(false);
        Run(0.25f);
        Assert.True(tween.WasStopped);
        _cube.SetActive(true);
        Run(0.5f);
        Assert.Equal(0, Tween.CountOf(_cube));
    }

    /// <summary>
    /// A move replaces a move on the same object but leaves the turn alone. WasStopped tells the
    /// takeover from an ordinary end, which the first move would otherwise have reached within the
    /// same 1.5 s.
    /// </summary>
    [Fact]
    public void ANewMoveTakesOverFromTheRunningOne()
    {
        var first = Tween.MoveTo(_cube, new Vector3(10, 0, 0), 1f);
        var turn = Tween.RotateTo(_cube, new Vector3(0, 90, 0), 1f);
        Run(0.5f);
        Tween.MoveTo(_cube, new Vector3(5, 10, 0), 1f);
        Run(1f);
        Assert.True(first.WasStopped);
        Assert.False(turn.WasStopped);
        Assert.Equal(new Vector3(5, 10, 0), _cube.Transform.Position);
    }

    /// <summary>
    /// Start and end are the same rotation here, so blending between the two would not turn at all;
    /// the angle has to be followed. At 1.75 s the loop is at 0.75 * 360 = 270.
    /// </summary>
    [Fact]
    public void RotateByTurnsAllTheWayRoundAndLoopsSeamlessly()
    {
        Tween.RotateBy(_cube, new Vector3(0, 0, 360), 1f).Loop();
        Run(0.5f);
        AssertRotation(Transform.Euler(0, 0, 180), _cube.Transform.Rotation);
        Run(1.25f);
        AssertRotation(Transform.Euler(0, 0, 270), _cube.Transform.Rotation);
    }

    [Fact]
    public void RollRoutineOfTheObstacleTurnsToAbsoluteAngles()
    {
        // "z" = 90 over 2 s after 2 s, then "z" = 180 over 1 s after 1 s: the obstacle's cycle.
        Assert.NotNull(Tween.RotateTo(_cube, TweenArgs.Of("z", 90f, "time", 2f, "delay", 2f, "Easetype", "linear")));
        Run(3f);
        AssertRotation(Transform.Euler(0, 0, 45), _cube.Transform.Rotation);
        Run(1f);
        AssertRotation(Transform.Euler(0, 0, 90), _cube.Transform.Rotation);
        // Here the numbers are ints and the ease an enum value, where the first table had floats
        // and a string; both are read, and so are keys in either case. 1.5 s is the delay plus
        // half the turn, from 90 towards 180: 135.
        Assert.NotNull(Tween.RotateTo(_cube, TweenArgs.Of("z", 180, "time", 1, "delay", 1, "easetype", Ease.Linear)));
        Run(1.5f);
        AssertRotation(Transform.Euler(0, 0, 135), _cube.Transform.Rotation);
    }

    [Fact]
    public void SpeedAndPingPongOfTheAxisRotator()
    {
        // 180 degrees at 90 per second: 2 s each way, eased in and out.
        var tween = Tween.RotateTo(_cube, TweenArgs.Of("x", 180f, "easeType", "easeInOutBack", "loopType", "pingPong", "speed", 90f));
        Run(1f);
        Assert.Equal(2f, tween!.Duration);
        AssertRotation(Transform.Euler(90, 0, 0), _cube.Transform.Rotation);
        Run(1f);
        AssertRotation(Transform.Euler(180, 0, 0), _cube.Transform.Rotation);
        Run(2f);
        AssertRotation(Quaternion.Identity, _cube.Transform.Rotation);
    }

    /// <summary>
    /// (180, 0, 0) and (0, 180, 180) are the same rotation. Angles read back from the quaternion
    /// could be the second set, and setting Y to 90 in it gives a different pose from the expected
    /// (180, 90, 0).
    /// </summary>
    [Fact]
    public void ATurnAfterAHalfPitchGoesOnFromTheAnglesItReached()
    {
        Tween.RotateTo(_cube, new Vector3(180, 0, 0), 1f);
        Run(1f);
        Tween.RotateTo(_cube, TweenArgs.Of("y", 90f, "time", 1f));
        Run(1f);
        AssertRotation(Transform.Euler(180, 90, 0), _cube.Transform.Rotation);
    }

    [Fact]
    public void LocalMovesUseTheParentsSpace()
    {
        var parent = _world.CreateObject("Parent");
        parent.Transform.Position = new Vector3(100, 0, 0);
        var child = _world.CreateObject("Child", parent);
        Assert.NotNull(Tween.MoveTo(child, TweenArgs.Of("y", 4f, "islocal", true, "time", 1f)));
        Assert.NotNull(Tween.MoveTo(parent, TweenArgs.Of("position", new Vector3(0, 0, 0), "isLocal", false, "time", 1f)));
        Run(1f);
        Assert.Equal(new Vector3(0, 4, 0), child.Transform.LocalPosition);
        Assert.Equal(new Vector3(0, 4, 0), child.Transform.Position);
    }

    [Fact]
    public void ScaleToPingPongsWithAnotherObjectAsTarget()
    {
        var model = _world.CreateObject("Model");
        model.Transform.LocalScale = new Vector3(3, 3, 3);
        Assert.NotNull(Tween.ScaleTo(_cube, TweenArgs.Of("scale", model.Transform, "time", 1f, "easeType", Ease.OutSine, "loopType", "pingPong")));
        Run(1f);
        Assert.Equal(new Vector3(3, 3, 3), _cube.Transform.LocalScale);
        Run(1f);
        Assert.Equal(Vector3.One, _cube.Transform.LocalScale);
    }

    /// <summary>
    /// Foreign enums are matched by name, not by number: easeinoutback is 1 here, whatever number
    /// Ease.InOutBack has.
    /// </summary>
    private enum PresetEase { linear, easeinoutback }
    private enum PresetLoop { none, loop, pingpong }

    [Fact]
    public void APresetsOwnEnumerationsAreReadByName()
    {
        var tween = Tween.MoveTo(_cube, TweenArgs.Of("x", 10f, "time", 1f, "easetype", PresetEase.easeinoutback, "looptype", PresetLoop.pingpong));
        Assert.NotNull(tween);
        Assert.Equal(Ease.InOutBack, tween.EaseType);
        Assert.Equal(LoopType.PingPong, tween.LoopType);
    }

    /// <summary>
    /// Tables that must be refused: values outside their enum, unknown names or keys, a negative
    /// time, NaN, a missing goal, from and to of different types, wrongly typed values and an
    /// unknown kind.
    /// </summary>
    public static TheoryData<TweenKind, TweenArgs> Refused() => new()
    {
        { TweenKind.MoveTo, TweenArgs.Of("x", 1f, "easetype", "wobble") },
        { TweenKind.MoveTo, TweenArgs.Of("x", 1f, "easetype", (Ease)99) },
        { TweenKind.MoveTo, TweenArgs.Of("x", 1f, "easetype", (PresetEase)7) },
        { TweenKind.MoveTo, TweenArgs.Of("x", 1f, "looptype", (PresetLoop)3) },
        { TweenKind.MoveTo, TweenArgs.Of("x", 1f, "looptype", "sometimes") },
        { TweenKind.MoveTo, TweenArgs.Of("x", 1f, "time", -1f) },
        { TweenKind.MoveTo, TweenArgs.Of("x", float.NaN) },
        { TweenKind.MoveTo, TweenArgs.Of("x", 1f, "colour", "red") },
        { TweenKind.MoveTo, TweenArgs.Of("time", 1f) },
        { TweenKind.MoveTo, TweenArgs.Of("scale", Vector3.One) },
        { TweenKind.RotateTo, TweenArgs.Of("rotation", "up") },
        { TweenKind.ScaleTo, TweenArgs.Of("scale", Vector3.One, "islocal", "yes") },
        { TweenKind.ValueTo, TweenArgs.Of("to", 1f) },
        { TweenKind.ValueTo, TweenArgs.Of("from", 0f, "to", Vector2.One) },
        { TweenKind.MoveTo, TweenArgs.Of("x", 1f, "onupdate", 5) },
        { (TweenKind)42, TweenArgs.Of("x", 1f) },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void ATableItCannotReadStartsNothing(TweenKind kind, TweenArgs args)
    {
        // TryStart reports the reason through error, while Start returns null and writes to the
        // world's log. Neither throws, and neither may leave a tween behind.
        Assert.False(Tween.TryStart(kind, _cube, args, out var tween, out var error));
        Assert.Null(tween);
        Assert.NotEmpty(error);
        Assert.Null(Tween.Start(kind, _cube, args));
        Assert.Contains(_world.Log.Recent, l => l.Contains("not started", StringComparison.Ordinal));
        Run(0.5f);
        Assert.Equal(0, Tween.CountOf(_cube));
        Assert.Equal(Vector3.Zero, _cube.Transform.Position);
    }

    /// <summary>
    /// OnFirstRun starts the tween inside the step. Had that step counted too, the cube would be at
    /// 10 * 9/16 = 5.625 after the next 8 frames instead of 5.
    /// </summary>
    [Fact]
    public void TweensStartedDuringAFrameRunFromTheNext()
    {
        var starter = _cube.AddComponent<StartsOnFirstRun>();
        _world.Step(Dt);
        Assert.NotNull(starter.Tween);
        Assert.Equal(0f, _cube.Transform.Position.X);
        Run(0.5f);
        Assert.Equal(5f, _cube.Transform.Position.X, 1e-4f);
    }

    private sealed class StartsOnFirstRun : Behaviour
    {
        public Tween? Tween;
        protected override void OnFirstRun() => Tween = Engine.Tween.MoveTo(Object, new Vector3(10, 0, 0), 1f);
    }

    /// <summary>
    /// If both systems advanced the tween, one second would count as two and the cube would already
    /// be at 10.
    /// </summary>
    [Fact]
    public void EveryWorldHasOneTweenSystemAndASecondDoesNotDoubleTheSpeed()
    {
        Assert.Single(_world.Systems, s => s is TweenSystem);
        _world.Systems.Add(new TweenSystem());
        Tween.MoveTo(_cube, new Vector3(10, 0, 0), 2f);
        Run(1f);
        Assert.Equal(5f, _cube.Transform.Position.X, 1e-4f);
    }

    [Fact]
    public void WithoutATweenSystemNothingMovesAndTheLogSaysWhy()
    {
        using var world = new World();
        world.Systems.RemoveAll(s => s is TweenSystem); // every world has one by default
        var cube = world.CreateObject("Cube");
        Tween.MoveTo(cube, Vector3.One, 0.1f);
        // The step is as long as the tween, so a working system would put the cube at (1, 1, 1).
        world.Step(0.1f);
        Assert.Equal(Vector3.Zero, cube.Transform.Position);
        Assert.Contains(world.Log.Recent, l => l.Contains("TweenSystem", StringComparison.Ordinal));
    }

    [Fact]
    public void TemplatesCannotBeTweened()
    {
        var template = _world.CreateTemplate("Box");
        Assert.Throws<InvalidOperationException>(() => Tween.MoveTo(template, Vector3.One, 1f));
        Assert.False(Tween.TryStart(TweenKind.MoveTo, template, TweenArgs.Of("x", 1f), out _, out _));
    }

    /// <summary>
    /// q and -q are the same rotation, so the sign of the dot product is dropped. The limit 0.9999
    /// allows about 1.6 degrees of error.
    /// </summary>
    private static void AssertRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.9999f, $"expected {EulerAngles.FromRotation(expected)}, was {EulerAngles.FromRotation(actual)}");
}
