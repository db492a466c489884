/*
 * Drives rigid bodies, static colliders and raycasts through a stepped world and checks the
 * transforms, velocities and counts that come back. Each test takes its own world from NewWorld,
 * fills it with Ground, StaticBox, DynamicBox or plain components, advances it with Run or w.Step,
 * and then asserts, so no state passes between tests. Where a test moves, deactivates or destroys
 * an object, it steps the world before it queries physics again. The expected numbers are worked
 * out from a 100 Hz physics step, which differs from the 60 Hz frames that some tests ask for.
 */
using System.Numerics;
using static Skyway.Engine.Tests.Physics.PhysicsFixture;

namespace Skyway.Engine.Tests.Physics;

public class RigidBodyTests
{
    [Fact]
    public void BodyFallsAndRestsOnStaticTrack()
    {
        using var w = NewWorld();
        Ground(w);
        var (box, body) = DynamicBox(w, "Crate", new Vector3(0, 5, 0));
        Run(w, 0.5f);
        // Free fall for 0.5 s covers about 1.2 m, so 4.5 is a loose bound that only shows that the
        // transform follows the body.
        Assert.True(box.Transform.Position.Y < 4.5f, "the body moves its object");
        Run(w, 3f);
        // The ground's top is at y = 0 and the crate's centre rests half a metre above it; the
        // range leaves room for small contact errors.
        Assert.InRange(box.Transform.Position.Y, 0.4f, 0.56f);
        Assert.True(body.Velocity.Length() < 0.1f);
    }

    [Fact]
    public void ChildCollidersAndCentreOfMassMoveWithTheBody()
    {
        using var w = NewWorld();
        Ground(w);
        var sled = w.CreateObject("Sled");
        sled.Transform.Position = new Vector3(0, 3, 0);
        // CenterOfMass is relative to the sled's origin. The collider comes later, on a child, so
        // the body has to pick up shapes from below its own object.
        var body = sled.AddComponent<RigidBody>(b => { b.Mass = 50f; b.CenterOfMass = new Vector3(0, 0.3f, 0); });
        var runner = w.CreateObject("Runner", sled);
        runner.Transform.LocalPosition = new Vector3(0, 0.25f, 0); // a 0.5 m box whose bottom is the sled's origin
        runner.AddComponent<BoxCollider>(c => c.Size = new Vector3(2f, 0.5f, 3f));
        Run(w, 3f);
        Assert.InRange(sled.Transform.Position.Y, -0.03f, 0.03f);
        Assert.True(Vector3.Dot(sled.Transform.Up, Vector3.UnitY) > 0.999f);
        // The plain Y difference equals the local offset of 0.3 only because the sled is upright,
        // which the line before has established.
        Assert.Equal(0.3f, body.WorldCenterOfMass.Y - sled.Transform.Position.Y, 3);
        // The ray comes down just inside the runner's corner (half extents 1 and 1.5), so it hits
        // only if the child's box has its full size and place.
        Assert.True(w.Physics.Raycast(new Vector3(0.9f, 5, 1.4f), -Vector3.UnitY, 10f, out var hit));
        // A hit names the child that holds the collider, but the body of the parent that carries
        // it.
        Assert.Same(runner, hit.Collider.Object);
        Assert.Same(body, hit.Body);
    }

    [Fact]
    public void MovingTheObjectTeleportsItsBodyAndKeepsVelocity()
    {
        using var w = NewWorld();
        var (box, body) = DynamicBox(w, "Crate", Vector3.Zero);
        body.UseGravity = false;
        body.Velocity = new Vector3(3, 0, 0);
        Run(w, 0.1f);
        // Writing the transform must move the body without stopping it: one more second at 3 m/s
        // takes x from 100 to about 103. A lost velocity would leave it at 100, and an ignored
        // write near 3.3.
        box.Transform.Position = new Vector3(100, 20, 0);
        Run(w, 1f);
        Assert.InRange(box.Transform.Position.X, 102.8f, 103.2f);
        Assert.Equal(20f, box.Transform.Position.Y, 3);
        Assert.Equal(3f, body.Velocity.X, 2);
    }

