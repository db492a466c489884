/*
 * Checks that objects recycled through the world's pool behave like new copies, and that recycling
 * them allocates no memory once warm. A test builds a template, may reserve a stock of
 * switched-off copies, takes them, plays with them and hands them back, either itself or by
 * letting Expire do so. The small behaviours at the end of the class count lifecycle calls or hold
 * state that a reset must undo. The allocation tests first run the same paths unmeasured, then
 * compare the thread's allocated bytes around a second run. One test switches a trigger off and on
 * without the pool.
 */
using System.Numerics;
using static Skyway.Engine.Tests.Physics.PhysicsFixture;

namespace Skyway.Engine.Tests.Physics;

public class ObjectPoolTests
{
    /// <summary>
    /// Builds the crate that most tests here recycle: a falling unit box that Expire ends after the
    /// given seconds, with a counter that shows how often it was enabled. Tests that must not see
    /// it expire pass a time longer than they run.
    /// </summary>
    private static SceneObject CrateTemplate(World w, float seconds)
    {
        var t = w.CreateTemplate("Crate");
        t.AddComponent<BoxCollider>(c => c.Size = Vector3.One);
        t.AddComponent<RigidBody>(b => b.Mass = 25f);
        t.AddComponent<Expire>(e => e.Seconds = seconds);
        t.AddComponent<EnableCounter>();
        return t;
    }

    [Fact]
    public void A_returned_crate_comes_back_at_the_new_place_at_rest_and_still_collides()
    {
        using var w = NewWorld();
        Ground(w);
        var template = CrateTemplate(w, 100f);
        var first = w.Pool.Take(template, new Vector3(0, 5, 0), Quaternion.Identity);
        Run(w, 0.6f);
        var falling = first.GetComponent<RigidBody>()!.Velocity;
        Assert.True(falling.Y < -2f, "it falls");
        Assert.True(w.Pool.Return(first));
        Assert.False(first.ActiveInHierarchy);
        // Ten steps pass while the crate waits, so the second take is of a crate that has really
        // been out of play.
        Run(w, 0.1f);

        var again = w.Pool.Take(template, new Vector3(20, 3, 0), Quaternion.Identity);
        Assert.Same(first, again);
        Assert.True(again.ActiveInHierarchy);
        // As a new copy: its fields as the template has them, enabled once since.
        Assert.Equal(1, again.GetComponent<EnableCounter>()!.Times);
        Assert.Equal(Vector3.Zero, again.GetComponent<RigidBody>()!.Velocity);
        Run(w, 0.05f);
        // Five steps from rest give little speed, while the crate went back falling faster than 2
        // m/s. The limit of 1 m/s tells the two apart.
        Assert.True(again.GetComponent<RigidBody>()!.Velocity.Y > -1f, "falls from rest, not at the speed it went back with");
        // Long enough to drop from a height of 3 onto the ground, whose top is at 0. A unit crate
        // at rest there has its centre near 0.5.
        Run(w, 3f);
        // It lands on the ground at its new place: its box is back in the solver.
        Assert.InRange(again.Transform.Position.Y, 0.4f, 0.56f);
        Assert.InRange(again.Transform.Position.X, 19.9f, 20.1f);
        Assert.True(w.Physics.Raycast(new Vector3(20, 5, 0), -Vector3.UnitY, 10f, out var hit));
        Assert.Same(again, hit.Collider.Object);
    }

    [Fact]
    public void Expire_returns_pooled_copies_and_destroys_the_rest()
    {
        using var w = NewWorld();
        var template = CrateTemplate(w, 0.5f);
        // Same template and same 0.5 s timer, but one copy comes from the pool and the other from
        // Instantiate. Expire has to treat them differently after 0.7 s.
        var pooled = w.Pool.Take(template, Vector3.Zero, Quaternion.Identity);
        var plain = w.Instantiate(template);
        Run(w, 0.7f);
        Assert.True(plain.IsDestroyed);
        Assert.False(pooled.IsDestroyed);
        Assert.False(pooled.ActiveInHierarchy);
        Assert.Equal(1, w.Pool.Waiting(template));
        Assert.False(w.Pool.Return(plain), "only copies the pool made go back to it");

        // Taken again it expires again, on its own new timer.
        Assert.Same(pooled, w.Pool.Take(template, Vector3.One, Quaternion.Identity));
        // At 0.3 s the new timer of 0.5 s is still running, and at 0.7 s it is over. A timer
        // carried on from the first use would have ended the crate before the first check.
        Run(w, 0.3f);
        Assert.True(pooled.ActiveInHierarchy);
        Run(w, 0.4f);
        Assert.False(pooled.ActiveInHierarchy);
    }

