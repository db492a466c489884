/*
 * Turns the element records of a level into running behaviours. Attach lets StuntSceneParts add
 * its share first, then walks the LevelElement components once and picks what to add from the type
 * of their Fields. Movers, rotators, helicopter drops and planes with a route also need the parts
 * the level builder left on the element, and PartsOf throws when these are absent. The helicopter
 * and the plane fly on animation clips made here, whose events name methods of components added to
 * the same object. Attach adds components without looking for earlier ones, so run it once per
 * level.
 */
using Skyway.Content.Data;

namespace Skyway.Content.Track;

/// <summary>
/// Puts the track elements' behaviours on a built level: stunts, stunt sounds, slow motion,
/// boost and air streaks (through <see cref="StuntSceneParts.AttachTrackElements"/>), car-change
/// gates, brake zones, rings, box-dropping movers, spinning, rolling and running obstacles, the
/// free-mode segment chain, the helicopter drop and the plane. The scene's references come from
/// <see cref="TrackScene"/>; without one the behaviours go on with what they can find themselves.
/// </summary>
public static class TrackElementWiring
{
    /// <summary>
    /// Serves both as the clip's name and as the animator's DefaultState, so the two must stay the
    /// same string for the flight to be found.
    /// </summary>
    public const string HelicopterState = "HeleDrop";
    public const string PlaneState = "PlaneFlight";

    /// <summary>Attaches the behaviours under <paramref name="level"/> (a built level or a template's root being built).</summary>
    public static void Attach(SceneObject level, TrackScene? scene = null)
    {
        // A scene passed in wins over the one registered for the world. It can still be null after
        // this, which is why the uses below go through "?.".
        scene ??= TrackScene.Of(level.World);
        StuntSceneParts.AttachTrackElements(level, scene?.CarCamera, scene?.SloMoCamera);
        var info = level.GetComponent<LevelInfo>();
        // A level without LevelInfo counts as not free, because null never equals
        // LevelSeries.Free.
        var free = info?.Series == LevelSeries.Free;
        var fails = new List<SceneObject>();
        // Inactive objects are included, so an element that starts switched off is wired too.
        foreach (var e in level.GetComponentsInChildren<LevelElement>(includeInactive: true))
        {
            var o = e.Object;
            // Field types without a case, such as those StuntSceneParts looks after, fall through
            // with nothing added here.
            switch (e.Fields)
            {
                case CarChangeElement gate:
                    o.AddComponent<AudioSource>(a => { a.Clip = TrackAssets.GateChime(); a.Volume = 0.8f; });
                    // Keep the order of the paints: a gate's i-th material is named by the i-th
                    // entry of TrackAssets.PaintNames. The materials are shared by name across the
                    // game, so changing one here would change it at other gates as well.
                    o.AddComponent<CarChanger_Script>(c => c.CarMaterials = gate.Paints.Select(TrackAssets.Paint).ToArray());
                    break;
                case BrakeZoneElement:
                    o.AddComponent<PlayerBrakeZone>();
                    break;
                case RingElement:
                    o.AddComponent<RingPhysicsController>();
                    break;
                case MoverElement mover:
                    Mover(e, mover, PartsOf<MoverParts>(e));
                    break;
                case RotatorElement rotator:
                    Rotator(rotator, PartsOf<RotatorParts>(e));
                    break;
                case RunnerElement runner:
                    o.AddComponent<Runner>(r =>
                    {
                        r.speed = runner.Speed;
                        r.acceleration = runner.Acceleration;
                    });
                    break;
                case NextSegmentElement next:
                    Spawner(e, next, level, scene);
                    break;
                case HelicopterDropElement drop:
                    Helicopter(e, drop, PartsOf<HelicopterDropParts>(e), scene);
                    break;
                case PlaneElement plane:
                    Plane(e, plane);
                    break;
                case FailVolumeElement:
                    // Only gathered here; the list is handed over after the loop, once it is
                    // complete, and only in a free-mode level.
                    fails.Add(o);
                    break;
            }
        }
        if (free)
        {
            // A segment lists its fail volumes for the spawner that makes it, and joins the line the autopilot follows.
            level.AddComponent<level_fail_objs_assinger>(a => a.level_fail_.AddRange(fails));
            level.AddComponent<TrackChain>();
        }
    }

    /// <summary>The parts the level builder made for <paramref name="e"/>; a level built otherwise is a fault.</summary>
    private static T PartsOf<T>(LevelElement e) where T : ElementParts =>
        e.Parts as T ?? throw new InvalidOperationException($"{e.Object.Name}: the {LevelSchema.Element(e.Kind).Name} element has no {typeof(T).Name}; it was not made by the level builder.");

