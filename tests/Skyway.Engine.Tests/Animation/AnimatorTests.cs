/*
 * Tests the engine's Animator by stepping a small world by hand in fixed frames and comparing
 * poses, normalized time and event calls with values worked out from the clips. The constructor
 * builds a fresh car, its body and two flip clips for each test; a test then plays a state, calls
 * Run to advance the world and asserts. Later tests add clips of their own for looping, events,
 * template copies and allocation. Rotations go through AssertRotation, which allows for rounding
 * and for the two signs of a quaternion.
 */
using System.Numerics;

namespace Skyway.Engine.Tests.Animation;

public class AnimatorTests
{
    /// <summary>
    /// A sixteenth of a second is exact in binary, so adding up frames brings no rounding error and
    /// the times used here, such as 0.375 s (6 frames), fall on whole frames.
    /// </summary>
    private const float Dt = 1f / 16f;

    private readonly World _world;
    private readonly SceneObject _car;
    private readonly SceneObject _body;
    private readonly Animator _animator;

    // A car with a body below it; the flips turn the body, not the car.
    public AnimatorTests()
    {
        _world = new World(new WorldOptions { RethrowErrors = true });
        _car = _world.CreateObject("Car");
        // The name matters: the clips find the object they move by the string "Body".
        _body = _world.CreateObject("Body", _car);
        // Matches the first and last height keys of the vertical flip, so that clip starts and
        // ends at the rest pose.
        _body.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        _animator = _car.AddComponent<Animator>();
        // The keys hold angles in degrees, not finished rotations: 0 and 360 are the same
        // orientation, yet the body must pass through 90, 180 and 270 between them.
        _animator.AddState(AnimationClip.Build("Flip360", 1.5f)
                .Rotate("Body", 0f, Vector3.Zero)
                .Rotate("Body", 1.5f, new Vector3(0, 0, 360))
                .Done())
            .AddState(AnimationClip.Build("Vertical Flip", 1f)
                .Rotate("Body", 0f, Vector3.Zero)
                .Rotate("Body", 1f, new Vector3(360, 0, 0), KeyInterpolation.Smooth)
                .Move("Body", 0f, new Vector3(0, 0.5f, 0))
                .Move("Body", 0.5f, new Vector3(0, 2.5f, 0), KeyInterpolation.Smooth)
                .Move("Body", 1f, new Vector3(0, 0.5f, 0), KeyInterpolation.Smooth)
                .Done());
    }

    private void Run(float seconds)
    {
        // Rounds to whole frames, so a time that is not a multiple of Dt is not reached exactly.
        var frames = (int)MathF.Round(seconds / Dt);
        for (var i = 0; i < frames; i++) _world.Step(Dt);
    }

    [Fact]
    public void AFlipTurnsTheChildAllTheWayRoundOverItsLengthAndEndsAtTheStartPose()
    {
        _animator.Play("Flip360");
        Run(0.375f);
        // 0.375 s of 1.5 s is a quarter of the clip, hence 90 of 360 degrees.
        AssertRotation(Transform.Euler(0, 0, 90), _body.Transform.LocalRotation);
        Run(0.375f);
        AssertRotation(Transform.Euler(0, 0, 180), _body.Transform.LocalRotation);
        Assert.Equal(0.5f, _animator.NormalizedTime, 1e-4f);
        Run(0.375f);
        AssertRotation(Transform.Euler(0, 0, 270), _body.Transform.LocalRotation);
        Run(0.375f);
        AssertRotation(Quaternion.Identity, _body.Transform.LocalRotation);
        // A clip that does not loop stops at exactly 1 and is no longer playing, but its state
        // stays current.
        Assert.Equal(1f, _animator.NormalizedTime);
        Assert.False(_animator.IsPlaying);
        Assert.Equal("Flip360", _animator.CurrentState);
        Assert.Equal(Quaternion.Identity, _car.Transform.Rotation);
        Run(1f); // held at the end
        AssertRotation(Quaternion.Identity, _body.Transform.LocalRotation);
        Assert.Equal(1f, _animator.NormalizedTime);
    }

    [Fact]
    public void EveryWorldHasOneAnimatorSystemAndASecondDoesNotDoubleTheSpeed()
    {
        Assert.Single(_world.Systems, s => s is AnimatorSystem);
        _world.Systems.Add(new AnimatorSystem());
        _animator.Play("Flip360");
        // If both systems advanced the animator, it would be at 0.75 s and 180 degrees here
        // instead of 90.
        Run(0.375f);
        AssertRotation(Transform.Euler(0, 0, 90), _body.Transform.LocalRotation);
    }