    [Fact]
    public void Reserved_copies_wait_switched_off_and_go_with_their_scene()
    {
        using var w = NewWorld();
        // An empty scene is enough: what matters is that the stock is reserved while it is loaded,
        // so that loading it again takes the stock away.
        w.Scenes.Register("A", (_, _) => { });
        w.Scenes.LoadNow("A");
        var template = CrateTemplate(w, 1f);
        w.Pool.Reserve(template, 3);
        Assert.Equal(3, w.Pool.Waiting(template));
        var copies = w.Objects.Where(o => o.Name.StartsWith("Crate", StringComparison.Ordinal)).ToList();
        Assert.Equal(3, copies.Count);
        Assert.All(copies, c => Assert.False(c.ActiveInHierarchy));
        Assert.All(copies, c => Assert.Equal(0, c.GetComponent<EnableCounter>()!.Times)); // made switched off: nothing of them ran
        // Twice the crates' lifetime of 1 s. A timer running on a waiting copy would have ended it
        // by now.
        Run(w, 2f);
        Assert.Equal(3, w.Pool.Waiting(template)); // nothing ran on them
        // The waiting crates have rigid bodies, but physics does not count them while they are
        // switched off.
        Assert.Equal(0, w.Physics.BodyCount);

        // The old copies must be gone as soon as LoadNow returns, with no step between. The pool
        // must forget them too, or the take below could hand out a destroyed object.
        w.Scenes.LoadNow("A");
        Assert.All(copies, c => Assert.True(c.IsDestroyed));
        Assert.Equal(0, w.Pool.Waiting(template));
        var fresh = w.Pool.Take(template, Vector3.Zero, Quaternion.Identity);
        Assert.DoesNotContain(fresh, copies);
    }

    [Fact]
    public void A_trigger_switched_off_and_on_again_reports_a_fresh_enter()
    {
        using var w = NewWorld();
        var gate = StaticBox(w, "Gate", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        var log = gate.AddComponent<TriggerLog>();
        // The car starts inside the gate, and without gravity it stays there, so a further enter
        // can only come from switching the gate.
        var (car, body) = DynamicBox(w, "Car", Vector3.Zero);
        body.UseGravity = false;
        Run(w, 0.05f);
        Assert.Equal(1, log.Count("enter:Car"));
        // One enter from the start and one for each of the three times the gate comes back make
        // four. The five steps after each switch let physics see both states.
        for (var i = 0; i < 3; i++)
        {
            gate.SetActive(false);
            Run(w, 0.05f);
            gate.SetActive(true);
            Run(w, 0.05f);
        }
        Assert.Equal(4, log.Count("enter:Car"));
        // The static gate is not a body, and switching it about must not have added the car a
        // second time.
        Assert.Equal(1, w.Physics.BodyCount);
    }

    [Fact]
    public void The_first_crates_of_a_new_level_taken_from_their_stock_allocate_nothing()
    {
        using var w = NewWorld();
        Ground(w);
        var sites = new AllocationSites(); // hooks on, as while benchmarking: they must count nothing either
        w.AllocationSites = sites;
        // Plays one level from its template to its clean-up and returns the bytes this thread
        // allocated during the four drops. Making the template, the stock and the first 20 steps
        // lie before the measured span, and the clean-up lies after it.
        long Level()
        {
            // A level's drone: its crate template, a stock made with the level, then its first drops.
            var template = CrateTemplate(w, 5f);
            w.Pool.Reserve(template, 4);
            Run(w, 0.2f);
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 4; i++)
            {
                w.Pool.Take(template, new Vector3(i * 2f, 4f, 0f), Quaternion.Identity);
                for (var f = 0; f < 10; f++) w.Step(Step);
            }
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            // The drops take 40 steps, or 0.4 s, far less than the crates' 5 s, so all four must
            // still be falling or lying about. This shows that the measured takes did their work.
            Assert.Equal(4, w.Objects.Count(o => o.Name == "Crate" && o.ActiveInHierarchy));
            // ToArray fixes the list first, so the loop does not walk the world's objects while
            // destroying them.
            foreach (var o in w.Objects.Where(o => o.Name == "Crate" && !o.IsTemplate).ToArray()) w.Destroy(o);
            w.Destroy(template); // the level goes
            Run(w, 0.1f);
            return allocated;
        }
        // Two levels run unmeasured so that lists have grown and code has been compiled. Only the
        // third has to allocate nothing, although its template is new.
        Level();
        Level();
        var third = Level();
        // The text is built whether or not the check passes, but after the measuring, so it adds
        // nothing to the count.
        Assert.True(third == 0, $"{third} B: " + string.Join("; ", sites.Sites.Select(x => $"{x} {x.Bytes} B")));
    }