    private static void Mover(LevelElement e, MoverElement mover, MoverParts parts)
    {
        var o = e.Object;
        o.AddComponent<movement_controller>(m =>
        {
            m.speed = mover.Speed;
            m.stop_distance = mover.StopDistance;
            m.waypoint_container = e.Points;
            m.free_stunt_mode = mover.Loop;
            // The crate template is made on first need and shared by the movers of this world, so
            // a level with no box-dropping mover does not create it.
            m.mystry_box = mover.DropBoxes ? TrackAssets.CrateTemplate(o.World) : null;
            m.spawn_pos = parts.BoxDrop;
        });
        // The drone's rotors hum round.
        if (mover.DropBoxes) parts.Body.AddComponent<ConstantMotion>(c => c.Spin = new Vector3(0f, 40f, 0f));
    }

    private static void Rotator(RotatorElement rotator, RotatorParts parts)
    {
        var spinner = parts.Spinner;
        // SlowYaw and Roll share the Rotate component and differ in its _z flag alone. Axis,
        // LoopType and Speed are read for Tween only; setting them on an element with another spin
        // changes nothing.
        switch (rotator.Spin)
        {
            case RotatorSpin.Yaw:
                spinner.AddComponent<RotateController>();
                break;
            case RotatorSpin.SlowYaw:
                spinner.AddComponent<Rotate>(r => r._z = true);
                break;
            case RotatorSpin.Roll:
                spinner.AddComponent<Rotate>(r => r._z = false);
                break;
            case RotatorSpin.Tween:
                spinner.AddComponent<RotateToAxis>(r =>
                {
                    r.axis = ElementDef.FileName(rotator.Axis);
                    r.LoopType = ElementDef.FileName(rotator.LoopType);
                    r.speed = rotator.Speed;
                });
                break;
            case RotatorSpin.RollCycle:
                spinner.AddComponent<controllThis>();
                break;
        }
    }

    private static void Spawner(LevelElement e, NextSegmentElement next, SceneObject level, TrackScene? scene)
    {
        // Null when the scene, its gameplay controller or the master fail volume is missing; the
        // four references below are then null together.
        var crash = scene?.CrashReferences;
        e.Object.AddComponent<next_level_spawner>(s =>
        {
            // Asks for the next segment's template by level file name. The result is null without
            // a scene or when no level file has that name. Levels are built on their first copy,
            // so this lookup does not build the whole chain ahead.
            s.next_level = scene?.Segment?.Invoke(next.Segment);
            // The element's first point marks where the next segment goes; further points are
            // ignored.
            s.pos_to_spawn = e.Points.Length > 0 ? e.Points[0] : null;
            s.parent_obj = level;
            s.GameplayMusic = crash?.GameplayMusic;
            s.Crashed = crash?.Crashed;
            s.revive = crash?.revive;
            s.cam = crash?.cam;
        });
    }

    // ---- the helicopter drop ---------------------------------------------------------

    /// <summary>Seconds into the drop of its marked moments.</summary>
    public static class DropTimes
    {
        /// <summary>
        /// These times must keep rising in the order DropClip uses them. It also sets keys at
        /// Arrive - 0.6 = 4.6 s and Release + 1.5 = 9 s, so Arrive must stay more than 0.6 s after
        /// TailShot, and Gone more than 1.5 s after Release.
        /// </summary>
        public const float WideShot = 0f;
        public const float TailShot = 2.4f;
        public const float RoadShot = 4.3f;
        public const float Arrive = 5.2f;
        public const float Dust = 5.4f;
        public const float ChaseShot = 5.9f;
        /// <summary>
        /// Fires heleAnim._startCar, 1.2 s before Release fires _OnComplete. Both must fall within
        /// the hover, which lasts from Arrive to Release.
        /// </summary>
        public const float Let = 6.3f;
        public const float Release = 7.5f;
        public const float Gone = 12f;
    }

    /// <summary>Metres between the hook and the hanging car's origin (its wheels' bottom): the car's height.</summary>
    public const float HangDepth = HelicopterCarHold.HangDepth;

