/*
 * Exercises scene switching through a World's public surface: held background loads, survivors,
 * object order and pending destruction. Each test makes its own World, registers scenes as build
 * delegates under a name, then loads them and checks which objects remain. Load and Destroy are
 * queued and take effect at the end of a frame, so tests call Step before checking their result,
 * while LoadNow and DestroyNow have acted by the time they return.
 */
namespace Skyway.Engine.Tests;

public class SceneTests
{
    public sealed class Marker : Behaviour
    {
        /// <summary>
        /// Tests replace this list with one shared by several markers, so that the order of
        /// destruction across objects can be read from a single journal.
        /// </summary>
        public List<string> Journal = new();
        protected override void OnDestroyed() => Journal.Add($"{Name} destroyed");
    }

    [Fact]
    public void BackgroundLoadHoldsUntilAllowedThenSwitches()
    {
        using var world = new World(new WorldOptions { RethrowErrors = true });
        var builds = 0;
        world.Scenes.Register("A", (w, _) => w.CreateObject("InA"));
        world.Scenes.Register(new SceneDefinition
        {
            Name = "B",
            Prepare = _ => [0.25f, 0.5f, 0.75f, 1f],
            Build = (w, _) => { builds++; w.CreateObject("InB"); },
        });
        world.Scenes.LoadNow("A");

        var load = world.Scenes.LoadInBackground("B");
        load.AllowActivation = false;
        Assert.Equal(0f, load.Progress);
        var seen = new List<float>();
        // Twenty frames outnumber the four values from Prepare, so the load reaches its holding
        // point and stays there for the later checks.
        for (var i = 0; i < 20; i++)
        {
            world.Step(1f / 60f);
            seen.Add(load.Progress);
        }
        Assert.Equal(0, builds);
        Assert.False(load.IsDone);
        Assert.Equal("A", world.Scenes.Active!.Name);
        Assert.NotNull(world.Find("InA"));
        Assert.All(seen, p => Assert.InRange(p, 0f, 0.9f));
        Assert.Equal(seen.Order(), seen); // never goes back
        // Prepare ended on 1, yet the load reports 0.9 while activation is withheld; 1 appears
        // only after the switch.
        Assert.Equal(0.9f, seen[^1]);
        Assert.True(seen.Distinct().Count() >= 3, "progress should move over several frames");

        load.AllowActivation = true;
        world.Step(1f / 60f);
        Assert.Equal(1, builds);
        Assert.True(load.IsDone);
        Assert.Equal(1f, load.Progress);
        Assert.Equal("B", world.Scenes.Active!.Name);
        Assert.Null(world.Find("InA"));
        Assert.NotNull(world.Find("InB"));
    }

    [Fact]
    public void SurvivorsOutliveALoadAndEveryoneElseIsDestroyed()
    {
        using var world = new World(new WorldOptions { RethrowErrors = true });
        var journal = new List<string>();
        world.Scenes.Register("A", (w, _) =>
        {
            var keeper = w.CreateObject("Keeper");
            keeper.AddComponent<Marker>(m => m.Journal = journal);
            // The child never calls SurviveLoads itself; it has to outlive the load through its
            // parent.
            w.CreateObject("KeeperChild", keeper).AddComponent<Marker>(m => m.Journal = journal);
            keeper.SurviveLoads();
            var level = w.CreateObject("Level");
            level.AddComponent<Marker>(m => m.Journal = journal);
            w.CreateObject("Piece", level).AddComponent<Marker>(m => m.Journal = journal);
        });
        world.Scenes.Register("B", (w, _) => w.CreateObject("InB"));
        world.Scenes.LoadNow("A");
        world.Step(0.01f);
        // Made while A runs: belongs to A.
        world.CreateObject("Spawned").AddComponent<Marker>(m => m.Journal = journal);

        world.Scenes.Load("B");
        Assert.NotNull(world.Find("Level")); // the switch waits for the end of the frame
        world.Step(0.01f);

        // Children go before their parent, and Level's tree before the later Spawned. The exact
        // match also proves that neither Keeper nor KeeperChild was destroyed.
        Assert.Equal(["Piece destroyed", "Level destroyed", "Spawned destroyed"], journal);
        Assert.NotNull(world.Find("Keeper"));
        Assert.NotNull(world.Find("KeeperChild"));
        Assert.NotNull(world.Find("InB"));
        world.Step(0.01f);
        Assert.True(world.Find("Keeper")!.GetComponent<Marker>()!.IsActiveAndEnabled);
    }

    [Fact]
    public void DestroyedObjectsLeaveTheListAndTheRestKeepTheirOrder()
    {
        using var world = new World(new WorldOptions { RethrowErrors = true });
        world.Scenes.Register("A", (w, _) =>
        {
            w.CreateObject("Keeper").SurviveLoads();
            // Even indices make 250 gates among 250 pieces of junk; the surviving gate below is
            // the 251st.
            for (var i = 0; i < 500; i++) w.CreateObject(i % 2 == 0 ? "Gate" : "Junk");
            w.CreateObject("Gate").SurviveLoads();
            w.CreateObject("Late").SurviveLoads();
        });
        world.Scenes.Register("B", (w, _) => w.CreateObject("InB"));
        world.Scenes.LoadNow("A");
        // A snapshot, so the indices stay valid while the world's own list shrinks.
        var gates = world.Objects.Where(o => o.Name == "Gate").ToList();

        world.Destroy(gates[0]);
        Assert.Same(gates[0], world.Find("Gate")); // until the end of the frame
        world.Step(0.01f);
        Assert.Same(gates[1], world.Find("Gate"));
        world.DestroyNow(gates[1]);
        Assert.Same(gates[2], world.Find("Gate"));
        Assert.DoesNotContain(gates[1], world.Objects);

        world.Scenes.LoadNow("B");
        Assert.Equal(["Keeper", "Gate", "Late", "InB"], world.Objects.Select(o => o.Name));
        // With the loop's gates gone, the first match is the survivor, the last entry in the
        // snapshot.
        Assert.Same(gates[^1], world.Find("Gate"));
    }

    [Fact]
    public void ASurvivorQueuedForDestructionBeforeALoadIsStillDestroyed()
    {
        using var world = new World(new WorldOptions { RethrowErrors = true });
        world.Scenes.Register("A", (w, _) => { });
        world.Scenes.LoadNow("A");
        var keeper = world.CreateObject("Keeper");
        keeper.SurviveLoads();
        world.Destroy(keeper);
        // Keeper is exempt from the load's clearing, so only the earlier Destroy request can
        // remove it, and that request must outlast the switch.
        world.Scenes.LoadNow("A");
        world.Step(0.01f);
        Assert.True(keeper.IsDestroyed);
    }

    [Fact]
    public void LoadingAnUnknownSceneSaysSo()
    {
        using var world = new World();
        // The unknown name is rejected by the call itself, with no Step needed.
        var e = Assert.Throws<ArgumentException>(() => world.Scenes.Load("Nowhere"));
        Assert.Contains("Nowhere", e.Message);
    }
}
