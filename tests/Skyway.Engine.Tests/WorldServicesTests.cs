/*
 * Tests the parts of a World that replace global lookups: its service registry, its per-thread
 * current world, the wiring check at scene build, and messages sent by name. The private
 * behaviours at the top serve as subjects, and each test builds and disposes its own worlds. Scene
 * tests register a build callback first; LoadNow then runs it and judges the finished object tree,
 * so a problem surfaces as a WiringException at load.
 */
namespace Skyway.Engine.Tests;

/// <summary>One registry of services per world, the running world, and scenes that fail to build when not wired.</summary>
public sealed class WorldServicesTests
{
    private sealed class Referee : Behaviour
    {
        /// <summary>
        /// Runs while the component is being added, so a test can look the service up right after
        /// AddComponent, with no step between.
        /// </summary>
        protected override void OnCreated() => Provide(this);
    }

    private sealed class Gate : Behaviour
    {
        [Wired] public Referee? referee;
        /// <summary>
        /// The list is never null here, so for a list "not set" means empty.
        /// </summary>
        [Wired] public List<SceneObject> Lamps = new();
        public SceneObject? optional = null; // not wired: may stay empty
    }

    private sealed class Counter;

    [Fact]
    public void Services_are_found_by_type_made_once_and_dropped_only_by_their_owner()
    {
        using var world = new World();
        var s = world.Services;
        Assert.Null(s.Find<Counter>());
        var made = 0;
        // The type comes from the factory's return value, and made counts factory runs. The second
        // call must return the stored object without running its own factory.
        var a = s.GetOrAdd(_ => { made++; return new Counter(); });
        Assert.Same(a, s.GetOrAdd(_ => { made++; return new Counter(); }));
        Assert.Equal(1, made);

        var b = new Counter();
        s.Register(b);              // a newer one replaces
        // Removal compares the instance, not just the type: a no longer holds the slot, so b
        // stays.
        s.Unregister(a);            // the old one can no longer remove it
        Assert.Same(b, s.Get<Counter>());
        s.Unregister(b);
        // With the slot empty, Find gives null but Get throws and names the type.
        var e = Assert.Throws<InvalidOperationException>(() => s.Get<Counter>());
        Assert.Contains("Counter", e.Message);
    }

    [Fact]
    public void A_provided_behaviour_is_the_service_until_destroyed_and_a_newer_one_takes_over()
    {
        using var world = new World();
        var first = world.CreateObject("First").AddComponent<Referee>();
        Assert.Same(first, world.Services.Find<Referee>());
        var second = world.CreateObject("Second").AddComponent<Referee>();
        Assert.Same(second, world.Services.Find<Referee>());
        // Destroying a behaviour withdraws it as a service, but only if it still holds the slot;
        // second took over earlier, so it must survive this.
        world.DestroyNow(first.Object);
        Assert.Same(second, world.Services.Find<Referee>());
        world.DestroyNow(second.Object);
        Assert.Null(world.Services.Find<Referee>());
    }

