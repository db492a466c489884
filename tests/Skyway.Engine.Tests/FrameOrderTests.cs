/*
 * Pins down the order of callbacks within a frame and how many physics steps a frame runs.
 * Recorder writes its callbacks to a journal list that the test shares with it, and
 * TriggerEveryStep feeds it trigger events from the physics phase. Tests step the world, compare
 * the journal with the expected list and clear it before the next step. StepCounter counts physics
 * steps, and SpawnOnFrame adds a Recorder in the middle of a frame.
 */
namespace Skyway.Engine.Tests;

/// <summary>Writes every callback it gets into a shared journal.</summary>
public sealed class Recorder : Behaviour
{
    /// <summary>
    /// Set-up code swaps in the test's own list. That has to happen before OnCreated runs, or the
    /// first entries would go to this default list.
    /// </summary>
    public List<string> Journal = new();
    public string Label = "r";
    public bool StartWork;

    private void Note(string what) => Journal.Add($"{Label}:{what}");

    protected override void OnCreated() => Note("created");
    protected override void OnEnabled() => Note("enabled");
    protected override void OnDisabled() => Note("disabled");
    protected override void OnFirstRun()
    {
        Note("first-run");
        if (!StartWork) return;
        StartRoutine(Ticks());
        // The interval is far shorter than a frame, yet the tests expect a single op per frame: a
        // repeating call does not catch up on missed intervals.
        RunRepeating(Operation, 0f, 0.0001f);
    }
    protected override void OnFrame() => Note("frame");
    protected override void OnLateFrame() => Note("late");
    protected override void OnPhysicsStep() => Note("physics");
    protected internal override void OnTriggerEntered(Collider other) => Note("trigger");
    protected override void OnDestroyed() => Note("destroyed");

    private void Operation() => Note("op");

    private IEnumerator<Wait> Ticks()
    {
        while (true)
        {
            Note("routine");
            yield return Wait.Frame;
        }
    }
}

/// <summary>Stands in for the physics system: reports one trigger overlap per physics step.</summary>
internal sealed class TriggerEveryStep(Behaviour receiver, Collider other) : IWorldSystem
{
    public void PhysicsStep(World world, float step)
    {
        // The world calls this system on every physics step, whatever became of the receiver.
        // Without the check a trigger would still be noted after the object is destroyed, and the
        // journal could not end up empty.
        if (receiver.IsActiveAndEnabled) receiver.OnTriggerEntered(other);
    }
}

public class FrameOrderTests
{
    [Fact]
    public void OneFrameRunsItsCallbacksInTheDocumentedOrder()
    {
        using var world = new World(new WorldOptions { RethrowErrors = true });
        // With a frame as long as the fixed step, physics and trigger appear exactly once per
        // frame in the journal.
        var step = world.Time.FixedDeltaTime; // one physics step per frame
        var journal = new List<string>();
        var obj = world.CreateObject("Car");
        var r = obj.AddComponent<Recorder>(x => { x.Journal = journal; x.StartWork = true; });
        var sensor = world.CreateObject("Sensor").AddComponent<BoxCollider>();
        world.Systems.Add(new TriggerEveryStep(r, sensor));

        // Both callbacks have run by the time AddComponent returns, before the world is stepped.
        Assert.Equal(["r:created", "r:enabled"], journal);

        journal.Clear();
        world.Step(step);
        // Not yet started when this frame's physics ran; the routine's first step runs inside
        // first-run and its Wait.Frame resumes on the next frame.
        Assert.Equal(["r:first-run", "r:routine", "r:frame", "r:op", "r:late"], journal.Where(NotTrigger));

        journal.Clear();
        world.Step(step);
        Assert.Equal(["r:physics", "r:trigger", "r:frame", "r:routine", "r:op", "r:late"], journal);

        journal.Clear();
        // Destruction takes effect at the end of the frame: the object still gets its full round
        // of callbacks, then disabled and destroyed.
        world.Destroy(obj);
        world.Step(step);
        Assert.Equal(["r:physics", "r:trigger", "r:frame", "r:routine", "r:op", "r:late", "r:disabled", "r:destroyed"], journal);

        journal.Clear();
        world.Step(step);
        Assert.Empty(journal);
    }

    /// <summary>
    /// TriggerEveryStep calls the receiver directly, even before its first run, so the first
    /// frame's journal is compared without those entries.
    /// </summary>
    private static bool NotTrigger(string s) => s != "r:trigger";

    [Theory]
    [InlineData(1f / 60f, 10, 16)] // 1/60 s frames at 100 Hz: 10 frames carry 16 steps
    [InlineData(0.01f, 10, 10)]
    [InlineData(0.05f, 4, 20)]
    public void PhysicsStepsFollowTheFixedStep(float frame, int frames, int expectedSteps)
    {
        using var world = new World(new WorldOptions { RethrowErrors = true });
        var counter = new StepCounter();
        world.Systems.Add(counter);
        // Time left over from a frame carries to the next. Ten frames of 1/60 s hold 0.1667 s, so
        // 16 steps with 0.0067 s kept; a 0.05 s frame runs five steps at once.
        for (var i = 0; i < frames; i++) world.Step(frame);
        Assert.Equal(expectedSteps, counter.Steps);
    }

    [Fact]
    public void TimeScaleZeroRunsNoPhysicsStep()
    {
        using var world = new World(new WorldOptions { RethrowErrors = true });
        var counter = new StepCounter();
        world.Systems.Add(counter);
        world.Time.TimeScale = 0f;
        for (var i = 0; i < 30; i++) world.Step(1f / 60f);
        Assert.Equal(0, counter.Steps);
    }

    [Fact]
    public void ABehaviourAddedDuringAFrameFirstRunsOnTheNextFrame()
    {
        using var world = new World(new WorldOptions { RethrowErrors = true });
        var journal = new List<string>();
        var spawner = world.CreateObject("Spawner").AddComponent<SpawnOnFrame>(s => s.Journal = journal);
        world.Step(0.01f);
        // Created and enabled come at once inside the spawner's OnFrame, but first-run, frame and
        // late wait, even though this frame's late phase was still to come.
        Assert.Equal(["new:created", "new:enabled"], journal);
        journal.Clear();
        world.Step(0.01f);
        Assert.Equal(["new:first-run", "new:frame", "new:late"], journal.Where(s => s != "new:physics"));
        Assert.NotNull(spawner);
    }

    private sealed class StepCounter : IWorldSystem
    {
        public int Steps;
        public void PhysicsStep(World world, float step) => Steps++;
    }

    public sealed class SpawnOnFrame : Behaviour
    {
        public List<string> Journal = new();
        private bool _done;

        protected override void OnFrame()
        {
            // Spawns once only; otherwise the second frame would add the entries of another new
            // object to the journal.
            if (_done) return;
            _done = true;
            World.CreateObject("New").AddComponent<Recorder>(r => { r.Journal = Journal; r.Label = "new"; });
        }
    }
}
