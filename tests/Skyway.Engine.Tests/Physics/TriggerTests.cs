/*
 * Checks when trigger volumes report enter and exit, and to which objects, by logging the
 * callbacks on each side. Most tests start from Glide, which sends a car along +Z at 10 m/s
 * through a volume, and choose their run times so that the car is before, inside or past it. They
 * then switch off, destroy or add something and compare the logs. The last two tests build a small
 * world without the car.
 */
using System.Numerics;
using static Skyway.Engine.Tests.Physics.PhysicsFixture;

namespace Skyway.Engine.Tests.Physics;

public class TriggerTests
{
    /// <summary>A floating body that glides along +Z through a trigger volume at z = 10.</summary>
    private sealed class Glide
    {
        public readonly World World = NewWorld();
        public readonly SceneObject Volume;
        public readonly TriggerLog VolumeLog;
        public readonly SceneObject Car;
        public readonly RigidBody Body;
        public readonly TriggerLog CarLog;

        /// <summary>
        /// The car's box is 2 m long, so its front starts at z = 1, and the volume spans z = 9 to
        /// 11. The front enters at about 0.8 s and the rear leaves at about 1.2 s; at 1 s the car
        /// is centred in the volume. Changing the speed, sizes or positions shifts the run times in
        /// the tests below.
        /// </summary>
        public Glide(bool colliderOnChild = false)
        {
            Volume = StaticBox(World, "Volume", new Vector3(0, 0, 10), new Vector3(4, 4, 2), trigger: true, tag: "Finish");
            VolumeLog = Volume.AddComponent<TriggerLog>();
            Car = World.CreateObject("Car");
            Car.Tag = "Player";
            Body = Car.AddComponent<RigidBody>(b => { b.UseGravity = false; b.Mass = 100f; });
            var holder = Car;
            if (colliderOnChild)
            {
                holder = World.CreateObject("Shell", Car);
                holder.Tag = "Player";
            }
            holder.AddComponent<BoxCollider>(c => c.Size = new Vector3(1, 1, 2));
            // The log sits on the body's object even when the collider is on the child, so
            // callbacks must reach the body's object as well.
            CarLog = Car.AddComponent<TriggerLog>();
            Body.Velocity = new Vector3(0, 0, 10);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void EnterAndExitOnceWithCallbacksOnBothSides(bool colliderOnChild)
    {
        var g = new Glide(colliderOnChild);
        var carCollider = g.Car.GetComponentInChildren<BoxCollider>()!;
        Run(g.World, 0.7f); // front reaches z = 8 at 0.6 s: not yet in
        Assert.Empty(g.VolumeLog.Events);
        Run(g.World, 0.3f);
        // The volume is told of the collider it met, so the name is that of the child when the
        // child holds the box.
        Assert.Equal(new[] { "enter:" + carCollider.Name }, g.VolumeLog.Events);
        Assert.Equal(new[] { "enter:Volume" }, g.CarLog.Events);
        Assert.Same(carCollider, g.VolumeLog.Others[0]);
        Assert.Equal("Player", g.VolumeLog.Others[0].Tag);
        Assert.Equal("Finish", g.CarLog.Others[0].Tag);

        // After 3 s in all the car is far beyond the volume, so exactly one enter and one exit
        // must exist and no overlap may still be held.
        Run(g.World, 2f);
        Assert.Equal(1, g.VolumeLog.Count("enter:" + carCollider.Name));
        Assert.Equal(1, g.VolumeLog.Count("exit:" + carCollider.Name));
        Assert.Equal(new[] { "enter:Volume", "exit:Volume" }, g.CarLog.Events);
        Assert.Equal(0, g.World.Physics.OverlapCount);
    }

    [Fact]
    public void DisabledTriggerReportsNothing()
    {
        var g = new Glide();
        // Only the collider is disabled; the object and its log stay active and could still record
        // a callback.
        g.Volume.GetComponent<BoxCollider>()!.Enabled = false;
        Run(g.World, 3f);
        Assert.Empty(g.VolumeLog.Events);
        Assert.Empty(g.CarLog.Events);
    }

    [Fact]
    public void DeactivatingTheCarInsideEndsTheOverlapForTheVolumeOnly()
    {
        var g = new Glide();
        Run(g.World, 1f);
        Assert.Single(g.VolumeLog.Events);
        // The volume is still active and must hear the exit, while the car, now inactive, gets no
        // callback.
        g.Car.SetActive(false);
        Run(g.World, 0.05f);
        Assert.Equal(new[] { "enter:Car", "exit:Car" }, g.VolumeLog.Events);
        Assert.Equal(new[] { "enter:Volume" }, g.CarLog.Events);

        g.Car.SetActive(true); // still inside: a fresh enter
        Run(g.World, 0.05f);
        Assert.Equal(2, g.VolumeLog.Count("enter:Car"));
        Assert.Equal(2, g.CarLog.Count("enter:Volume"));
    }

    [Fact]
    public void DestroyingTheVolumeInsideTellsTheCar()
    {
        var g = new Glide();
        Run(g.World, 1f);
        // Here the car is the survivor, so it must be told of the exit although the other side is
        // gone.
        g.World.Destroy(g.Volume);
        Run(g.World, 0.05f);
        Assert.Equal(new[] { "enter:Volume", "exit:Volume" }, g.CarLog.Events);
        Assert.Equal(0, g.World.Physics.OverlapCount);
    }

    [Fact]
    public void DisablingACallbackTargetInTheSameStepSkipsLaterEnters()
    {
        var g = new Glide();
        // Two volumes overlapping the car in the same step; the first switches the second off.
        var second = StaticBox(g.World, "Second", new Vector3(0, 0, 10), new Vector3(4, 4, 2), trigger: true);
        var secondLog = second.AddComponent<TriggerLog>();
        // Both volumes fill the same space, so both enters fall in one step. The test relies on
        // the first volume's callback running before the second's, whose enter must then be
        // dropped because its object is no longer active.
        g.Volume.AddComponent<SwitchOff>(s => s.Target = second);
        Run(g.World, 1.2f);
        Assert.Single(g.VolumeLog.Events);
        Assert.Empty(secondLog.Events);
    }

    /// <summary>
    /// Deactivates Target from within an enter callback, and does nothing while Target is null.
    /// </summary>
    private sealed class SwitchOff : Behaviour
    {
        public SceneObject? Target;
        protected internal override void OnTriggerEntered(Collider other) => Target?.SetActive(false);
    }

    [Fact]
    public void TriggerCarriedByABodySeesStaticTriggers()
    {
        var g = new Glide();
        var detector = g.World.CreateObject("Detector", g.Car);
        detector.Tag = "CoinDetector";
        // The detector reaches 4 m to each side of the car, so it covers the coin at x = 3, while
        // the car's own box reaches only 0.5 m and passes it by.
        detector.AddComponent<BoxCollider>(c => { c.Size = new Vector3(8, 2, 8); c.IsTrigger = true; });
        var coin = StaticBox(g.World, "Coin", new Vector3(3f, 0, 5), new Vector3(0.5f, 0.5f, 0.5f), trigger: true);
        var coinLog = coin.AddComponent<TriggerLog>();
        Run(g.World, 0.3f); // detector front at z = 7: coin inside the detector, not the car
        Assert.Equal(new[] { "enter:Detector" }, coinLog.Events);
        Assert.Equal("CoinDetector", coinLog.Others[0].Tag);
        // The detector has no body of its own, so its enter is also reported to the car that
        // carries it.
        Assert.Contains("enter:Coin", g.CarLog.Events);
    }

    [Fact]
    public void StaticTriggersDoNotSeeEachOtherOrTheTrack()
    {
        using var w = NewWorld();
        Ground(w);
        // A overlaps both B and the ground, whose top is at y = 0, yet neither pair includes a
        // body, so nothing may be logged.
        var a = StaticBox(w, "A", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        StaticBox(w, "B", new Vector3(0.5f, 0, 0), new Vector3(2, 2, 2), trigger: true);
        var log = a.AddComponent<TriggerLog>();
        Run(w, 0.2f);
        Assert.Empty(log.Events);
    }

    [Fact]
    public void MovingTheTriggerByCodeIsSeen()
    {
        using var w = NewWorld();
        var (_, body) = DynamicBox(w, "Crate", Vector3.Zero);
        body.UseGravity = false;
        var volume = StaticBox(w, "Volume", new Vector3(0, 0, 50), new Vector3(2, 2, 2), trigger: true);
        var log = volume.AddComponent<TriggerLog>();
        Run(w, 0.1f);
        Assert.Empty(log.Events);
        // The crate floats still at the origin and the volume is moved onto it, so the enter has
        // to come from the trigger's own move. Two physics steps are allowed for it.
        volume.Transform.Position = Vector3.Zero;
        Run(w, 0.02f);
        Assert.Equal(new[] { "enter:Crate" }, log.Events);
    }
}