    /// <summary>
    /// At 12 m/s a 100 Hz step moves the puck 0.12 m, and a 60 Hz frame spans 1.67 steps. Headless
    /// frames therefore advance by one or two whole steps, 0.12 or 0.24 m, while drawn frames must
    /// each advance by 0.2 m.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DrawnBodiesGlideAtTheFrameRate(bool headless)
    {
        using var w = NewWorld();
        w.IsHeadless = headless;
        var (box, body) = DynamicBox(w, "Puck", Vector3.Zero);
        body.UseGravity = false;
        body.Velocity = new Vector3(0, 0, 12);
        // One frame runs before measuring, so that the first difference is taken between two
        // stepped positions.
        w.Step(1f / 60f);
        var last = box.Transform.Position.Z;
        var steps = new List<float>();
        for (var i = 0; i < 60; i++)
        {
            w.Step(1f / 60f);
            steps.Add(box.Transform.Position.Z - last);
            last = box.Transform.Position.Z;
            Assert.Equal(box.Transform.Position, body.InterpolatedPosition);
        }
        if (headless)
            Assert.True(steps.Max() - steps.Min() > 0.1f, "headless, objects show the 100 Hz steps as they are");
        else
            Assert.All(steps, d => Assert.Equal(12f / 60f, d, 3)); // drawn: even, frame after frame

        // A teleport is shown at once, not as a slide.
        box.Transform.Position = new Vector3(50, 0, 0);
        // X has no velocity, so any blend between the old and new place would show as a value
        // below 50. Z may advance by one frame of travel, at most two steps or 0.24 m.
        w.Step(1f / 60f);
        Assert.InRange(box.Transform.Position.X, 50f, 50.01f);
        Assert.InRange(box.Transform.Position.Z, 0f, 0.3f);
    }

    [Fact]
    public void KinematicFreezesAndGravityOffFloats()
    {
        using var w = NewWorld();
        var (frozen, frozenBody) = DynamicBox(w, "Frozen", new Vector3(0, 10, 0));
        var (floating, floatingBody) = DynamicBox(w, "Floating", new Vector3(10, 10, 0));
        Run(w, 0.5f);
        frozenBody.IsKinematic = true;
        floatingBody.UseGravity = false;
        // Switching gravity off does not take away the speed gained in the half second of falling,
        // so it is cleared by hand to make the height constant. The frozen body gets no such help:
        // turning kinematic must zero its velocity.
        floatingBody.Velocity = Vector3.Zero;
        var frozenAt = frozen.Transform.Position;
        var floatAt = floating.Transform.Position;
        // A kinematic body must ignore forces, so neither its position nor its velocity may show
        // this push.
        frozenBody.AddForce(new Vector3(0, 1000, 0));
        Run(w, 2f);
        Assert.Equal(frozenAt, frozen.Transform.Position);
        Assert.Equal(Vector3.Zero, frozenBody.Velocity);
        Assert.Equal(floatAt.Y, floating.Transform.Position.Y, 3);

        frozenBody.IsKinematic = false;
        Run(w, 0.5f);
        // Half a second from rest drops about 1.2 m, well past the 0.5 m asked for.
        Assert.True(frozen.Transform.Position.Y < frozenAt.Y - 0.5f, "falls again once dynamic");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(5f)]
    public void DragDividesVelocityEachStep(float drag)
    {
        using var w = NewWorld();
        var (_, body) = DynamicBox(w, "Puck", Vector3.Zero);
        body.UseGravity = false;
        body.Drag = drag;
        body.Velocity = new Vector3(0, 0, 20);
        Run(w, 1f);
        // Each step divides the velocity by 1 + drag * Step, and one second holds 100 steps. With
        // drag 5 that is 20 / 1.05^100, about 0.152, whereas a continuous decay would give 20 *
        // e^-5, about 0.135; two decimals tell them apart.
        var expected = 20f * MathF.Pow(1f / (1f + drag * Step), 100);
        Assert.Equal(expected, body.Velocity.Z, 2);
    }