    [Fact]
    public void SmoothKeysEaseInAndOut()
    {
        _animator.Play("Vertical Flip");
        Run(0.25f);
        // Halfway up the hop in time, but a smooth key is exactly halfway there too.
        Assert.Equal(1.5f, _body.Transform.LocalPosition.Y, 1e-4f);
        Run(0.0625f);
        // 0.3125 s is 0.625 of the way to the key at 0.5 s, where a straight line would give 0.5 +
        // 2 * 0.625 = 1.75.
        Assert.True(_body.Transform.LocalPosition.Y > 0.5f + 2f * 0.625f, "a smooth key runs ahead of a straight line after its middle");
        // Brings the total to 0.25 + 0.0625 + 0.6875 = 1 s, the end of the clip.
        Run(0.6875f);
        Assert.Equal(new Vector3(0, 0.5f, 0), _body.Transform.LocalPosition);
        AssertRotation(Quaternion.Identity, _body.Transform.LocalRotation);
    }

    [Fact]
    public void AnUnknownStateIsLoggedAndChangesNothing()
    {
        _animator.Play("Flip360");
        Run(0.75f);
        _animator.Play("Barrel Roll");
        Assert.Contains("Animator on 'Car' has no state 'Barrel Roll'.", _world.Log.Recent);
        Assert.Equal("Flip360", _animator.CurrentState);
        Assert.Equal(0.5f, _animator.NormalizedTime, 1e-4f);
        // The flip goes on from where it was: half plus another quarter gives 270 degrees.
        Run(0.375f);
        AssertRotation(Transform.Euler(0, 0, 270), _body.Transform.LocalRotation);
    }

    [Fact]
    public void ADisabledAnimatorLeavesThePoseAloneAndEnablingRestartsItsDefaultState()
    {
        _animator.DefaultState = "Flip360";
        _animator.Enabled = false;
        Run(0.5f);
        Assert.Equal(Quaternion.Identity, _body.Transform.LocalRotation);
        _animator.Enabled = true;
        Run(0.375f + Dt); // the first frame starts the state
        AssertRotation(Transform.Euler(0, 0, 90), _body.Transform.LocalRotation);
        // Disabling midway keeps both the pose and the normalized time at a quarter; neither runs
        // on nor resets.
        _animator.Enabled = false;
        Run(0.5f);
        AssertRotation(Transform.Euler(0, 0, 90), _body.Transform.LocalRotation);
        Assert.Equal(0.25f, _animator.NormalizedTime, 1e-4f);
    }

    [Fact]
    public void ALoopingStateWrapsAndCountsItsRuns()
    {
        // An empty path targets the animator's own object, so the car itself turns here.
        var spin = AnimationClip.Build("Spin", 1f, loop: true).Rotate("", 0f, Vector3.Zero).Rotate("", 1f, new Vector3(0, 360, 0)).Done();
        _animator.AddState(spin).Play("Spin");
        Run(2.25f);
        AssertRotation(Transform.Euler(0, 90, 0), _car.Transform.LocalRotation);
        // For a loop the whole part counts finished runs and the fraction gives the pose: 2.25 is
        // two runs plus a quarter turn.
        Assert.Equal(2.25f, _animator.NormalizedTime, 1e-4f);
        Assert.True(_animator.IsPlaying);
    }

    [Fact]
    public void RealTimeAnimatorsRunWhileTheGameIsFrozen()
    {
        _world.Time.TimeScale = 0f;
        _animator.Play("Flip360");
        // With a time scale of 0, stepping the world leaves the state at its start until real time
        // is chosen below.
        Run(0.75f);
        Assert.Equal(0f, _animator.NormalizedTime);
        _animator.UseRealTime = true;
        Run(0.75f);
        Assert.Equal(0.5f, _animator.NormalizedTime, 1e-4f);
    }

    [Fact]
    public void IntegerParametersAreKeptAndCanStartAState()
    {
        Assert.Equal(0, _animator.GetInteger("girlAnim"));
        _animator.PlayWhenInteger("girlAnim", 2, "Flip360");
        _animator.SetInteger("girlAnim", 1);
        // The value 1 does not match the rule for 2, so nothing starts. The matching value below
        // starts the state inside SetInteger, with no frame stepped.
        Assert.Null(_animator.CurrentState);
        _animator.SetInteger("girlAnim", 2);
        Assert.Equal(2, _animator.GetInteger("girlAnim"));
        Assert.Equal("Flip360", _animator.CurrentState);
    }

    /// <summary>
    /// Receives clip events: the event's string is looked up in the message table, which maps the
    /// method name to a call on this instance.
    /// </summary>
    private sealed class Helicopter : Behaviour
    {
        private static readonly MessageTable<Helicopter> Answers = new MessageTable<Helicopter>()
            .On(nameof(_cam0Active), static h => h._cam0Active())
            .On(nameof(_OnComplete), static h => h._OnComplete());

        protected override MessageTable Messages => Answers;

        public readonly List<string> Calls = new();
        private void _cam0Active() => Calls.Add("cam0");
        private void _OnComplete() => Calls.Add("done");
    }

