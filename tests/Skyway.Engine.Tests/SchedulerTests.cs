/*
 * Checks how a world runs routines and timed operations: which clock each follows, when it first
 * runs, and what stops it. The tests build a world, add small behaviours that count their own
 * calls, move time on with Step in fixed slices and then compare the counts. Time passes only
 * through those steps, so the results don't depend on the machine's speed. Most worlds come from
 * NewWorld, which rethrows errors so that a failure inside a frame fails the test; the logging
 * test uses a plain world instead.
 */
namespace Skyway.Engine.Tests;

public class SchedulerTests
{
    /// <summary>
    /// Steps tells how far the routine got: 0 not started, 1 waiting, 2 resumed after its wait.
    /// </summary>
    public sealed class Waiter : Behaviour
    {
        public WaitKind Kind;
        public float Seconds;
        public int Steps;
        public double FinishedAtReal = -1;
        /// <summary>
        /// Stays -1 until Begin runs, so "never begun" differs from "begun, but no step ran", which
        /// gives 0.
        /// </summary>
        public int StepsBeforeStartReturned = -1;
        public Routine? Running;

        public void Begin()
        {
            // StartRoutine runs Body up to its first yield before it returns, so the copy of Steps
            // taken next is already 1. On an inactive object Body doesn't run at all and the copy
            // is 0.
            Running = StartRoutine(Body());
            StepsBeforeStartReturned = Steps;
        }

        private IEnumerator<Wait> Body()
        {
            Steps++;
            // The wait is built when the routine first runs, so Kind and Seconds must be set
            // before Begin. A kind other than the first two waits in real seconds.
            yield return Kind switch
            {
                WaitKind.Frame => Wait.Frame,
                WaitKind.ScaledSeconds => Wait.ForSeconds(Seconds),
                _ => Wait.ForRealSeconds(Seconds),
            };
            Steps++;
            FinishedAtReal = World.Time.RealTime;
        }
    }

    private static World NewWorld() => new(new WorldOptions { RethrowErrors = true });

    private sealed class Busy : Behaviour
    {
        public int Ran;
        /// <summary>
        /// Built once and reused, because a new delegate for each RunLater call would itself
        /// allocate and spoil the measurement.
        /// </summary>
        private readonly Action _run;
        public Busy() => _run = () => Ran++;
        public void Schedule(int count)
        {
            // The delays cycle through 0 to 0.06 s, so one step of 0.1 s makes them all due.
            for (var i = 0; i < count; i++) RunLater(_run, 0.01f * (i % 7));
        }
    }

