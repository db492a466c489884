/*
 * Checks physics queries and contact handling against answers known from elsewhere. Rays are
 * compared with a slab calculation on the boxes themselves, and rays in a gathered region with the
 * ordinary cast. The nearness tests place a flat car outline where the arithmetic says whether it
 * touches. The rest checks that the pair set copes with many contacts and that fast bodies do not
 * pass through thin ones. Random scenes use fixed seeds, so a failure can be repeated, and worlds
 * are stepped before they are queried.
 */
using System.Numerics;
using static Skyway.Engine.Tests.Physics.PhysicsFixture;

namespace Skyway.Engine.Tests.Physics;

public class RayAndPairTests
{
    /// <summary>Where a ray enters a box, worked out on the box itself (slabs), or null.</summary>
    private static float? Enter(in Obb box, Vector3 origin, Vector3 dir, float length)
    {
        // The ray is measured along the box's own axes, so a turned box needs no special case.
        var d = origin - box.Center;
        // The span of the ray still inside all slabs seen so far. It starts as the whole ray, so
        // an origin within the box gives 0.
        float t0 = 0f, t1 = length;
        for (var i = 0; i < 3; i++)
        {
            var o = Vector3.Dot(d, box.Axis(i));
            var v = Vector3.Dot(dir, box.Axis(i));
            var e = box.Extent(i);
            // The ray runs parallel to this pair of faces, and dividing by v would be useless.
            // Outside the slab it can never enter, and inside it this axis sets no limit.
            if (MathF.Abs(v) < 1e-9f) { if (MathF.Abs(o) > e) return null; continue; }
            // Distances at which the ray crosses the two faces. With o = -5, v = 1 and e = 2 they
            // are 3 and 7. A negative v gives them in reverse order, hence the swap.
            var a = (-e - o) / v;
            var b = (e - o) / v;
            if (a > b) (a, b) = (b, a);
            // The ray is in the box only where it is in all three slabs, so the latest entry and
            // the earliest exit count. Once they cross there is no hit, which also rules out boxes
            // beyond the ray's length.
            t0 = MathF.Max(t0, a);
            t1 = MathF.Min(t1, b);
            if (t0 > t1) return null;
        }
        return t0;
    }

