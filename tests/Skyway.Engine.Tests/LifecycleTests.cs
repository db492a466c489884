/*
 * Tests when behaviours are created, enabled and first run, and what they can see at that moment.
 * Wired copies its fields inside OnCreated, so a test can compare what was visible then with what
 * was assigned. The cases differ in where the fields are filled: in the AddComponent callback,
 * later in a scene builder, or on an inactive object. Recorder's journal serves where the order of
 * callbacks matters.
 */
namespace Skyway.Engine.Tests;

public class LifecycleTests
{
    /// <summary>Remembers what its fields held when it was created.</summary>
    public sealed class Wired : Behaviour
    {
        public SceneObject? Target;
        public int Speed;
        public int CreatedCount, EnabledCount;
        /// <summary>
        /// Holds Target as it was during OnCreated; it stays null if the field was filled too late.
        /// </summary>
        public SceneObject? TargetSeen;
        public int SpeedSeen;
        public bool EnabledBeforeCreatedEnded;
        private bool _inCreated;

        protected override void OnCreated()
        {
            _inCreated = true;
            CreatedCount++;
            TargetSeen = Target;
            SpeedSeen = Speed;
            // The hook runs while _inCreated is still set, so an OnEnabled call on this behaviour
            // set off by work in the hook is caught.
            OnCreatedHook?.Invoke(this);
            _inCreated = false;
        }

        protected override void OnEnabled()
        {
            EnabledCount++;
            // Notes an enable that arrives before this object's own OnCreated has finished.
            if (_inCreated) EnabledBeforeCreatedEnded = true;
        }

        public Action<Wired>? OnCreatedHook;
    }

    [Fact]
    public void WhenCreatedSeesFieldsFilledBySetup()
    {
        using var world = new World(new WorldOptions { RethrowErrors = true });
        var target = world.CreateObject("Target");
        var w = world.CreateObject("W").AddComponent<Wired>(x => { x.Target = target; x.Speed = 7; });
        Assert.Equal(1, w.CreatedCount);
        Assert.Same(target, w.TargetSeen);
        Assert.Equal(7, w.SpeedSeen);
    }

    [Fact]
    public void WhenCreatedSeesFieldsFilledBySceneBuilder()
    {
        using var world = new World(new WorldOptions { RethrowErrors = true });
        Wired? w = null;
        // While a scene builder runs, creation is held back until it ends. That is why fields
        // assigned after AddComponent, even to objects made later, are seen by OnCreated.
        world.Scenes.Register("S", (wd, _) =>
        {
            w = wd.CreateObject("W").AddComponent<Wired>();
            var target = wd.CreateObject("Target"); // made after the component: still seen
            w.Target = target;
            w.Speed = 3;
        });
        world.Scenes.LoadNow("S");
        Assert.NotNull(w);
        Assert.Equal(1, w.CreatedCount);
        Assert.Equal("Target", w.TargetSeen?.Name);
        Assert.Equal(3, w.SpeedSeen);
    }

    [Fact]
    public void WhenCreatedRunsOnceAcrossDeactivationAndWaitsForActivation()
    {
        using var world = new World(new WorldOptions { RethrowErrors = true });
        var obj = world.CreateObject("W");
        obj.SetActive(false);
        var w = obj.AddComponent<Wired>();
        Assert.Equal(0, w.CreatedCount); // an inactive object's behaviours are not created yet

        obj.SetActive(true);
        obj.SetActive(false);
        obj.SetActive(true);
        world.Step(0.01f);
        Assert.Equal(1, w.CreatedCount);
        // Two activations with a deactivation between them enable it twice, while creation stays
        // at one.
        Assert.Equal(2, w.EnabledCount);
    }

    [Fact]
    public void CopiesMadeInsideWhenCreatedAreCreatedBeforeTheCopyCallReturns()
    {
        using var world = new World(new WorldOptions { RethrowErrors = true });
        var template = world.CreateTemplate("Part");
        template.AddComponent<Wired>();
        Wired? spawner = null, copy = null;
        world.Scenes.Register("S", (wd, _) =>
        {
            // The hook is set on the spawner alone; the template has none, so the copy does not
            // spawn further copies.
            spawner = wd.CreateObject("Spawner").AddComponent<Wired>(x => x.OnCreatedHook = self =>
            {
                if (self.Target is not null) return;
                self.Target = wd.Instantiate(template);
                copy = self.Target.GetComponent<Wired>();
                // Checked inside the hook: the copy must be created at once, although the spawner
                // is itself still being created.
                Assert.Equal(1, copy!.CreatedCount);
            });
            // Still waiting for its creation while the spawner's hook runs, so it shows whether
            // nested creation skips or repeats a pending behaviour.
            wd.CreateObject("Other").AddComponent<Wired>();
        });
        world.Scenes.LoadNow("S");

        Assert.NotNull(spawner);
        Assert.False(spawner.EnabledBeforeCreatedEnded);
        Assert.Equal(1, spawner.CreatedCount);
        Assert.Equal(1, spawner.EnabledCount);
        Assert.Equal(1, copy!.EnabledCount);
        Assert.All(world.FindObjectsOfType<Wired>(), x => Assert.Equal(1, x.CreatedCount));
        // Spawner, copy and Other; the template's own component is not among the results.
        Assert.Equal(3, world.FindObjectsOfType<Wired>().Count);
    }

    [Fact]
    public void ADisabledBehaviourIsCreatedButNeitherEnabledNorRun()
    {
        using var world = new World(new WorldOptions { RethrowErrors = true });
        var journal = new List<string>();
        // Enabled is turned off in set-up, before the behaviour would have been enabled, so only
        // created is noted.
        var r = world.CreateObject("R").AddComponent<Recorder>(x => { x.Journal = journal; x.Enabled = false; });
        world.Step(0.01f);
        Assert.Equal(["r:created"], journal);
        r.Enabled = true;
        world.Step(0.01f);
        // Turning it on later does not create it again; it goes on with enabled and then its
        // delayed first run.
        Assert.Equal(["r:created", "r:enabled", "r:first-run", "r:frame", "r:late"], journal.Where(s => s != "r:physics"));
    }

    [Fact]
    public void Setup_fills_an_engine_component_before_it_wakes_on_an_active_object()
    {
        using var world = new World();
        var o = world.CreateObject("Dust");
        // The object is already active, so PlayOnStart must be false before the component wakes,
        // or the setting would come too late.
        var dust = o.AddComponent<ParticleSystem>(p => p.PlayOnStart = false);
        world.Step(0.01f);
        Assert.False(dust.IsPlaying);
    }
}