    [Fact]
    public void Two_worlds_never_share_a_service_even_on_two_threads_at_once()
    {
        using var one = new World();
        using var two = new World();
        var r1 = one.CreateObject("R").AddComponent<Referee>();
        var r2 = two.CreateObject("R").AddComponent<Referee>();
        Assert.Same(r1, one.Services.Find<Referee>());
        Assert.Same(r2, two.Services.Find<Referee>());

        // The running world is the one last stepped on this thread.
        one.Step(0.016f);
        Assert.Same(one, World.Current);
        two.Step(0.016f);
        Assert.Same(two, World.Current);

        // Each thread writes only its own slot. A thread that meets the wrong current world
        // returns early and leaves null there, which fails the comparison after the joins; an
        // exception thrown on a raw thread would end the process instead.
        var seen = new World?[2];
        // Releases both threads together so that their 200 steps overlap.
        using var go = new Barrier(2);
        var threads = new[] { one, two }.Select((w, i) => new Thread(() =>
        {
            go.SignalAndWait();
            for (var f = 0; f < 200; f++) { w.Step(0.016f); if (World.Current != w) return; }
            seen[i] = World.Current;
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        Assert.Equal(new World?[] { one, two }, seen);
    }

    [Fact]
    public void A_scene_with_an_unset_wired_field_fails_to_build_naming_path_and_field()
    {
        using var world = new World();
        world.Scenes.Register("Track", (w, _) =>
        {
            var root = w.CreateObject("Track");
            var hidden = w.CreateObject("Gates", root);
            hidden.SetActive(false); // inactive objects count too
            w.CreateObject("Exit", hidden).AddComponent<Gate>(g => g.Lamps.Add(root));
            // This gate has its referee but no lamps, while the Exit gate has a lamp but no
            // referee, so each shows one kind of gap.
            w.CreateObject("Entry", root).AddComponent<Gate>(g => g.referee = w.CreateObject("Ref").AddComponent<Referee>());
        });
        var e = Assert.Throws<WiringException>(() => world.Scenes.LoadNow("Track"));
        // The build doesn't stop at the first gap: one exception carries both, each with the
        // object's full path from the root.
        Assert.Equal(["'Track/Gates/Exit': Gate.referee is not set", "'Track/Entry': Gate.Lamps is not set"], e.Problems);
        Assert.Contains("Scene 'Track'", e.Message);
    }

    private sealed class Horn : Behaviour, ISendsMessages
    {
        /// <summary>
        /// One table serves all horns, so the handlers are static and receive the horn as an
        /// argument.
        /// </summary>
        private static readonly MessageTable<Horn> Answers = new MessageTable<Horn>()
            .On(nameof(Honk), static h => h.Honk())
            .On<float>("Louder", static (h, by) => h.Volume += by);

        protected override MessageTable Messages => Answers;

        public SceneObject? Other;
        public int Honks;
        public float Volume;
        public void Honk() => Honks++;
        /// <summary>
        /// Declares what is sent and to whom so that the scene build can check it. Other is read at
        /// each access, after the configure callback has set it, and a null target is not reported.
        /// </summary>
        public IEnumerable<(SceneObject? Target, string Message)> MessagesSent => [(Other, nameof(Honk))];
    }

    [Fact]
    public void Named_messages_reach_their_typed_handler_and_numbers_convert()
    {
        using var world = new World(new WorldOptions { RethrowErrors = true });
        var horn = world.CreateObject("Horn").AddComponent<Horn>();
        horn.Object.SendMessage("Honk", "ignored");
        horn.Object.SendMessage("Louder", 2);     // an int for a float handler
        horn.Object.SendMessage("Louder", 0.5f);
        // Honk drops its extra argument and counts once; the int 2 becomes 2f, and adding 0.5f
        // gives 2.5.
        Assert.Equal((1, 2.5f), (horn.Honks, horn.Volume));
        Assert.Throws<ArgumentException>(() => horn.Object.SendMessage("Louder", "loud"));
    }

    [Fact]
    public void A_message_or_animation_event_that_nothing_answers_fails_the_scene_build()
    {
        using var world = new World();
        world.Scenes.Register("Track", (w, _) =>
        {
            var silent = w.CreateObject("Silent");
            w.CreateObject("Horn").AddComponent<Horn>(h => h.Other = silent);
            w.CreateObject("Answered").AddComponent<Horn>(h => h.Other = w.CreateObject("Echo").AddComponent<Horn>().Object);
            var heli = w.CreateObject("Heli");
            heli.AddComponent<Horn>();
            // The clip is never played. Its events are checked against the handlers on the same
            // object: Horn answers Honk, nothing answers Land.
            heli.AddComponent<Animator>().AddState(AnimationClip.Build("Drop", 1f).Event(0.5f, "Honk").Event(1f, "Land").Done());
        });
        var e = Assert.Throws<WiringException>(() => world.Scenes.LoadNow("Track"));
        Assert.Equal(
            ["'Horn': Horn sends 'Honk' to 'Silent', where nothing answers it", "'Heli': animation 'Drop' calls 'Land', which nothing on the object answers"],
            e.Problems);
    }

    [Fact]
    public void A_wired_scene_builds_and_runs()
    {
        using var world = new World();
        world.Scenes.Register("Track", (w, _) =>
        {
            var referee = w.CreateObject("Ref").AddComponent<Referee>();
            w.CreateObject("Gate").AddComponent<Gate>(g => { g.referee = referee; g.Lamps.Add(referee.Object); });
        });
        // Both wired fields are filled, so this must return without throwing, and the referee must
        // still be registered after a step.
        world.Scenes.LoadNow("Track");
        world.Step(0.016f);
        Assert.NotNull(world.Services.Find<Referee>());
    }
}