    [Fact]
    public void RaysThroughTurnedAndTiltedTrackFindTheNearestBoxTheyCross()
    {
        using var w = NewWorld();
        var random = new Random(17);
        var boxes = new List<BoxCollider>();
        for (var i = 0; i < 150; i++)
        {
            var o = w.CreateObject($"Piece{i}");
            o.Transform.Position = new Vector3((float)random.NextDouble() * 120f - 60f, (float)random.NextDouble() * 20f, (float)random.NextDouble() * 120f - 60f);
            o.Transform.Rotation = Transform.Euler((float)random.NextDouble() * 60f - 30f, (float)random.NextDouble() * 360f, (float)random.NextDouble() * 40f - 20f);
            boxes.Add(o.AddComponent<BoxCollider>(c => c.Size = new Vector3(2f + (float)random.NextDouble() * 10f, 0.5f + (float)random.NextDouble(), 4f + (float)random.NextDouble() * 30f)));
        }
        w.Step(Step);
        var hits = 0;
        for (var i = 0; i < 2000; i++)
        {
            var origin = new Vector3((float)random.NextDouble() * 120f - 60f, (float)random.NextDouble() * 24f - 2f, (float)random.NextDouble() * 120f - 60f);
            var dir = Vector3.Normalize(new Vector3((float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.7f, (float)random.NextDouble() - 0.5f));
            var length = 1f + (float)random.NextDouble() * 6f;
            // The reference answer: every box is tried in turn and the shortest distance is kept.
            float? nearest = null;
            foreach (var b in boxes)
                if (Enter(b.WorldBox, origin, dir, length) is { } t && (nearest is null || t < nearest)) nearest = t;
            var found = w.Physics.Raycast(origin, dir, length, out var hit);
            // Grazing rays are left out: there the solver and the slabs may fairly disagree.
            if (nearest is { } n && n > 0.02f && n < length - 0.02f)
            {
                Assert.True(found, $"ray {i} from {origin} misses a box {n:0.000} m along it");
                // Compared to one decimal, since the two distances are worked out in different
                // ways.
                Assert.Equal(n, hit.Distance, 1);
                hits++;
            }
            else if (nearest is null && found) Assert.Fail($"ray {i} from {origin} hits {hit.Collider.Name} where no box is");
        }
        // Guards against a scene where the rays meet nothing and the checks above prove nothing.
        Assert.True(hits > 100, $"only {hits} rays met a box");
    }

    [Theory]
    [InlineData(0f, 0.6f, false)]    // over the open road
    [InlineData(5.0f, 0.6f, true)]   // the outline reaches into the barrier
    [InlineData(3.0f, 0.6f, false)]  // close to it, but clear
    [InlineData(0f, 0.02f, true)]    // down on the road itself
    public void AnyColliderNearSeesTrackBoxesByTheirOwnShapeNotTheirBounds(float x, float height, bool expected)
    {
        using var w = NewWorld();
        // A long road turned across the axes and a little uphill, so its bounds rise far above the box.
        var turn = Transform.Euler(0, 30, 0);
        StaticBox(w, "Road", new Vector3(0, -0.5f, 0), new Vector3(12, 1, 400)).Transform.Rotation = Transform.Euler(4, 30, 0);
        // The barrier's near face lies 6 m from the middle of the road. The outline is 1.1 m to
        // each side, so at 5 it reaches 6.1 and touches, while at 3 it reaches 4.1 and is clear.
        var barrier = StaticBox(w, "Barrier", Vector3.Transform(new Vector3(6.5f, 0.75f, 0), turn), new Vector3(1, 1.5f, 40));
        barrier.Transform.Rotation = turn;
        // The car itself straddles the probes' plane: its own box never counts.
        var (_, body) = DynamicBox(w, "Car", new Vector3(0, 1, 0));
        w.Step(Step);
        // A flat outline with no height of its own. The road climbs 4 degrees, about 0.16 m over
        // the outline's half length of 2.3 m, so at 0.6 it is clear of the road and at 0.02 the
        // road cuts it.
        var outline = new Obb(Vector3.Transform(new Vector3(x, height, 0), turn), Vector3.Transform(Vector3.UnitX, turn), Vector3.UnitY,
            Vector3.Transform(Vector3.UnitZ, turn), new Vector3(1.1f, 0f, 2.3f));
        Assert.Equal(expected, w.Physics.AnyColliderNear(outline, 0.05f, body));
    }

    [Fact]
    public void AnyTrackBoxNearPassesOverBodiesButNotTrackBoxes()
    {
        using var w = NewWorld();
        StaticBox(w, "Barrier", new Vector3(20, 0.75f, 0), new Vector3(1, 1.5f, 40));
        var (_, body) = DynamicBox(w, "Car", new Vector3(0, 0.6f, 0));
        // A unit box centred at 1.6 begins at 1.1, just where the outline below ends, so the rival
        // counts as near.
        DynamicBox(w, "Rival", new Vector3(1.6f, 0.6f, 0));
        w.Step(Step);
        var beside = new Obb(new Vector3(0, 0.6f, 0), Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, new Vector3(1.1f, 0f, 2.3f));
        Assert.True(w.Physics.AnyColliderNear(beside, 0.05f, body), "the rival alongside is near");
        Assert.False(w.Physics.AnyTrackBoxNear(beside, 0.05f), "but it is no track box");
        // The barrier's near face is at 19.5 and this outline reaches 19.7. The first outline
        // ended at 1.1, far from any track box.
        var atBarrier = new Obb(new Vector3(18.6f, 0.6f, 0), Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, new Vector3(1.1f, 0f, 2.3f));
        Assert.True(w.Physics.AnyTrackBoxNear(atBarrier, 0.05f));
    }

    [Fact]
    public void ThePairSetStartsSmallAndGrowsWhenManyBodiesTouch()
    {
        using var w = NewWorld();
        Assert.Equal(PhysicsWorld.PairSlots, w.Physics.PairSetSize);
        Ground(w);
        var crates = new List<SceneObject>();
        // 25 columns and 24 rows, 6 m apart and all on the ground. The unit crates cannot touch
        // each other, so the pairs come from each crate with the ground.
        for (var i = 0; i < 600; i++)
            crates.Add(DynamicBox(w, $"Crate{i}", new Vector3(i % 25 * 6f - 72f, 0.6f, i / 25 * 6f - 72f)).Obj);
        Run(w, 0.5f);
        Assert.True(w.Physics.PairSetSize > PhysicsWorld.PairSlots, "more pairs than half the slots: the set grows");
        // The crates must still lie on the ground: a contact lost while the set grew would let its
        // crate sink.
        Assert.All(crates, c => Assert.InRange(c.Transform.Position.Y, 0.4f, 0.56f));
    }
}

public class RayRegionTests
{
    [Fact]
    public void RaysInAGatheredRegionFindWhatTheOrdinaryCastFinds()
    {
        using var w = PhysicsFixture.NewWorld();
        var random = new Random(23);
        // Road pieces that overlap edge to edge at the same height (seams two rays meet at once),
        // tilted and turned ones, and a body lying across them.
        for (var i = 0; i < 40; i++)
        {
            // The pieces are 10 m long but only 9.5 m apart, so neighbours overlap by half a
            // metre.
            var road = PhysicsFixture.StaticBox(w, $"Road{i}", new Vector3(0, -0.5f, i * 9.5f), new Vector3(12, 1, 10));
            if (i % 5 == 4) road.Transform.Rotation = Transform.Euler(6f, 20f, 3f);
        }
        var (_, own) = PhysicsFixture.DynamicBox(w, "Car", new Vector3(0, 0.9f, 100), new Vector3(2, 0.6f, 4));
        var (other, _) = PhysicsFixture.DynamicBox(w, "Crate", new Vector3(1.5f, 0.5f, 190), new Vector3(2, 1, 2));
        w.Step(PhysicsFixture.Step);
        // One region is gathered again for each batch, so anything left over from the last one
        // would show up as a difference.
        var region = new PhysicsWorld.RayRegion();
        var hits = 0;
        for (var batch = 0; batch < 400; batch++)
        {
            var at = new Vector3((float)random.NextDouble() * 14f - 7f, 0.3f + (float)random.NextDouble() * 1.5f, (float)random.NextDouble() * 380f);
            // Every fourth batch is aimed just above the crate, so that rays meet a body often and
            // not only the road.
            if (batch % 4 == 0) at = other.Transform.Position + new Vector3((float)random.NextDouble() * 3f - 1.5f, 1.2f, (float)random.NextDouble() * 3f - 1.5f);
            var size = new Vector3(3f, 1.4f, 5f);
            // The car's body is left out here, when gathering. The ordinary cast below leaves it
            // out by its last argument, and the two must match.
            w.Physics.Gather(region, at - size, at + size, own);
            for (var k = 0; k < 5; k++)
            {
                // The origin stays within the gathered box. The fifth ray is 4 m long and points
                // almost straight down, so it ends well below the region's floor, 1.4 m under its
                // middle.
                var origin = at + new Vector3((float)random.NextDouble() * 4f - 2f, (float)random.NextDouble() * 0.4f, (float)random.NextDouble() * 8f - 4f);
                var dir = Vector3.Normalize(new Vector3((float)random.NextDouble() * 0.4f - 0.2f, -1f, (float)random.NextDouble() * 0.4f - 0.2f));
                // Some rays run out of the region: those are cast the ordinary way.
                var length = k == 4 ? 4f : 0.5f + (float)random.NextDouble();
                var inRegion = w.Physics.Raycast(region, origin, dir, length, out var a);
                var ordinary = w.Physics.Raycast(origin, dir, length, out var b, own);
                Assert.Equal(ordinary, inRegion);
                // The whole hit is compared, not just its distance, and also when both casts miss.
                Assert.Equal(b, a);
                if (ordinary) hits++;
            }
        }
        Assert.True(hits > 500, $"only {hits} rays met something");
    }