    [Fact]
    public void EventsCallTheirMethodOnceWhenTheClipPassesThem()
    {
        var heli = _car.AddComponent<Helicopter>();
        // The events are added in reverse order of time, yet must fire by time. They also sit on
        // the clip's two ends, so both the first and last moment must count as passed.
        _animator.AddState(AnimationClip.Build("Drop", 1f).Event(1f, "_OnComplete").Event(0f, "_cam0Active").Done());
        _animator.Play("Drop");
        Run(0.5f);
        Assert.Equal(new[] { "cam0" }, heli.Calls);
        // Runs half a second beyond the end, where the held clip must not fire its last event
        // again.
        Run(1f);
        Assert.Equal(new[] { "cam0", "done" }, heli.Calls);
    }

    [Fact]
    public void EventsAtTheSameMomentAllFireInTheOrderGiven()
    {
        var heli = _car.AddComponent<Helicopter>();
        // The same method appears twice at one moment, so the test would catch both merged
        // duplicates and a changed order.
        _animator.AddState(AnimationClip.Build("Drop", 1f).Event(0.5f, "_OnComplete").Event(0.5f, "_cam0Active").Event(0.5f, "_OnComplete").Done());
        _animator.Play("Drop");
        Run(1f);
        Assert.Equal(new[] { "done", "cam0", "done" }, heli.Calls);
    }

    [Fact]
    public void CopiesOfATemplateAnimateTheirOwnChildren()
    {
        var template = _world.CreateTemplate("CarTemplate");
        var body = _world.CreateObject("Body", template);
        template.AddComponent<Animator>().AddState(_animator.CurrentClip ?? AnimationClip.Build("Flip360", 1.5f)
            .Rotate("Body", 0f, Vector3.Zero).Rotate("Body", 1.5f, new Vector3(0, 0, 360)).Done());
        var a = _world.Instantiate(template);
        var b = _world.Instantiate(template);
        a.GetComponent<Animator>()!.Play("Flip360");
        a.GetComponent<Animator>()!.SetInteger("n", 3);
        Run(0.75f);
        AssertRotation(Transform.Euler(0, 0, 180), a.FindChild("Body")!.Transform.LocalRotation);
        // Only the first copy was played, so the second copy and the template must keep their
        // pose; the integer set on the first must not reach the second either.
        Assert.Equal(Quaternion.Identity, b.FindChild("Body")!.Transform.LocalRotation);
        Assert.Equal(Quaternion.Identity, body.Transform.LocalRotation);
        Assert.Equal(0, b.GetComponent<Animator>()!.GetInteger("n"));
    }

    [Fact]
    public void A_copys_first_play_of_each_state_makes_nothing()
    {
        var template = _world.CreateTemplate("CarTemplate");
        _world.CreateObject("Body", template);
        var animator = template.AddComponent<Animator>();
        animator.AddState(AnimationClip.Build("Flip360", 1.5f).Rotate("Body", 0f, Vector3.Zero).Rotate("Body", 1.5f, new Vector3(0, 0, 360)).Done());
        animator.AddState(AnimationClip.Build("Hop", 1f).Move("Body", 0f, Vector3.Zero).Move("Body", 1f, Vector3.UnitY).Done());
        var warm = _world.Instantiate(template).GetComponent<Animator>()!; // the first copy compiles the way
        // Both states are played so that one-time costs of either path, such as JIT compilation,
        // fall before the measurement.
        warm.Play("Flip360");
        warm.Play("Hop");
        Run(1f);

        var copy = _world.Instantiate(template); // a level's new car
        // Lets the new copy take its first frames before the counter is read, so only playing and
        // stepping are measured.
        Run(0.25f);
        var a = copy.GetComponent<Animator>()!;
        // The counter covers the current thread only, the one that calls Play and steps the world.
        var before = GC.GetAllocatedBytesForCurrentThread();
        a.Play("Flip360");
        Run(0.75f);
        a.Play("Hop");
        Run(0.5f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Half of the one-second hop gives half a unit of height, which proves that the measured
        // plays really moved the body.
        Assert.Equal(new Vector3(0, 0.5f, 0), copy.FindChild("Body")!.Transform.LocalPosition);
    }

    /// <summary>
    /// The chain has no Done call, so the exception must come as soon as the key at 1.5 s is added
    /// to the 1 s clip.
    /// </summary>
    [Fact]
    public void ClipsRefuseKeysOutsideTheirLength() =>
        Assert.Throws<ArgumentOutOfRangeException>(() => AnimationClip.Build("Short", 1f).Move("", 1.5f, Vector3.One));

    /// <summary>
    /// A quaternion and its negative are the same rotation, and a full turn can end on the negative
    /// one, hence the absolute value. A dot product above 0.9999 allows about 1.6 degrees of
    /// difference.
    /// </summary>
    private static void AssertRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.9999f, $"expected {EulerAngles.FromRotation(expected)}, was {EulerAngles.FromRotation(actual)}");
}
