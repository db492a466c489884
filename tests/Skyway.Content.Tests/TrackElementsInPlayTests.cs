/*
 * Plays whole runs of the gameplay scene under the autopilot and checks them in two stages. During
 * a run, a callback samples the live game and latches short-lived effects, such as a flip or a
 * frozen clock, into flags, because they are gone again when the run ends. After the run, the
 * assertions compare those flags with the elements listed in the level data and check the state
 * that must remain. The level theory ends at a win or a crash; the free-mode fact ends on game
 * time and then inspects the chain of road segments.
 */
using System.Numerics;
using Skyway.Content.Levels;
using Skyway.Content.Track;
using Skyway.Engine;
using Skyway.Game;
using Skyway.Vehicle;

namespace Skyway.Content.Tests;

/// <summary>
/// The autopilot plays the real gameplay scene with every track element's real behaviour on:
/// each sample level is won with no crash, and what each element does is seen on the way;
/// free mode drives on for three minutes while segments appear ahead.
/// </summary>
public sealed class TrackElementsInPlayTests
{
    public static TheoryData<string> Levels => new(LevelFixture.RaceFiles);

    /// <summary>Unscaled seconds a sample level may take, the intro, a helicopter drop and an advert break included.</summary>
    private const double Bound = 150;

    /// <summary>What was seen during a run.</summary>
    private sealed class Seen
    {
        /// <summary>
        /// Clip names, kept as a set so that a flip flown twice still equals one expected entry.
        /// </summary>
        public readonly HashSet<string> Flips = new();
        /// <summary>
        /// Latches: the sampler only ORs into them, so one matching sample is enough and nothing
        /// resets them within a run.
        /// </summary>
        public bool DisabledInAir, SlowMotion, Frozen, BoostValues, BrakeDrag, BrakeDragBack, AdBreak, Repainted, LampsLit, NameTag;
    }