    [Fact]
    public void ForcesAndTorquesAct()
    {
        using var w = NewWorld();
        var (_, body) = DynamicBox(w, "Puck", Vector3.Zero, mass: 2f);
        body.UseGravity = false;
        for (var i = 0; i < 100; i++)
        {
            // A force counts for one step only, so it is added again before each. If forces stayed
            // on, the speed would end far above 2 m/s.
            body.AddForce(new Vector3(4, 0, 0)); // 2 m/s² for 1 s
            w.Step(Step);
        }
        Assert.Equal(2f, body.Velocity.X, 2);

        body.Velocity = Vector3.Zero;
        // The lever arm is +X and the push +Z, so their cross product points along -Y and the spin
        // is negative. The impulse of 1 on 2 kg also gives 0.5 m/s along Z, wherever it is
        // applied.
        body.AddForceAtPosition(new Vector3(0, 0, 1), body.WorldCenterOfMass + Vector3.UnitX, ForceMode.Impulse);
        w.Step(Step);
        Assert.True(body.AngularVelocity.Y < -0.1f, "an off-centre push spins the body");
        Assert.Equal(0.5f, body.Velocity.Z, 3);
    }

    [Fact]
    public void WorldGravityCanChange()
    {
        using var w = NewWorld();
        Assert.Equal(new Vector3(0, -9.81f, 0), w.Physics.Gravity);
        w.Physics.Gravity = new Vector3(0, -9.81f, 5f);
        var (_, body) = DynamicBox(w, "Puck", Vector3.Zero);
        Run(w, 1f);
        Assert.Equal(5f, body.Velocity.Z, 1);
    }

    [Fact]
    public void RaycastHitsTrackButNotTriggersOrTheIgnoredBody()
    {
        using var w = NewWorld();
        var ground = Ground(w);
        StaticBox(w, "Volume", new Vector3(0, 3, 0), new Vector3(4, 1, 4), trigger: true);
        var (_, body) = DynamicBox(w, "Crate", new Vector3(0, 6, 0));

        // The test takes no step of its own before this query, so colliders must be found by a
        // raycast as soon as they are created.
        Assert.True(w.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 50f, out var hit));
        Assert.Equal("Crate", hit.Collider.Name);
        Assert.Same(body, hit.Body);