    private static void Helicopter(LevelElement e, HelicopterDropElement fields, HelicopterDropParts parts, TrackScene? scene)
    {
        var drop = e.Object;
        var heli = parts.Helicopter;
        var (height, approach) = (fields.Height, fields.Approach);
        var hook = parts.Hook;
        // Gives null past the end of the array, so a drop built with fewer than four shot cameras
        // still works through the code below.
        SceneObject? Shot(int i) => i < parts.Shots.Length ? parts.Shots[i] : null;

        parts.Rotor.AddComponent<ConstantMotion>(c => c.Spin = new Vector3(0f, 900f, 0f));
        parts.TailRotor.AddComponent<ConstantMotion>(c => c.Spin = new Vector3(1400f, 0f, 0f));
        var dust = parts.Dust.AddComponent<ParticleSystem>(ParticleLook.Of(ParticleEffect.HelicopterDust).ApplyTo);
        var rotorSound = parts.RotorSound;
        rotorSound.AddComponent<AudioSource>(a => { a.Clip = TrackAssets.RotorLoop(); a.Loop = true; a.PlayOnStart = true; a.Volume = 0.8f; });
        var carSound = parts.CarSound;
        carSound.AddComponent<AudioSource>(a => { a.Clip = TrackAssets.CarStart(); a.PlayOnStart = true; });

        // Holds just the cameras that exist, without gaps, for the two components that take an
        // array; heleAnim instead gets its four fixed slots, any of which may be null.
        var shots = new List<SceneObject>();
        for (var i = 0; i < 4; i++)
        {
            if (Shot(i) is not { } shot) continue;
            // The first three follow the helicopter round; the last frames the drop point from behind.
            shot.AddComponent<AimAt>(a => { a.Target = i < 3 ? hook : drop.Transform; a.Offset = i < 3 ? new Vector3(0f, -1f, 0f) : new Vector3(0f, 1.2f, 6f); });
            shots.Add(shot);
        }

        heli.AddComponent<heleAnim>(h =>
        {
            (h._cam0, h._cam1, h._cam2, h._cam3) = (Shot(0), Shot(1), Shot(2), Shot(3));
            h._animFade = scene?.FadeFlash;
            h._dust = dust;
            h._heleSound = rotorSound;
            h._carSnd = carSound;
        });
        // Added up from the drop point: the car's origin hangs HangDepth below the hook, and the
        // hook BuilderHookDrop below the helicopter. At this hover the car's wheels are therefore
        // exactly height metres up.
        var hover = new Vector3(0f, height + BuilderHookDrop + HangDepth, -0.5f);
        var animator = heli.AddComponent<Animator>();
        animator.AddState(DropClip(hover, height, approach));
        animator.DefaultState = HelicopterState;
        // Left off so the flight does not begin as soon as the level appears; HelicopterCarHold
        // receives the animator as its Flight.
        animator.Enabled = false;
        drop.AddComponent<HelicopterCarHold>(h =>
        {
            h.Flight = animator;
            h.Hook = hook;
            h.Shots = shots.ToArray();
            h.Helicopter = heli;
        });
        // Must sit on the helicopter beside the animator and heleAnim, since the clip's last
        // events name its methods.
        heli.AddComponent<HelicopterShots>(h => h.Shots = shots.ToArray());
    }

    /// <summary>Metres from the helicopter's origin down to its hook.</summary>
    private const float BuilderHookDrop = 1.1f + LevelBuilder.CableLength;

    /// <summary>
    /// The drop: in from behind and above, down to a hover over the drop point, the car let go,
    /// then up and away down the track. The helicopter holds still while the car falls, so the car
    /// it still carries as a child is not dragged along.
    /// </summary>
    public static AnimationClip DropClip(Vector3 hover, float height, float approach)
    {
        // The position keys at Arrive and at this time are equal, which holds the helicopter still
        // for 7.5 - 5.2 = 2.3 s.
        var t = DropTimes.Release;
        // With height 10 and approach 100 the flight starts at (0, 70, -100), and by TailShot it
        // is 35 m behind the drop point and 18 m above the hover.
        return AnimationClip.Build(HelicopterState, DropTimes.Gone)
            .Move("", 0f, new Vector3(0f, height + 60f, -approach))
            .Move("", DropTimes.TailShot, new Vector3(0f, hover.Y + 18f, -approach * 0.35f), KeyInterpolation.Smooth)
            .Move("", DropTimes.Arrive - 0.6f, hover + new Vector3(0f, 3f, -3f), KeyInterpolation.Smooth)
            .Move("", DropTimes.Arrive, hover, KeyInterpolation.Smooth)
            .Move("", t, hover)
            .Move("", t + 1.5f, hover + new Vector3(0f, 8f, 14f), KeyInterpolation.Smooth)
            .Move("", DropTimes.Gone, hover + new Vector3(0f, 70f, 170f))
            .Rotate("", 0f, new Vector3(10f, 0f, 0f))
            .Rotate("", DropTimes.Arrive - 0.6f, new Vector3(4f, 0f, 0f), KeyInterpolation.Smooth)
            .Rotate("", DropTimes.Arrive, Vector3.Zero, KeyInterpolation.Smooth)
            .Rotate("", t, Vector3.Zero)
            .Rotate("", t + 1.5f, new Vector3(12f, 0f, 0f), KeyInterpolation.Smooth)
            .Rotate("", DropTimes.Gone, new Vector3(8f, 0f, 0f))
            .Event(DropTimes.WideShot, nameof(heleAnim._cam0Active))
            .Event(DropTimes.TailShot, nameof(heleAnim._cam1Active))
            .Event(DropTimes.RoadShot, nameof(heleAnim._cam2Active))
            .Event(DropTimes.Dust, nameof(heleAnim._dustPart))
            .Event(DropTimes.ChaseShot, nameof(heleAnim._cam3Active))
            .Event(DropTimes.Let, nameof(heleAnim._startCar))
            .Event(DropTimes.Release, nameof(heleAnim._OnComplete))
            .Event(DropTimes.Release, nameof(HelicopterShots._shotsOver))
            .Event(DropTimes.Gone, nameof(HelicopterShots._flownAway))
            .Done();
    }