    /// <summary>
    /// Runs once per race file, so a level added to that list is played without a change here.
    /// </summary>
    [Theory]
    [MemberData(nameof(Levels))]
    public void The_autopilot_wins_every_sample_level_through_all_its_track_elements(string file)
    {
        var data = LevelLoader.Read(Path.Combine(LevelFixture.Folder, file));
        bool Has(ElementKind k) => data.Elements.Any(e => e.Kind == k);
        using var run = GameplayRun.Of(data);
        var seen = new Seen();
        // The materials a car-change gate of this level can give; the sampler looks up the car's
        // first material in this set.
        var paints = data.Elements.Where(e => e.Kind == ElementKind.CarChange).SelectMany(e => ((CarChangeElement)e.Fields).Paints).Select(TrackAssets.Paint).ToHashSet();
        Dictionary<Transform, Quaternion>? spinners = null;
        Dictionary<Transform, Vector3>? movers = null;
        // The farthest each obstacle got from where it started: a looping drone comes round again.
        var farthest = new Dictionary<Transform, float>();

        // A crash also ends the run, so a failure shows at once instead of after the whole time
        // limit.
        run.Run(Bound, () => run.Won || run.Crashes > 0, () =>
        {
            var gm = GameManager.instance;
            var car = gm?.currentVehicle;
            // Early frames may have no manager, car or attached car yet; sampling then would also
            // read a level that is not there.
            if (gm is null || car is null || !car.IsAttached) return;
            var level = gm.activeLevel!;
            // Filled on the first usable sample only, so these stay the starting rotations that
            // the final check compares with.
            spinners ??= level.GetComponentsInChildren<LevelElement>().Where(e => e.Kind == ElementKind.Rotator)
                .ToDictionary(e => e.Object.FindChild("Spinner")!.Transform, e => e.Object.FindChild("Spinner")!.Transform.Rotation);
            movers ??= level.GetComponentsInChildren<LevelElement>().Where(e => e.Kind is ElementKind.Runner or ElementKind.Mover)
                .ToDictionary(e => e.Transform, e => e.Transform.Position);
            // A destroyed mover is skipped but keeps the farthest distance already recorded.
            foreach (var (mover, start) in movers)
                if (!mover.Object.IsDestroyed) farthest[mover] = MathF.Max(farthest.GetValueOrDefault(mover), Vector3.Distance(start, mover.Position));
            var ts = run.World.Time.TimeScale;
            seen.SlowMotion |= MathF.Abs(ts - 0.2f) < 1e-4f;
            seen.Frozen |= ts == 0f;
            // A disabled controller alone does not prove a flip, so the car must also be off the
            // ground with its animator enabled and in a named state.
            if (!car.Enabled && !car.IsGrounded && car.GetComponent<Animator>() is { Enabled: true, CurrentState: { } flip })
            {
                seen.Flips.Add(flip);
                seen.DisabledInAir = true;
            }
            seen.BoostValues |= car.MaxSpeed >= BoostController.BoostMaxSpeed;
            if (car.Body is { } body)
            {
                // (The finish line's coasting drag is another value.)
                seen.BrakeDrag |= MathF.Abs(body.Drag - car.Tuning.BodyDrag * PlayerBrakeZone.DragFactor) < 1e-4f;
                // Normal drag counts only once braking drag has been seen; otherwise the drag
                // before the first zone would already pass as restored.
                seen.BrakeDragBack |= seen.BrakeDrag && MathF.Abs(body.Drag - car.Tuning.BodyDrag) < 1e-5f;
            }
            seen.AdBreak |= gm.AD_in_321 is { ActiveSelf: true };
            seen.NameTag |= gm.CarNameTag is { ActiveSelf: true } tag && gm.CarNames.Contains(tag.Transform.GetChild(0).Object.GetComponent<UiText>()!.Text);
            var renderer = car.GetComponent<PickItemsController>()?.CarModel?.GetComponent<MeshRenderer>();
            seen.Repainted |= renderer is not null && paints.Contains(renderer.Materials[0]);
            seen.LampsLit |= car.GetComponent<lightController>()!._light.Any(l => l.ActiveSelf);
        });

        var gm = run.Gm;
        var car = gm.currentVehicle!;
        Assert.True(run.Won, $"{file}: not won after {run.World.Time.RealTime:0} s; " + string.Join(" | ", run.World.Log.Recent.TakeLast(6)));
        Assert.Equal(0, run.Crashes);
        Assert.True(seen.LampsLit, "the brake lamps light while the autopilot brakes");

        // The expected clip names come from the level data: two vertical stunts and one horizontal
        // give a set of two, which must match what was flown exactly, with no extra flip.
        var flips = data.Elements.Where(e => e.Kind == ElementKind.Stunt).Select(e => ((StuntElement)e.Fields).Flip switch
        {
            StuntFlip.Vertical => CarFlipClips.VerticalFlip,
            StuntFlip.Horizontal => CarFlipClips.HorizontalFlip,
            _ => CarFlipClips.Flip360,
        }).ToHashSet();
        Assert.Equal(flips, seen.Flips);
        if (flips.Count > 0)
        {
            Assert.True(seen.DisabledInAir, "the car flies a flip with its controller off");
            Assert.True(car.Enabled, "the controller is back after the flip");
            // Every flip ends upright.
            Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Identity, car.BodyModel!.Transform.LocalRotation)) > 0.9999f, "the body is upright again");
        }
        // Equality checks both directions: the effect must appear when the level has the element
        // and must not appear when it lacks it.
        Assert.Equal(Has(ElementKind.SlowMotion), seen.SlowMotion);
        Assert.Equal(Has(ElementKind.BoostStart), seen.BoostValues);
        Assert.Equal(Has(ElementKind.BrakeZone), seen.BrakeDrag);
        Assert.Equal(Has(ElementKind.BrakeZone), seen.BrakeDragBack);
        if (Has(ElementKind.Ring)) Assert.Equal(RingPhysicsController.MassAfterRing, car.Body!.Mass);

        var gates = data.Elements.Count(e => e.Kind == ElementKind.CarChange);
        Assert.Equal(gates > 0, seen.Repainted);
        Assert.Equal(gates > 0, seen.NameTag);
        Assert.Equal(gates >= CarChanger_Script.GatesPerBreak, seen.AdBreak);
        Assert.Equal(gates >= CarChanger_Script.GatesPerBreak, seen.Frozen);
        if (gates > 0)
        {
            // The counter runs down to the next break and refills. With a break every 6 gates, 8
            // gates leave 6 - 2 = 4, and exactly 6 leave a full 6.
            Assert.Equal(CarChanger_Script.GatesPerBreak - gates % CarChanger_Script.GatesPerBreak, gm.carchangeCount);
            // Time scale and listener volume must both be back at 1, whether or not a break froze
            // the game on the way.
            Assert.Equal(1f, run.World.Time.TimeScale);
            Assert.Equal(1f, run.World.ListenerVolume);
        }

        if (Has(ElementKind.HelicopterDrop))
        {
            // Inactive objects are searched too, so the drop is found even if it is switched off
            // by now.
            var drop = run.World.FindObjectOfType<HelicopterCarHold>(includeInactive: true)!;
            Assert.True(drop.Started);
            Assert.False(drop.Hanging);
            Assert.Null(car.Transform.Parent);
            Assert.All(drop.Shots, s => Assert.False(s.ActiveSelf));
        }
        if (Has(ElementKind.Plane))
            Assert.True(PlaneCOntroller_Script.instance!.GetComponent<Animator>()!.Enabled, "the plane flies once the car passed its trigger");
        // The fallback to an empty dictionary covers a level whose starting poses were never
        // captured.
        Assert.All(spinners ?? new(), s => Assert.NotEqual(s.Value, s.Key.Rotation));
        Assert.All(movers ?? new(), m => Assert.True(m.Key.Object.IsDestroyed || farthest.GetValueOrDefault(m.Key) > 5f, $"{m.Key.Object.Name} moved"));
    }

    [Fact]
    public void Free_mode_drives_on_for_three_minutes_as_segments_appear_ahead()
    {
        using var run = new GameplayRun(GameModes.Free, 0);
        var leastAhead = float.MaxValue;
        var firstLength = 0f;
        var frozen = false;
        // The goal is 180 s on the game clock; 600 only bounds the run, and the first assertion
        // below reports a run that stopped short.
        run.Run(600, () => run.World.Time.Time >= 180.0 || run.Crashes > 0, () =>
        {
            var driven = GameManager.instance?.currentVehicle;
            var ap = driven?.GetComponent<Autopilot>();
            // Read before the early return, so a freeze counts even while the car cannot be
            // driven.
            frozen |= run.World.Time.TimeScale == 0f;
            if (ap?.Track is not { } followed || !driven!.Enabled || !driven.Controllable) return;
            // Keeps the road length from the first driving sample, the yardstick for progress
            // below: 200 m at first would demand more than 1600 m driven.
            if (firstLength == 0f) firstLength = followed.Length;
            leastAhead = MathF.Min(leastAhead, followed.Length - ap.Progress);
        });

        Assert.True(run.World.Time.Time >= 180.0, $"stopped at {run.World.Time.Time:0} s");
        Assert.Equal(0, run.Crashes);
        // Single throws unless exactly one chain is the head.
        var head = run.World.FindObjectsOfType<TrackChain>().Single(c => c.IsHead);
        var line = head.GetComponent<TrackLine>()!;
        var pilot = run.Gm.currentVehicle!.GetComponent<Autopilot>()!;
        Assert.True(head.Total >= 10, $"only {head.Total} segments in three minutes");
        Assert.True(pilot.Progress > 8f * firstLength, $"the car got {pilot.Progress:0} m along a chain of {line.Length:0} m");
        // The road always went on well ahead of the car: it never had to brake for the end.
        Assert.True(leastAhead > 150f, $"the road ended {leastAhead:0} m ahead of the car at one point");
        Assert.True(frozen, "a sixth gate on the way started an advert break");
        Assert.Equal(RingPhysicsController.MassAfterRing, run.Gm.currentVehicle!.Body!.Mass);
        // Every segment made on the way had its fail volumes wired with the crash references.
        var master = run.Gm.LevelFail_Controller!.GetComponent<LevelFailedController>()!;
        // Road far behind went; the segments the car is on and came from are there.
        Assert.True(head.Retired >= head.Total - 4, $"{head.Retired} of {head.Total} segments taken away behind the car");
        Assert.All(head.Joined, s => Assert.False(s.IsDestroyed));
        // The head's own object is left out, so only segments joined to it are checked.
        foreach (var segment in head.Joined.Where(s => s != head.Object))
        {
            var fails = segment.GetComponent<level_fail_objs_assinger>()!.level_fail_;
            // Needed because Assert.All passes on an empty collection.
            Assert.NotEmpty(fails);
            Assert.All(fails, f => Assert.Same(master.revive, f.GetComponent<LevelFailedController>()!.revive));
        }
    }
}