        // With the crate ignored, the ray also has to pass through the trigger volume at y = 3
        // before it reaches the ground 10 m down.
        Assert.True(w.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 50f, out hit, ignore: body));
        Assert.Same(ground, hit.Collider.Object);
        Assert.Equal(10f, hit.Distance, 3);
        Assert.Equal(0f, hit.Point.Y, 3);
        Assert.Equal(1f, hit.Normal.Y, 3);
        Assert.Null(hit.Body);

        // The ground is 10 m away, so a limit of 9 m must miss it.
        Assert.False(w.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 9f, out _, ignore: body));
        Assert.False(w.Physics.Raycast(new Vector3(0, 10, 0), Vector3.UnitY, 50f, out _));
    }

    [Fact]
    public void StaticColliderMovedByCodeMovesInThePhysicsWorld()
    {
        using var w = NewWorld();
        var wall = StaticBox(w, "Wall", new Vector3(0, 0, 10), new Vector3(10, 10, 1));
        w.Step(Step);
        Assert.True(w.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 50f, out var hit));
        // The wall is 1 m thick, so its near face lies half a metre before its centre: 9.5 here
        // and 19.5 after the move.
        Assert.Equal(9.5f, hit.Distance, 3);
        wall.Transform.Position = new Vector3(0, 0, 20);
        w.Step(Step);
        Assert.True(w.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 50f, out hit));
        Assert.Equal(19.5f, hit.Distance, 3);
        wall.SetActive(false);
        w.Step(Step);
        Assert.False(w.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 50f, out _));
    }

    [Fact]
    public void RotatedAndScaledStaticBoxIsWhereItIsDrawn()
    {
        using var w = NewWorld();
        var ramp = StaticBox(w, "Ramp", new Vector3(0, 0, 0), new Vector3(1, 1, 1));
        ramp.Transform.LocalScale = new Vector3(4, 1, 10);
        ramp.Transform.Rotation = Transform.Euler(-20, 0, 0); // front end up
        w.Step(Step);
        Assert.True(w.Physics.Raycast(new Vector3(0, 10, 3), -Vector3.UnitY, 20f, out var hit));
        // At z = 3 the ramp's middle plane is 3 * tan 20° = 1.09 high. Half its thickness,
        // measured straight up instead of along the normal, adds 0.5 / cos 20° = 0.53, so the top
        // is at about 1.62.
        var expectedTop = 3f * MathF.Tan(20f * MathF.PI / 180f) + 0.5f / MathF.Cos(20f * MathF.PI / 180f);
        Assert.Equal(expectedTop, hit.Point.Y, 2);
    }

    [Fact]
    public void TemplateCopiesGetTheirOwnBodies()
    {
        using var w = NewWorld();
        Ground(w);
        var template = w.CreateTemplate("Crate");
        template.AddComponent<RigidBody>(b => b.Mass = 5f);
        template.AddComponent<BoxCollider>();
        var a = w.Instantiate(template, new Vector3(0, 3, 0), Quaternion.Identity);
        var b = w.Instantiate(template, new Vector3(5, 6, 0), Quaternion.Identity);
        Run(w, 3f);
        // Two bodies for two copies: the template itself must not be simulated.
        Assert.Equal(2, w.Physics.BodyCount);
        Assert.InRange(a.Transform.Position.Y, 0.4f, 0.56f);
        Assert.InRange(b.Transform.Position.Y, 0.4f, 0.56f);
        Assert.Equal(5f, b.Transform.Position.X, 1);
    }

    [Fact]
    public void DestroyedBodyLeavesTheSolver()
    {
        using var w = NewWorld();
        var (box, _) = DynamicBox(w, "Crate", new Vector3(0, 3, 0));
        w.Step(Step);
        Assert.Equal(1, w.Physics.BodyCount);
        w.Destroy(box);
        w.Step(Step);
        w.Step(Step);
        Assert.Equal(0, w.Physics.BodyCount);
        // This world has no ground, so any hit would come from a collider left behind.
        Assert.False(w.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 50f, out _));
    }

    [Fact]
    public void DestroyedTrackAndTriggersLeaveTheWorldAndNewTrackComesIn()
    {
        using var w = NewWorld();
        var a = StaticBox(w, "A", Vector3.Zero, Vector3.One);
        var b = StaticBox(w, "B", new Vector3(5, 0, 0), Vector3.One);
        var t = StaticBox(w, "T", new Vector3(10, 0, 0), Vector3.One, trigger: true);
        w.Step(Step);
        Assert.Equal((2, 1), (w.Physics.StaticColliderCount, w.Physics.TriggerCount));

        w.Destroy(a);
        w.Destroy(t);
        w.Step(Step);
        w.Step(Step);
        Assert.Equal((1, 0), (w.Physics.StaticColliderCount, w.Physics.TriggerCount));
        Assert.False(w.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 50f, out _));
        Assert.True(w.Physics.Raycast(new Vector3(5, 10, 0), -Vector3.UnitY, 50f, out var onB));
        Assert.Same(b.GetComponent<BoxCollider>(), onB.Collider);

        // The new box takes the place of the destroyed one, so a hit here must report the new
        // collider and not a leftover.
        var c = StaticBox(w, "C", Vector3.Zero, Vector3.One);
        w.Step(Step);
        Assert.True(w.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 50f, out var onC));
        Assert.Same(c.GetComponent<BoxCollider>(), onC.Collider);
    }

    [Fact]
    public void SameInputsGiveBitIdenticalMotion()
    {
        // Being static, the function can capture nothing from the test, so both runs start from
        // the same inputs in a world of their own.
        static Vector3 Simulate()
        {
            using var w = NewWorld();
            Ground(w);
            var (box, body) = DynamicBox(w, "Crate", new Vector3(0, 4, 0));
            box.Transform.Rotation = Transform.Euler(25, 10, 40);
            body.Velocity = new Vector3(3, 0, 1);
            body.AngularVelocity = new Vector3(1, 2, 0);
            for (var i = 0; i < 300; i++) w.Step(1f / 60f);
            // Adding the rotated X axis puts orientation into the result too, so a difference in
            // spin alone can fail the comparison, which has no tolerance.
            return box.Transform.Position + Vector3.Transform(Vector3.UnitX, box.Transform.Rotation);
        }
        Assert.Equal(Simulate(), Simulate());
    }
}