    [Fact]
    public void The_first_copy_handed_back_of_a_template_reserved_at_load_allocates_nothing()
    {
        using var w = NewWorld();
        Ground(w);
        // Makes a template with a box and whatever the caller adds, and puts two copies of it in
        // stock.
        SceneObject Prop(string name, Action<SceneObject> add)
        {
            var t = w.CreateTemplate(name);
            t.AddComponent<BoxCollider>(c => c.Size = Vector3.One);
            add(t);
            w.Pool.Reserve(t, 2);
            return t;
        }
        // An earlier level's props went the way back: the world's own lists have grown.
        var earlier = Prop("Earlier", t => t.AddComponent<EnableCounter>());
        for (var i = 0; i < 2; i++)
        {
            var o = w.Pool.Take(earlier, new Vector3(5, 1, i * 2f), Quaternion.Identity);
            Run(w, 0.1f);
            w.Pool.Return(o);
            Run(w, 0.1f);
        }
        var template = Prop("Prop", t => t.AddComponent<OnlyHere>()); // a type no copy has been handed back with
        var copy = w.Pool.Take(template, new Vector3(0, 1, 0), Quaternion.Identity);
        Run(w, 0.2f);
        // The measured span holds only the hand-back and the one step after it. The take and the
        // 20 steps before it are left out.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.True(w.Pool.Return(copy));
        w.Step(Step);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // OnFrame had raised the value during the 0.2 s in play. Reading 7 without another take
        // shows that the fields are reset by the hand-back or the step after it, and that no frame
        // has run on the copy since.
        Assert.Equal(7, copy.GetComponent<OnlyHere>()!.Value);
    }

    /// <summary>
    /// Used by this one test only, so the warm-up with the other template cannot have prepared
    /// anything for this type. The field's start value differs from zero so that a reset to the
    /// template's value can be told from plain clearing.
    /// </summary>
    private sealed class OnlyHere : Behaviour
    {
        public int Value = 7;
        protected override void OnFrame() => Value++;
    }

    [Fact]
    public void Crates_cycling_through_the_pool_and_things_switched_on_and_off_allocate_nothing_once_warm()
    {
        using var w = NewWorld();
        Ground(w);
        var template = CrateTemplate(w, 0.25f);
        w.Pool.Reserve(template, 4);
        // A gate with lamps below it, switched off and on like a car's brake lights.
        var gate = StaticBox(w, "Gate", new Vector3(10, 1, 0), new Vector3(4, 2, 1), trigger: true);
        for (var i = 0; i < 3; i++) w.CreateObject($"Lamp{i}", gate).AddComponent<EnableCounter>();
        var t = 0;
        // The frame counter t lives outside, so the second call carries on the schedule of the
        // first. 600 divides by both 10 and 15, so the measured half starts on a frame that takes
        // a crate and switches the gate.
        void Frames(int n)
        {
            for (var i = 0; i < n; i++, t++)
            {
                // A crate every 0.1 s, each going back after 0.25 s: three or four falling at once.
                if (t % 10 == 0) w.Pool.Take(template, new Vector3(t % 7, 4f, 0f), Quaternion.Identity);
                if (t % 15 == 0) gate.SetActive(!gate.ActiveSelf);
                w.Step(Step);
            }
        }
        Frames(600); // warm: the pool has what it needs, every path has run
        var before = GC.GetAllocatedBytesForCurrentThread();
        Frames(600);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.True(w.Pool.Waiting(template) > 0);
        // The 1200 frames make 120 takes, yet the world may hold five crates at most: the four
        // reserved and one to spare.
        Assert.True(w.Objects.Count(o => o.Name.StartsWith("Crate", StringComparison.Ordinal)) <= 5, "crates are reused, not made");
    }