    // ---- the plane -------------------------------------------------------------------

    private static void Plane(LevelElement e, PlaneElement fields)
    {
        // Added before the check on the points, so an element without a usable route still gets
        // it, but no flight, sound or turning propeller.
        e.Object.AddComponent<CheckPlayer_Script>();
        if (e.Points.Length < 2) return;
        var parts = PartsOf<PlaneParts>(e);
        var plane = parts.Plane;
        var seconds = fields.Seconds;
        // The clip moves the plane relative to its parent, so the route's world positions are
        // converted into the parent's space, or kept as they are when there is no parent.
        var parent = plane.Transform.Parent;
        Vector3 Local(Transform p) => parent is null ? p.Position : parent.InverseTransformPoint(p.Position);
        var clip = AnimationClip.Build(PlaneState, seconds);
        var points = e.Points.Select(Local).ToArray();
        var lengths = new float[points.Length];
        // Running distance along the route: legs of 30 m and 10 m give 0, 30, 40.
        for (var i = 1; i < points.Length; i++) lengths[i] = lengths[i - 1] + Vector3.Distance(points[i - 1], points[i]);
        // The lower bound avoids dividing by zero when all points coincide.
        var total = MathF.Max(lengths[^1], 1e-3f);
        var lastYaw = 0f;
        for (var i = 0; i < points.Length; i++)
        {
            // Time is shared out by distance, which keeps the average speed equal on long and
            // short legs. For distances 0, 30, 40 and 8 seconds the keys fall at 0, 6 and 8 s.
            var time = seconds * lengths[i] / total;
            // The last point has no next one, so it keeps the heading of the leg that led to it.
            var along = i + 1 < points.Length ? points[i + 1] - points[i] : points[i] - points[i - 1];
            var yaw = MathF.Atan2(along.X, along.Z) * 180f / MathF.PI;
            // Carries the angle on past 180 so the plane turns the short way between keys: after
            // 170, a heading of -170 becomes 190, a turn of 20 degrees and not 340.
            if (i > 0) yaw = lastYaw + EulerAngles.DeltaAngle(lastYaw, yaw);
            // Banks into its turns a little.
            var bank = i > 0 && i + 1 < points.Length ? -Math.Clamp(EulerAngles.DeltaAngle(lastYaw, yaw), -30f, 30f) : 0f;
            // Update this only after the bank is worked out, which needs the previous heading;
            // earlier, the bank would come out as zero.
            lastYaw = yaw;
            clip.Move("", time, points[i], KeyInterpolation.Smooth).Rotate("", time, new Vector3(0f, yaw, bank), KeyInterpolation.Smooth);
        }
        // The engine sound follows the flight through these events, as the audio source below is
        // not set to play on start. FlightSound must therefore be on the same object as the
        // animator.
        clip.Event(0f, nameof(FlightSound._engineOn)).Event(seconds, nameof(FlightSound._engineOff));
        var animator = plane.AddComponent<Animator>();
        animator.AddState(clip.Done());
        animator.DefaultState = PlaneState;
        animator.Enabled = false;
        plane.AddComponent<PlaneCOntroller_Script>();
        parts.Propeller.AddComponent<ConstantMotion>(c => c.Spin = new Vector3(0f, 0f, 1500f));
        plane.AddComponent<AudioSource>(a => { a.Clip = TrackAssets.PlaneLoop(); a.Loop = true; a.Volume = 0.6f; });
        plane.AddComponent<FlightSound>();
    }
}