    [Fact]
    public void A_fresh_worlds_first_busy_moment_of_operations_grows_nothing()
    {
        using var warm = NewWorld(); // the code compiled
        var w0 = warm.CreateObject("Warm").AddComponent<Busy>();
        w0.Schedule(4);
        warm.Step(0.1f);

        using var world = NewWorld();
        var busy = world.CreateObject("Level").AddComponent<Busy>();
        // These steps come before the count is read, so whatever the world allocates in its first
        // frames stays out of the measurement.
        world.Step(0.1f);
        world.Step(0.1f);
        // The counter covers this thread alone, so tests running in parallel on other threads
        // don't add to it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        busy.Schedule(150); // a gate, a checkpoint, toasts, pickups and crates at once
        world.Step(0.1f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(150, busy.Ran);
    }

    /// <summary>Frames of 1/60 s until a 1 s wait of each kind ends, at each time scale (-1: never within 10 s).</summary>
    [Theory]
    [InlineData(WaitKind.ScaledSeconds, 1f, 1.0)]
    [InlineData(WaitKind.ScaledSeconds, 0.2f, 5.0)]
    [InlineData(WaitKind.ScaledSeconds, 0f, -1.0)]
    [InlineData(WaitKind.RealSeconds, 1f, 1.0)]
    [InlineData(WaitKind.RealSeconds, 0.2f, 1.0)]
    [InlineData(WaitKind.RealSeconds, 0f, 1.0)]
    public void WaitsFollowTheirClock(WaitKind kind, float timeScale, double expectedRealSeconds)
    {
        using var world = NewWorld();
        world.Time.TimeScale = timeScale;
        var w = world.CreateObject("W").AddComponent<Waiter>(x => { x.Kind = kind; x.Seconds = 1f; });
        w.Begin();
        // The loop gives up after 600 frames, which is 10 s of real time. At scale 0.2 a 1 s
        // scaled wait needs 5 s, about 300 frames; at scale 0 scaled time stands still and the
        // loop runs to its end.
        for (var i = 0; i < 600 && w.Steps < 2; i++) world.Step(1f / 60f);
        if (expectedRealSeconds < 0)
        {
            Assert.Equal(1, w.Steps);
            return;
        }
        Assert.Equal(2, w.Steps);
        // A wait can only end on a frame, so it may finish up to 1/60 s late. The extra
        // millisecond on both sides absorbs rounding in the summed steps.
        Assert.InRange(w.FinishedAtReal, expectedRealSeconds - 1e-3, expectedRealSeconds + 1.0 / 60 + 1e-3);
    }

    [Fact]
    public void FirstStepRunsBeforeStartReturns()
    {
        using var world = NewWorld();
        var w = world.CreateObject("W").AddComponent<Waiter>(x => x.Kind = WaitKind.Frame);
        w.Begin();
        Assert.Equal(1, w.StepsBeforeStartReturned);
        // The routine has run its first part but is still waiting for a frame, so it must not
        // count as done yet.
        Assert.False(w.Running!.IsDone);
        world.Step(0.01f);
        Assert.Equal(2, w.Steps);
        Assert.True(w.Running.IsDone);
    }

    [Theory]
    [InlineData(WaitKind.Frame, 0f)]
    [InlineData(WaitKind.ScaledSeconds, 0f)]
    [InlineData(WaitKind.RealSeconds, 0f)]
    public void AZeroWaitStartedDuringAFrameResumesNextFrame(WaitKind kind, float seconds)
    {
        using var world = NewWorld();
        var w = world.CreateObject("W").AddComponent<Waiter>(x => { x.Kind = kind; x.Seconds = seconds; });
        // Begin is called from inside the first step, not before it. A zero wait that was already
        // due could then resume in that same frame, and Steps would be 2 too early.
        var starter = w.Object.AddComponent<CallOnFrame>(c => c.Call = w.Begin);
        world.Step(0.01f);
        Assert.Equal(1, w.Steps);
        world.Step(0.01f);
        Assert.Equal(2, w.Steps);
        Assert.NotNull(starter);
    }

    public sealed class CallOnFrame : Behaviour
    {
        public Action? Call;
        protected override void OnFrame()
        {
            Call?.Invoke();
            // Cleared after the call, so the action runs in one frame only and the routine isn't
            // begun again on the second step.
            Call = null;
        }
    }

    public sealed class Ops : Behaviour
    {
        public int Once, Repeats;
        public void Tick() => Repeats++;
        public void Fire() => Once++;
    }

    [Fact]
    public void NamedOperationsRunOnceOrRepeatOnScaledTimeAndCancelByName()
    {
        using var world = NewWorld();
        var ops = world.CreateObject("O").AddComponent<Ops>();
        // The operation is given as a delegate but is looked up and cancelled by its method's
        // name, hence the nameof calls below.
        ops.RunLater(ops.Fire, 0.5f);
        ops.RunRepeating(ops.Tick, 0.25f, 0.25f);
        Assert.True(ops.IsScheduled(nameof(Ops.Fire)));

        // 0.49 s rounds to 29 frames, about 0.483 s: past the first tick at 0.25 s but short of
        // Fire at 0.5 s.
        Run(world, 0.49);
        Assert.Equal(0, ops.Once);
        Assert.Equal(1, ops.Repeats);
        // 31 more frames make 60, or 1 s in all. Ticks fell at 0.25, 0.5, 0.75 and 1 s, which
        // gives 4, and Fire ran once and left the schedule.
        Run(world, 0.52);
        Assert.Equal(1, ops.Once);
        Assert.False(ops.IsScheduled(nameof(Ops.Fire)));
        Assert.Equal(4, ops.Repeats);

        world.Time.TimeScale = 0f; // pause: scaled operations stop
        Run(world, 2.0);
        Assert.Equal(4, ops.Repeats);
        world.Time.TimeScale = 1f;

        ops.Cancel(nameof(Ops.Tick));
        // No step lies between the cancel and this check: the name must be gone at once, not at
        // the next frame.
        Assert.False(ops.IsScheduled(nameof(Ops.Tick)));
        Run(world, 1.0);
        Assert.Equal(4, ops.Repeats);
        Assert.Equal(1, ops.Once);
    }

    /// <summary>A real-time operation (a flip's countdown) runs on its clock whatever the time scale, and cancels by name.</summary>
    [Theory]
    [InlineData(1f, false, 1)]
    [InlineData(0.2f, false, 1)]
    [InlineData(0f, false, 1)]
    [InlineData(0f, true, 0)]
    public void ARealTimeOperationRunsAtAnyTimeScale(float timeScale, bool cancel, int calls)
    {
        using var world = NewWorld();
        world.Time.TimeScale = timeScale;
        var ops = world.CreateObject("O").AddComponent<Ops>();
        ops.RunLaterRealTime(ops.Fire, 1f);
        // 54 frames reach 0.9 s, just short of the 1 s delay; the 12 after them reach 1.1 s. A
        // cancel in between must therefore leave the count at 0.
        Run(world, 0.9);
        Assert.Equal(0, ops.Once);
        if (cancel) ops.Cancel(nameof(Ops.Fire));
        Run(world, 0.2);
        Assert.Equal(calls, ops.Once);
    }

    [Fact]
    public void CancelInsideTheOperationStopsItsRepeats()
    {
        using var world = NewWorld();
        var o = world.CreateObject("O").AddComponent<SelfCancel>();
        o.RunRepeating(o.Tick, 0f, 0.1f);
        // One second would hold about ten repeats at 0.1 s, so a count of 3 shows that the cancel
        // took hold.
        Run(world, 1.0);
        Assert.Equal(3, o.Count);
    }

    public sealed class SelfCancel : Behaviour
    {
        public int Count;
        public void Tick()
        {
            // The cancel comes while this very operation is running, so the scheduler must not put
            // it back for its next repeat afterwards.
            if (++Count == 3) Cancel(nameof(Tick));
        }
    }

    public enum Gone { Destroyed, Deactivated, ParentDeactivated }

    [Theory]
    [InlineData(Gone.Destroyed)]
    [InlineData(Gone.Deactivated)]
    [InlineData(Gone.ParentDeactivated)]
    public void RoutinesAndOperationsStopWhenTheirObjectGoes(Gone how)
    {
        using var world = NewWorld();
        var parent = world.CreateObject("Parent");
        var child = world.CreateObject("Child", parent);
        var ops = child.AddComponent<Ops>();
        var w = child.AddComponent<Waiter>(x => { x.Kind = WaitKind.RealSeconds; x.Seconds = 0.5f; });
        w.Begin();
        ops.RunLater(ops.Fire, 0.3f);
        ops.RunRepeating(ops.Tick, 0f, 0.1f);
        // After 0.1 s the repeat has already ticked, while Fire (0.3 s) and the routine's wait
        // (0.5 s) are still pending. All three are thus live when the object goes.
        Run(world, 0.1);
        var repeats = ops.Repeats;
        Assert.True(repeats > 0);

        switch (how)
        {
            case Gone.Destroyed: world.Destroy(child); break;
            case Gone.Deactivated: child.SetActive(false); break;
            case Gone.ParentDeactivated: parent.SetActive(false); break;
        }
        world.Step(1f / 60f);
        // Counted after one further step, so the test allows a tick in the frame where the object
        // goes and demands silence only from then on.
        var afterGone = ops.Repeats;
        Run(world, 1.0);
        Assert.Equal(afterGone, ops.Repeats);
        Assert.Equal(0, ops.Once);
        Assert.Equal(1, w.Steps);
        Assert.True(w.Running!.IsDone);
        Assert.False(ops.IsScheduled(nameof(Ops.Tick)));

        if (how == Gone.Destroyed) return;
        // Coming back does not restart what was stopped.
        child.SetActive(true);
        // Both objects are switched on whichever one was switched off, so the child is active
        // together with its parent in either case.
        parent.SetActive(true);
        Run(world, 1.0);
        Assert.Equal(afterGone, ops.Repeats);
        Assert.Equal(1, w.Steps);
    }

    [Fact]
    public void ADisabledBehaviourKeepsItsRoutinesAndOperations()
    {
        using var world = NewWorld();
        var ops = world.CreateObject("O").AddComponent<Ops>();
        ops.RunRepeating(ops.Tick, 0f, 0.1f);
        ops.Enabled = false;
        // 33 frames make 0.55 s, with ticks at 0, 0.1, 0.2, 0.3, 0.4 and 0.5 s: six, although the
        // behaviour is disabled throughout.
        Run(world, 0.55);
        Assert.Equal(6, ops.Repeats);
    }

    [Fact]
    public void NothingStartsOnAnInactiveObject()
    {
        using var world = NewWorld();
        var obj = world.CreateObject("O");
        var ops = obj.AddComponent<Ops>();
        var w = obj.AddComponent<Waiter>(x => x.Kind = WaitKind.Frame);
        obj.SetActive(false);
        // Starting on an inactive object doesn't throw. The caller gets back a routine that is
        // already done, and the operation below is dropped without being scheduled.
        w.Begin();
        ops.RunLater(ops.Fire, 0f);
        Assert.Equal(0, w.Steps);
        Assert.True(w.Running!.IsDone);
        Assert.False(ops.IsScheduled(nameof(Ops.Fire)));
    }

    public sealed class Thrower : Behaviour
    {
        public void Boom() => throw new InvalidOperationException("boom");

        public IEnumerator<Wait> BadRoutine()
        {
            // The yield puts the throw into a later frame, so StartRoutine returns normally and
            // the failure comes up inside Step.
            yield return Wait.Frame;
            throw new InvalidOperationException("routine boom");
        }
    }

    [Fact]
    public void AFailingOperationOrRoutineIsLoggedAndTheFrameGoesOn()
    {
        using var world = new World(); // the game's way: log and go on
        var t = world.CreateObject("T").AddComponent<Thrower>();
        var ops = world.CreateObject("O").AddComponent<Ops>();
        // Boom is scheduled ahead of Fire with the same zero delay, so Fire running shows that one
        // failure doesn't hold back the operations after it.
        t.RunLater(t.Boom, 0f);
        ops.RunLater(ops.Fire, 0f);
        t.StartRoutine(t.BadRoutine());
        var journal = new List<string>();
        world.CreateObject("R").AddComponent<Recorder>(x => x.Journal = journal);
        world.Step(0.01f);
        Assert.Equal(1, ops.Once);
        Assert.Contains("r:late", journal);
        // The line must name the object as well as the error, so that a reader of the log can tell
        // whose operation failed.
        Assert.Contains(world.Log.Recent, l => l.Contains("boom") && l.Contains("'T'"));
        Assert.Contains(world.Log.Recent, l => l.Contains("routine boom"));
    }

    [Fact]
    public void WithRethrowErrorsAFailingOperationFailsTheFrame()
    {
        using var world = NewWorld();
        var t = world.CreateObject("T").AddComponent<Thrower>();
        t.RunLater(t.Boom, 0f);
        Assert.Throws<InvalidOperationException>(() => world.Step(0.01f));
        // Started only after the operation has failed its own step, since both throw the same
        // exception type and could not be told apart in one step.
        t.StartRoutine(t.BadRoutine());
        Assert.Throws<InvalidOperationException>(() => world.Step(0.01f));
    }

    private static void Run(World world, double seconds)
    {
        // Time is rounded to whole frames, so 0.49 s becomes 29 frames and 0.52 s becomes 31.
        // Choose durations that stay clear of the moment under test.
        var frames = (int)Math.Round(seconds * 60);
        for (var i = 0; i < frames; i++) world.Step(1f / 60f);
    }

    public sealed class Returner : Behaviour
    {
        public int Calls;
        public bool Kept;

        protected override void OnDisabled()
        {
            // This runs while the object is being deactivated, when a plain RunLater is lost.
            // RunLaterWhileInactive survives that, and Back can then switch the object on again.
            if (Kept) RunLaterWhileInactive(Back, 1f);
            else RunLater(Back, 1f);
        }

        private void Back()
        {
            Calls++;
            Object.SetActive(true);
        }
    }

    [Theory]
    [InlineData(true, false, 1)]   // kept: it brings its object back
    [InlineData(false, false, 0)]  // a plain operation goes with the deactivation
    [InlineData(true, true, 0)]    // destroyed while waiting: dropped
    public void AnOperationKeptWhileInactiveRunsOnlyWhileItsObjectLives(bool kept, bool destroy, int calls)
    {
        using var world = NewWorld();
        var o = world.CreateObject("Banner");
        var r = o.AddComponent<Returner>(x => x.Kept = kept);
        o.SetActive(false);
        if (destroy) world.DestroyNow(o);
        // 90 frames are 1.5 s, well past the 1 s delay, so an operation that is going to run has
        // done so.
        for (var i = 0; i < 90; i++) world.Step(1f / 60f);
        Assert.Equal(calls, r.Calls);
        Assert.Equal(calls == 1, o.ActiveSelf && !o.IsDestroyed);
        // Nothing may stay queued in any of the cases, whether the operation ran, went with the
        // deactivation or was dropped with its destroyed object.
        Assert.Equal(0, world.Scheduler.OperationCount);
    }
}