    [Fact]
    public void Users_of_one_template_each_get_their_stock_once()
    {
        using var w = NewWorld();
        var template = CrateTemplate(w, 1f);
        var a = w.CreateObject("DroneA").AddComponent<EnableCounter>();
        var b = w.CreateObject("DroneB").AddComponent<EnableCounter>();
        // The last argument names who claims the stock. Claims of different users add up, so 3 for
        // a and 2 for b make 5 waiting copies.
        w.Pool.Reserve(template, 3, a);
        w.Pool.Reserve(template, 3, a); // asking again (a pooled drone running again) replaces its claim
        Assert.Equal(3, w.Pool.Waiting(template));
        w.Pool.Reserve(template, 2, b);
        Assert.Equal(5, w.Pool.Waiting(template));

        w.Destroy(b.Object);
        // Steps run after Destroy so that b is really gone before c claims. Five copies are
        // waiting by then, so c's claim needs just one more to reach six.
        Run(w, 0.05f);
        var c = w.CreateObject("DroneC").AddComponent<EnableCounter>();
        w.Pool.Reserve(template, 3, c);
        Assert.Equal(6, w.Pool.Waiting(template)); // a's 3 and c's 3: b no longer counts
    }

    [Fact]
    public void A_copy_taken_again_starts_as_a_new_copy_does()
    {
        using var w = NewWorld();
        var template = w.CreateTemplate("Road");
        // The coin and the sign are children of the template, so a copy brings parts of its own
        // that must be reset along with its root.
        var coin = w.CreateObject("Coin", template);
        coin.Transform.LocalPosition = new Vector3(0, 1, 5);
        coin.AddComponent<BoxCollider>(c => c.IsTrigger = true);
        coin.AddComponent<TriggerLog>();
        var hidden = w.CreateObject("Sign", template);
        hidden.SetActive(false);
        // The template's state points at the template's own coin. A copy must point at its own
        // coin instead, after the first take and after a reset alike.
        template.AddComponent<RoadState>(r => { r.Parts.Add(coin); r.Coin = coin.Transform; r.Speed = 3f; });

        var first = w.Pool.Take(template, Vector3.Zero, Quaternion.Identity);
        Run(w, 0.05f);
        var state = first.GetComponent<RoadState>()!;
        Assert.Equal((1, 1, 1), (state.Creates, state.Enables, state.FirstRuns));
        // Played: a coin taken and moved, the sign shown, the fields changed.
        var firstCoin = first.FindChild("Coin")!;
        firstCoin.Transform.LocalPosition = new Vector3(9, 9, 9);
        firstCoin.SetActive(false);
        first.FindChild("Sign")!.SetActive(true);
        // The changes cover the kinds of state a reset must undo: a plain value, an entry added to
        // a list, a reference set to null and a counter.
        state.Speed = 40f;
        state.Parts.Add(first);
        state.Coin = null;
        state.Hits = 7;
        w.Pool.Return(first);
        Run(w, 0.05f);

        var again = w.Pool.Take(template, new Vector3(100, 0, 0), Quaternion.Identity);
        Assert.Same(first, again);
        Run(w, 0.05f);
        Assert.Same(state, again.GetComponent<RoadState>());
        // Its fields back to the template's (the counts too), then its lifecycle run again from the start.
        Assert.Equal((1, 1, 1), (state.Creates, state.Enables, state.FirstRuns));
        Assert.Equal((3f, 0), (state.Speed, state.Hits));
        Assert.Equal([firstCoin], state.Parts); // the copy's own parts, in its own list
        Assert.Same(firstCoin.Transform, state.Coin);
        Assert.True(firstCoin.ActiveInHierarchy);
        Assert.False(again.FindChild("Sign")!.ActiveSelf);
        // The new place (100, 0, 0) plus the coin's template offset (0, 1, 5). The (9, 9, 9) it
        // was moved to must leave no trace.
        Assert.Equal(new Vector3(100, 1, 5), firstCoin.Transform.Position);
        // Its trigger is back in physics where the coin now is.
        var (_, body) = DynamicBox(w, "Car", new Vector3(100, 1, 5));
        body.UseGravity = false;
        Run(w, 0.05f);
        Assert.Equal(["enter:Car"], firstCoin.GetComponent<TriggerLog>()!.Events);

        // A copy with a part destroyed cannot be put back: it is destroyed, and the next take makes a new one.
        w.Destroy(firstCoin);
        Run(w, 0.02f);
        // Return still answers true for the damaged copy, so true does not mean that the copy will
        // be used again. The steps below let its destruction happen.
        Assert.True(w.Pool.Return(again));
        Run(w, 0.02f);
        Assert.True(again.IsDestroyed);
        Assert.NotSame(again, w.Pool.Take(template, Vector3.Zero, Quaternion.Identity));
    }