    [Fact]
    public void ARegionFromAnEarlierStepIsNotTrusted()
    {
        using var w = PhysicsFixture.NewWorld();
        var (crate, _) = PhysicsFixture.DynamicBox(w, "Crate", new Vector3(0, 5f, 0));
        PhysicsFixture.Ground(w);
        w.Step(PhysicsFixture.Step);
        var region = new PhysicsWorld.RayRegion();
        w.Physics.Gather(region, new Vector3(-3, -1, -3), new Vector3(3, 10, 3));
        // The crate falls into the region after it was gathered.
        PhysicsFixture.Run(w, 1.5f);
        // When the region was gathered the crate was near height 5, above this ray's start. An
        // answer from that old state would name the ground, and only the present state has the
        // crate in the way.
        Assert.True(w.Physics.Raycast(region, new Vector3(0, 3, 0), -Vector3.UnitY, 5f, out var hit));
        Assert.Equal("Crate", hit.Collider.Name);
        Assert.True(crate.Transform.Position.Y < 1f);
    }
}

public class FastBodyTests
{
    /// <summary>
    /// A box thrown at 150 m/s covers 1.5 m a step, far more than the 0.2 m it must not pass: only
    /// the solver's sweep stops it, so a pair wrongly turned away before the sweep lets it through.
    /// </summary>
    [Theory]
    [InlineData("wall", 0f, 0f)]
    [InlineData("wall", 35f, 0f)]    // turned: its bounds reach far past the box
    [InlineData("wall", 35f, 25f)]   // turned and tilted
    [InlineData("spinning", 0f, 0f)] // the thrown box turns fast on its way
    [InlineData("body", 0f, 0f)]     // another body in the way
    public void AFastBodyIsStoppedByWhatIsInItsWay(string obstacle, float yaw, float pitch)
    {
        using var w = PhysicsFixture.NewWorld();
        // Without gravity the shot keeps its straight course to the barrier.
        w.Physics.Gravity = Vector3.Zero;
        SceneObject barrier;
        if (obstacle == "body")
        {
            // 5000 against the shot's default 10, so the barrier hardly moves when it is hit.
            var (o, heavy) = PhysicsFixture.DynamicBox(w, "Barrier", new Vector3(0, 0, 30), new Vector3(6, 6, 0.2f), mass: 5000f);
            heavy.UseGravity = false;
            barrier = o;
        }
        else
        {
            barrier = PhysicsFixture.StaticBox(w, "Barrier", new Vector3(0, 0, 30), new Vector3(6, 6, 0.2f));
            barrier.Transform.Rotation = Transform.Euler(pitch, yaw, 0f);
        }
        var (shot, body) = PhysicsFixture.DynamicBox(w, "Shot", Vector3.Zero, new Vector3(0.4f, 0.4f, 0.4f));
        // The boxes go through one step before the shot gets its speed, so it starts from a
        // settled scene.
        w.Step(PhysicsFixture.Step);
        body.Velocity = new Vector3(0, 0, 150f);
        if (obstacle == "spinning") body.AngularVelocity = new Vector3(40f, 0f, 25f);
        // Time for 75 m at full speed, while the barrier stands at 30, so a shot that gets through
        // ends far behind it.
        PhysicsFixture.Run(w, 0.5f);
        // The signed distance from the barrier's middle along its own normal, so a turned barrier
        // is judged by its plane. The shot starts on the negative side. Resting against an
        // unturned barrier it gives about -0.3, half of each thickness added.
        var across = Vector3.Dot(shot.Transform.Position - barrier.Transform.Position, Vector3.Transform(Vector3.UnitZ, barrier.Transform.Rotation));
        Assert.True(across < 0f, $"the shot went through the {obstacle} ({across:0.00} m past it)");
    }
}