    [Fact]
    public void Road_going_round_through_the_pool_allocates_nothing_once_warm()
    {
        using var w = NewWorld();
        var template = w.CreateTemplate("Road");
        for (var i = 0; i < 20; i++)
        {
            var piece = w.CreateObject($"Piece{i}", template);
            piece.Transform.LocalPosition = new Vector3(0, 0, i * 4f);
            // Every fifth piece, so 0, 5, 10 and 15, is a trigger, and the rest are solid. Both
            // kinds of collider go through the pool.
            piece.AddComponent<BoxCollider>(c => { c.Size = new Vector3(8, 1, 4); c.IsTrigger = i % 5 == 0; });
        }
        template.AddComponent<RoadState>(r => { r.Parts.Add(template.FindChild("Piece3")!); r.Coin = template.FindChild("Piece4")!.Transform; });
        w.Pool.Reserve(template, 3);
        var (_, body) = DynamicBox(w, "Car", new Vector3(0, 3, 0));
        body.UseGravity = false;
        var live = new Queue<SceneObject>();
        var t = 0;
        // Counts on through t as it is called again. 400 frames hold 20 takes, and the second call
        // begins with a take too.
        void Frames(int n)
        {
            for (var i = 0; i < n; i++, t++)
            {
                // A segment ahead every 0.2 s, the oldest of three handed back.
                if (t % 20 == 0)
                {
                    var road = w.Pool.Take(template, new Vector3(0, 0, t % 7), Quaternion.Identity);
                    road.GetComponent<RoadState>()!.Parts.Add(road); // played on: its state changes
                    road.FindChild("Piece7")!.SetActive(false);
                    live.Enqueue(road);
                    // Two segments stay out and a third is out only for a moment, right after its
                    // take. The three reserved copies are therefore enough, which the count at the
                    // end confirms.
                    if (live.Count > 2) w.Pool.Return(live.Dequeue());
                }
                w.Step(Step);
            }
        }
        Frames(400);
        var before = GC.GetAllocatedBytesForCurrentThread();
        Frames(400);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(3, w.Objects.Count(o => o.Name == "Road"));
    }

    /// <summary>
    /// Holds a list, a reference, a number and counters, so a copy that is not fully reset shows up
    /// in one of them. The lifecycle counters are reset like any other field, which is why they
    /// read 1 again after a second take.
    /// </summary>
    private sealed class RoadState : Behaviour
    {
        public readonly List<SceneObject> Parts = new();
        public Transform? Coin;
        public float Speed;
        public int Hits, Creates, Enables, FirstRuns;
        protected override void OnCreated() => Creates++;
        protected override void OnEnabled() => Enables++;
        protected override void OnFirstRun() => FirstRuns++;
        protected internal override void OnTriggerEntered(Collider other) => Hits++;
    }

    private sealed class EnableCounter : Behaviour
    {
        public int Times;
        protected override void OnEnabled() => Times++;
    }

    /// <summary>A drone on a pooled road segment: its crates are claimed when its segment is reserved.</summary>
    private sealed class Dropper : Behaviour, IPoolStock
    {
        public SceneObject? Crate;
        /// <summary>
        /// Runs when the drone first comes into play, after the pool may already have reserved for
        /// it. The claim is made under the same user, so it replaces the earlier one instead of
        /// adding to it.
        /// </summary>
        protected override void OnFirstRun() => ReserveStock();
        /// <summary>
        /// Reached in two ways: through IPoolStock while the drone's copy is being reserved, and
        /// from OnFirstRun. Without a crate template it does nothing.
        /// </summary>
        public void ReserveStock()
        {
            if (Crate is not null) World.Pool.Reserve(Crate, 3, this);
        }
    }

    [Fact]
    public void Copies_reserved_in_the_pool_claim_their_own_stock_at_once_and_switched_on_make_none()
    {
        using var w = NewWorld();
        Ground(w);
        var crate = CrateTemplate(w, 1f);
        var segment = w.CreateTemplate("Segment");
        w.CreateObject("Drone", segment).AddComponent<Dropper>(d => d.Crate = crate);
        w.Pool.Reserve(segment, 2);
        Assert.Equal(6, w.Pool.Waiting(crate)); // each waiting drone's three, before any of them runs
        // Counted after the reserve and before the take, so any crate made by the drone's first
        // run would raise the later count.
        var crates = w.Objects.Count(o => o.Name.StartsWith("Crate", StringComparison.Ordinal));
        w.Pool.Take(segment, new Vector3(0, 0, 20), Quaternion.Identity);
        Run(w, 0.2f);
        Assert.Equal(crates, w.Objects.Count(o => o.Name.StartsWith("Crate", StringComparison.Ordinal)));
    }
}
