/*
 * Checks a loaded level for mistakes that only show once its pieces and elements are laid out
 * together, and appends what it finds to the caller's problem list. Validate makes one Context per
 * level, which runs its passes over the track pieces, the elements, the spawn and intro camera,
 * the camera's turning and the road's self-crossings. The passes share the level, the built track
 * line and a placer that turns placements into track distances or world positions. Placements that
 * fail to resolve are reported by Place, and the later geometric checks skip them, so one bad
 * reference does not set off a chain of further problems.
 */
namespace Skyway.Content.Levels;

/// <summary>
/// What a level file can get wrong beyond its shape: broken references, pieces that cannot
/// follow each other, jumps no car can make, things placed off the track or over a gap.
/// </summary>
public static class LevelValidator
{
    /// <summary>No car goes faster than a boosted one.</summary>
    public const float FastestCarKmh = 300f;

    /// <summary>
    /// The line must be built from this same level, since piece indexes of the track are used
    /// directly in the line's PieceStarts and PieceNames. Problems are appended in pass order and
    /// nothing is returned. With no segmentExists callback, the check that a next segment's file
    /// exists is left out.
    /// </summary>
    public static void Validate(LevelData level, TrackLine line, List<LevelProblem> problems, Func<string, bool>? segmentExists = null)
    {
        var v = new Context(level, line, problems);
        v.Pieces();
        v.Elements(segmentExists);
        v.SpawnAndCamera();
        v.CameraPath();
        v.Crossings();
    }

    private sealed class Context(LevelData level, TrackLine line, List<LevelProblem> problems)
    {
        private readonly Placer _placer = new(level, line);

        private void Add(JsonNode? at, string message, string? field = null)
        {
            if (at is null) { problems.Add(new LevelProblem(level.File, 1, 1, field ?? "", message)); return; }
            var node = field is not null ? at[field] : null;
            // A field that is present gives its own line and column. One that is absent falls back
            // to its parent's position, but the path still names the field: a missing "drop" under
            // "track[3]" is reported as "track[3].drop", and at the root as plain "drop".
            if (node is not null) problems.Add(new LevelProblem(level.File, node.Line, node.Column, node.Path, message));
            else if (field is not null) problems.Add(new LevelProblem(level.File, at.Line, at.Column, at.Path.Length == 0 ? field : at.Path + "." + field, message));
            else problems.Add(new LevelProblem(level.File, at.Line, at.Column, at.Path, message));
        }

        /// <summary>
        /// Walks the pieces in track order, carrying two values from piece to piece: the road width
        /// in force and the pitch at which the last piece ended. Both describe the road before the
        /// current piece, so they are updated only after its checks.
        /// </summary>
        public void Pieces()
        {
            var track = level.Track;
            var ids = new Dictionary<string, int>();
            var width = level.Width;
            // Radians. A track that opens with a gap is therefore checked as a level take-off.
            var launch = 0f;
            for (var i = 0; i < track.Count; i++)
            {
                var p = track[i];
                var prev = i > 0 ? track[i - 1] : null;
                var next = i + 1 < track.Count ? track[i + 1] : null;
                if (p.Id is { } id)
                {
                    // The first user of an id keeps its entry, so a third use also points back to
                    // the first one and not to the second.
                    if (ids.TryGetValue(id, out var first)) Add(p.Node, $"the id \"{id}\" is already used by track[{first}]", "id");
                    else ids[id] = i;
                }
                switch (p.Type)
                {
                    // The null-conditional makes a ramp at the very end of the track fail here
                    // too, because a missing next piece is not a gap either.
                    case PieceType.Ramp when next?.Type != PieceType.Gap:
                        Add(p.Node, "a ramp ends in a lip and must be followed by a gap (the jump); use a slope to climb", "type");
                        break;
                    case PieceType.Landing when prev?.Type != PieceType.Gap:
                        Add(p.Node, "a landing starts steep and must follow a gap; use a slope to go down", "type");
                        break;
                    case PieceType.Gap:
                        if (prev is null) Add(p.Node, "the track cannot start with a gap: there is nothing to jump from", "type");
                        else if (prev.Type == PieceType.Gap) Add(p.Node, "two gaps in a row; join them into one", "type");
                        // Not an else: a track made of a single gap has both faults and gets both
                        // messages. The jump is still checked after any of these, so CheckJump has
                        // to cope with a missing next piece.
                        if (next is null) Add(p.Node, "the track cannot end with a gap: there is nowhere to land", "type");
                        CheckJump(p, next, launch);
                        break;
                    case PieceType.Curve:
                    {
                        var w = p.Width ?? width;
                        // The inner edge of the bend lies half a road width inside the centre
                        // line, so the radius must exceed that by more than half a metre. The
                        // wider of the incoming road and this piece counts. For a road 8 m wide
                        // the limit is 4.5 m, and a radius of exactly 4.5 m is refused.
                        if (p.Radius <= MathF.Max(width, w) / 2f + 0.5f)
                            Add(p.Node, $"a radius of {LevelReader.Fmt(p.Radius)} m is too tight for a road {LevelReader.Fmt(MathF.Max(width, w))} m wide; expected more than {LevelReader.Fmt(MathF.Max(width, w) / 2f + 0.5f)} m", "radius");
                        break;
                    }
                    case PieceType.Twist:
                    {
                        var w = MathF.Max(width, p.Width ?? width);
                        // The heading swings as a sine of the distance, so its steepest change is
                        // amplitude × 2π × waves / length, in radians per metre, and the tightest
                        // radius is one over that. With 30° and 1 wave over 60 m this gives about
                        // 0.055, a radius of some 18 m. The tiny threshold below keeps a straight
                        // twist from dividing by zero.
                        var maxCurvature = p.Angle * TrackMath.Deg * 2f * MathF.PI * p.Waves / p.Length;
                        if (maxCurvature > 1e-6f && 1f / maxCurvature <= w / 2f + 0.5f)
                            Add(p.Node, $"swings of {LevelReader.Fmt(p.Angle)}° with {LevelReader.Fmt(p.Waves)} wave(s) over {LevelReader.Fmt(p.Length)} m bend tighter than a road {LevelReader.Fmt(w)} m wide allows; make it longer or the angle smaller", "angle");
                        break;
                    }
                }
                // A gap has no road, so a width change made before it still holds after it.
                if (p.Type != PieceType.Gap) width = p.Width ?? width;
                // Set last, so that a following gap sees the pitch of the lip it is jumped from.
                launch = TrackBuilder.EndPitch(p);
            }
        }

        /// <summary>
        /// Tests a jump in stages: can any speed clear it, is the given speed enough, can a car
        /// reach it, and does the flight meet the landing at a bearable angle. The launch pitch is
        /// in radians. The stages that find no usable speed return early, since the landing angle
        /// depends on that speed.
        /// </summary>
        private void CheckJump(PieceData gap, PieceData? next, float launch)
        {
            // Rise is positive upwards while the jump formulas take a drop, so a negative drop
            // means landing higher than the lip.
            var drop = -gap.Rise;
            var needed = TrackBuilder.JumpSpeedNeeded(gap.Length, drop, launch);
            if (needed is null)
            {
                Add(gap.Node, $"no speed clears a {LevelReader.Fmt(gap.Length)} m gap{(drop < 0 ? $" landing {LevelReader.Fmt(-drop)} m higher" : "")} from a lip at {LevelReader.Fmt(launch / TrackMath.Deg)}°; put a ramp before it or give it a drop", "length");
                return;
            }
            // Speeds are computed in metres per second but written in the level file in km/h,
            // hence the factor 3.6: 25 m/s is 90 km/h.
            var kmh = needed.Value * 3.6f;
            if (gap.JumpSpeed is { } given && given < kmh)
                Add(gap.Node, $"a take-off speed of {LevelReader.Fmt(given)} km/h falls short; this gap needs at least {LevelReader.Fmt(MathF.Ceiling(kmh))} km/h", "jumpSpeed");
            // The minimum speed only just reaches the far edge, so the landing is judged at the
            // aim point instead. If no speed reaches that point, the minimum stands in. A
            // jumpSpeed from the file overrides both, converted back to metres per second.
            var (aimX, aimDrop) = TrackBuilder.AimPoint(gap, next);
            var aimed = TrackBuilder.JumpSpeedNeeded(aimX, aimDrop, launch) ?? needed.Value;
            var aim = gap.JumpSpeed is { } g ? g / 3.6f : aimed;
            if (aim * 3.6f > FastestCarKmh)
            {
                Add(gap.Node, $"needs a take-off speed of {LevelReader.Fmt(MathF.Ceiling(aim * 3.6f))} km/h, faster than any car goes ({LevelReader.Fmt(FastestCarKmh)} km/h); shorten it or steepen the ramp", "length");
                return;
            }
            // Coming down much steeper than the landing slopes is a crash, not a landing.
            if (next is null) return;
            // Metres past the gap's end at which the car touches down; divided by the next piece's
            // length below, it becomes the fraction along that piece where the slope is taken.
            var into = aimX - gap.Length;
            var c = MathF.Cos(launch);
            // The flight's slope after x metres is tan(launch) − g·x / (v²·cos²(launch)), the
            // derivative of the ballistic curve. A faster car comes down flatter. Negative angles
            // point downwards for both flight and surface, which is why the message flips their
            // signs.
            var descent = MathF.Atan(MathF.Tan(launch) - TrackMath.Gravity * aimX / (aim * aim * c * c));
            var surface = MathF.Atan(next.Length > 0f ? TrackBuilder.SurfaceSlope(next, into / next.Length) : 0f);
            if (MathF.Abs(descent - surface) > MaxLandingMismatch * TrackMath.Deg)
            {
                // A landing's slope at its start is 2 × drop / length: match the flight there.
                var s0 = MathF.Tan(launch) - TrackMath.Gravity * gap.Length / (aim * aim * c * c);
                // Solving slope = 2 × drop / length for the drop: a flight falling at slope −0.5
                // onto a landing 40 m long suggests 10 m. A flight still rising at the gap's end
                // gives 0 instead of a negative drop.
                var suggest = MathF.Max(0f, -s0) * next.Length / 2f;
                Add(next.Node, $"the car comes down at {LevelReader.Fmt(MathF.Round(-descent / TrackMath.Deg))}° onto a {LevelReader.Fmt(MathF.Round(-surface / TrackMath.Deg))}° slope; " +
                    (next.Type == PieceType.Landing ? $"a landing {LevelReader.Fmt(next.Length)} m long should drop about {LevelReader.Fmt(MathF.Round(suggest))} m" : "follow the gap with a landing"),
                    next.Type == PieceType.Landing ? "drop" : "type");
            }
        }

        /// <summary>Degrees between the flight and the landing surface that a car still lands on.</summary>
        public const float MaxLandingMismatch = 30f;

        /// <summary>
        /// True only strictly inside a gap. The millimetre taken off both ends lets something
        /// placed exactly on a lip or a landing edge count as on the road despite rounding.
        /// </summary>
        private bool InGap(float distance)
        {
            for (var k = 0; k < level.Track.Count; k++)
                if (level.Track[k].Type == PieceType.Gap && distance > line.PieceStarts[k] + 1e-3f && distance < line.PieceStarts[k + 1] - 1e-3f)
                    return true;
            return false;
        }

        /// <summary>
        /// Gives the distance along the track, or null in two cases: the placement uses world
        /// coordinates, which is no error, or it cannot be resolved, which is reported here.
        /// Callers read null as "skip the checks that need a distance".
        /// </summary>
        private float? Place(Placement p, string what)
        {
            if (p.Position is not null) return null;
            var (s, error) = _placer.DistanceOf(p);
            if (error is not null)
            {
                // The placer's error text decides which field is blamed: one starting with "names"
                // concerns the piece reference, others the distance. Rewording those errors would
                // move the reported position.
                Add(p.Node, $"{what} {error}", p.Piece is not null && error.StartsWith("names", StringComparison.Ordinal) ? "piece" : "at");
                return null;
            }
            return s;
        }

        public void Elements(Func<string, bool>? segmentExists)
        {
            var finishes = 0;
            foreach (var e in level.Elements)
            {
                var def = LevelSchema.Element(e.Kind);
                var s = Place(e.Where, $"this {def.Name}");
                if (e.Kind == ElementKind.Finish) finishes++;
                if (s is { } d && e.Kind is ElementKind.Checkpoint or ElementKind.Finish && InGap(d))
                    Add(e.Where.Node, $"this {def.Name} lies over a gap, where the car is in the air{(e.Kind == ElementKind.Checkpoint ? " (a revive there would drop the car)" : "")}", "at");
                if (e.Fields is CoinsElement row && s is { } c0)
                {
                    // The first coin sits at the start, so n coins span n − 1 spacings: 10 coins 3
                    // m apart from 5 m end at 32 m.
                    var end = c0 + (row.Count - 1) * row.Spacing;
                    if (end > line.Length + 1e-3f)
                        Add(e.Node, $"the row of coins runs to {LevelReader.Fmt(end)} m, past the end of the track ({LevelReader.Fmt(line.Length)} m)", "count");
                }
                // Called for its reporting alone; the distances of waypoints are not needed here.
                foreach (var w in e.Points) Place(w, "this waypoint");
                if (e.Fields is NextSegmentElement { Segment: { Length: > 0 } seg } && segmentExists is not null && !segmentExists(seg))
                    Add(e.Node, $"the segment file \"{seg}\" does not exist next to this level", "segment");
                if (e.Kind == ElementKind.FailVolume && s is { } fd)
                {
                    // By default the box centre is raised half its height, so that the volume
                    // stands on the road.
                    var placed = _placer.Resolve(e.Where, (e.Size ?? def.DefaultSize(level.Width)).Y / 2f);
                    var size = e.Size ?? def.DefaultSize(level.Width);
                    var centre = line.At(fd).Position;
                    // Takes a point 0.8 m above the centre line, where a car would pass, and turns
                    // it into the box's own frame by undoing the box's rotation. There the test is
                    // a plain comparison with half the size on each axis, whichever way the volume
                    // is turned.
                    var local = Vector3.Transform(centre + Vector3.UnitY * 0.8f - placed.Position, Quaternion.Inverse(placed.Rotation));
                    if (MathF.Abs(local.X) < size.X / 2f && MathF.Abs(local.Y) < size.Y / 2f && MathF.Abs(local.Z) < size.Z / 2f)
                        Add(e.Node, "this fail volume covers the driving line; no car could pass it", "at");
                }
                if (e.Kind == ElementKind.NextSegment && level.Series != LevelSeries.Free)
                    Add(e.Node, "only free-mode segments (series \"free\") chain on to a next segment", "type");
            }
            TrackElements();
            // Free-mode segments may go without a finish, but the limit of one below holds for
            // them as well.
            if (level.Series != LevelSeries.Free && finishes == 0)
                Add(level.Node, "the level has no finish; add an element of type \"finish\"", "elements");
            if (finishes > 1)
                foreach (var e in level.Elements.Where(x => x.Kind == ElementKind.Finish).Skip(1))
                    Add(e.Node, "a second finish; a level has exactly one", "type");

            if (level.Series == LevelSeries.Free && level.Elements.Any(e => e.Kind == ElementKind.NextSegment) && line.Stations.Length > 0)
            {
                // The next segment is attached unrotated, so any turn left at the end would show
                // as a kink at the joint. Half a degree is allowed for rounding.
                var turn = TrackMath.AngleDelta(level.StartYawDeg * TrackMath.Deg, line.Stations[^1].Yaw);
                if (MathF.Abs(turn) > 0.5f * TrackMath.Deg)
                    Add(level.Node, $"a chained segment must end heading the way it starts (the next one is placed without rotation), but it ends turned {LevelReader.Fmt(turn / TrackMath.Deg)}°", "track");
            }
        }

        /// <summary>Half the width and the height of the space the autopilot's car needs along the centre line, metres.</summary>
        public const float LaneHalfWidth = 1.2f;
        public const float LaneHeight = 2f;
        /// <summary>How far along the track from the spawn point a helicopter may let the car go, metres.</summary>
        public const float DropReach = 30f;

        /// <summary>The rules of stunts, boost, gates, zones, obstacles, the helicopter drop and the plane.</summary>
        private void TrackElements()
        {
            var planes = 0;
            var drops = 0;
            // Resolved once for the helicopter check below. A failed spawn placement only disables
            // that check here.
            var spawn = _placer.DistanceOf(level.Spawn.Where);
            for (var k = 0; k < level.Elements.Count; k++)
            {
                var e = level.Elements[k];
                var def = LevelSchema.Element(e.Kind);
                switch (e.Kind)
                {
                    case ElementKind.CarChange:
                    {
                        var paints = ((CarChangeElement)e.Fields).Paints;
                        // Three paints must be red, blue, green in that order. The comparison is
                        // made only when all names are in the palette, so an unknown name does not
                        // also raise a message about order.
                        var expected = LevelSchema.Paints.Take(paints.Length).ToArray();
                        if (paints.Length > 0 && paints.All(LevelSchema.Paints.Contains) && !paints.SequenceEqual(expected))
                            Add(e.Node, $"a gate's paints are the first ones of the palette, in its order, since the name tag shows the i-th car name for the i-th paint: expected {LevelReader.List(expected)}", "paints");
                        break;
                    }
                    // The counter rises in the guard, which runs only for planes, and comparing
                    // with exactly 2 gives one message even when there are three or more.
                    case ElementKind.Plane when ++planes == 2:
                        Add(e.Node, "a second plane; a level has one plane, and only the last one made would fly", "type");
                        break;
                    case ElementKind.HelicopterDrop:
                    {
                        if (++drops == 2) Add(e.Node, "a second helicopter drop; the car is dropped once, at the start", "type");
                        var where = LevelBuilder.WhereOf(level, e);
                        // The distance can be compared only if both the drop and the spawn point
                        // resolve along the track; a drop given in world coordinates is left
                        // alone.
                        if (where.Position is null && spawn.Error is null && _placer.DistanceOf(where) is { Error: null } d)
                        {
                            if (MathF.Abs(d.Distance - spawn.Distance) > DropReach)
                                Add(e.Node, $"the helicopter lets the car go {LevelReader.Fmt(MathF.Round(MathF.Abs(d.Distance - spawn.Distance)))} m from the spawn point; it delivers the car at the start, within {LevelReader.Fmt(DropReach)} m of it (leave out the placement to drop it at the spawn point)", "at");
                            else if (InGap(d.Distance)) Add(e.Node, "the helicopter would let the car go over a gap", "at");
                        }
                        break;
                    }
                    case ElementKind.BoostStart when _placer.DistanceOf(e.Where) is { Error: null } start:
                    {
                        // The stop must lie strictly further along the track; one at the same
                        // distance does not count. Order in the file plays no part, and one stop
                        // can serve several starts.
                        var stopped = level.Elements.Any(o => o.Kind == ElementKind.BoostStop && _placer.DistanceOf(o.Where) is { Error: null } stop && stop.Distance > start.Distance);
                        if (!stopped) Add(e.Node, "no boostStop follows this boostStart; the automatic boost would never end", "type");
                        break;
                    }
                    case ElementKind.BrakeZone when _placer.DistanceOf(e.Where) is { Error: null } zone:
                    {
                        // The zone's length comes from its own field, then from the element's size
                        // along the track, then from the kind's default.
                        var end = zone.Distance + (((BrakeZoneElement)e.Fields).Length ?? (e.Size ?? def.DefaultSize(level.Width)).Z);
                        for (var i = 0; i < level.Track.Count; i++)
                        {
                            var p = level.Track[i];
                            if (p.Type is not (PieceType.Ramp or PieceType.Gap)) continue;
                            // An overlap test with 5 m to spare after the zone. A zone from 100 m
                            // to 120 m is reported for a ramp starting at 124 m but not for one at
                            // 125 m. Only the first such piece is named.
                            if (line.PieceStarts[i] < end + 5f && line.PieceStarts[i + 1] > zone.Distance)
                            {
                                Add(e.Node, $"this brake zone reaches {(p.Type == PieceType.Ramp ? "a ramp" : "a gap")} ({p.Describe(i)}); the car's speed doubles as it leaves, which would spoil the jump", "at");
                                break;
                            }
                        }
                        break;
                    }
                    case ElementKind.Rotator or ElementKind.Runner or ElementKind.Mover:
                        Obstacle(e, def);
                        break;
                }
            }
        }

        /// <summary>Solid obstacles, their sweeps and their paths must leave the driving line free: the autopilot cannot dodge.</summary>
        private void Obstacle(ElementData e, ElementDef def)
        {
            if (e.Where.Position is null && _placer.DistanceOf(e.Where).Error is not null) return;
            var size = e.Size ?? def.DefaultSize(level.Width);
            // The default height puts the box's underside on the road, unless the kind brings a
            // height of its own.
            var up = def.DefaultUp ?? size.Y / 2f;
            if (e.Fields is RotatorElement rotator)
            {
                // The axis decides which two sides of the box sweep a circle. A tween names its
                // axis in the file; yaw spins turn about the upright, and the remaining ones about
                // the direction of the track.
                var axis = rotator.Spin switch
                {
                    RotatorSpin.Yaw or RotatorSpin.SlowYaw => 'y',
                    RotatorSpin.Tween => ElementDef.FileName(rotator.Axis)[0],
                    _ => 'z',
                };
                if (Sweeps(_placer.Resolve(e.Where, up).Position, size / 2f, axis))
                    Add(e.Node, "this rotator sweeps across the driving line (the middle of the road, up to 2 m high); the autopilot drives there and cannot dodge: move it aside (\"side\") or up", "side");
                return;
            }
            var points = new List<Vector3> { _placer.Resolve(e.Where, up).Position };
            // A mover is tested along its waypoints only if they can all be placed. Otherwise its
            // own placement remains the single point tested.
            if (e.Kind == ElementKind.Mover && e.Points.Count > 0 && e.Points.All(w => w.Position is not null || _placer.DistanceOf(w).Error is null))
            {
                var path = e.Points.Select(w => _placer.Resolve(w, up).Position).ToList();
                // The waypoints replace the element's own position, which is then not part of the
                // path.
                points.Clear();
                for (var i = 0; i < path.Count; i++)
                {
                    // The index wraps round, so a looping mover's last leg runs back to its first
                    // point.
                    var b = path[(i + 1) % path.Count];
                    // The last leg leads back to the first point only when the mover loops.
                    if (i + 1 == path.Count && e.Fields is MoverElement { Loop: false }) { points.Add(path[i]); break; }
                    // Samples a leg at eighths of its length, so a 40 m leg is tested every 5 m.
                    // The leg's end is left out because it is the next leg's start.
                    for (var t = 0; t < 8; t++) points.Add(Vector3.Lerp(path[i], b, t / 8f));
                }
            }
            foreach (var p in points)
            {
                if (Sweeps(p, size / 2f, null))
                {
                    Add(e.Node, $"this {def.Name} {(e.Kind == ElementKind.Mover ? "travels through" : "stands in")} the driving line (the middle of the road, up to 2 m high); the autopilot drives there and cannot dodge: move it aside (\"side\") or up", e.Kind == ElementKind.Mover ? "waypoints" : "side");
                    return;
                }
                // Height is ignored here, since falling boxes reach the road from wherever they
                // are let go. The half metre widens the forbidden strip to 1.7 m either side of
                // the centre.
                if (e.Fields is MoverElement { DropBoxes: true } && Offset(p) is var (side, _) && MathF.Abs(side) < LaneHalfWidth + 0.5f)
                {
                    Add(e.Node, "this mover drops its boxes onto the driving line; the autopilot drives there and cannot dodge: keep its path beside the road", "waypoints");
                    return;
                }
            }
        }

        /// <summary>Metres right of and above the centre line of the nearest road point.</summary>
        private (float Side, float Up) Offset(Vector3 p)
        {
            // Measures in the road's own axes at the nearest point, so on a banked or climbing
            // road "up" leans with the surface.
            var near = line.Project(p);
            var st = line.At(near.Distance);
            var (right, upAxis) = st.Axes;
            var d = p - st.Position;
            return (Vector3.Dot(d, right), Vector3.Dot(d, upAxis));
        }

        /// <summary>
        /// Does a box of half extents <paramref name="half"/> at <paramref name="p"/> (its axes along
        /// the track's), turning about its own <paramref name="axis"/> (none: it stands still),
        /// reach into the lane the autopilot drives?
        /// </summary>
        private bool Sweeps(Vector3 p, Vector3 half, char? axis)
        {
            // Moves the lane instead of the box, which puts the box's centre at the origin. An
            // obstacle 3 m to the right and 1 m up sees the lane at x from −4.2 to −1.8 and y from
            // −1 to 1.
            var (side, up) = Offset(p);
            // The lane in the obstacle's frame: across [x0, x1], up [y0, y1], along without end.
            var x0 = -side - LaneHalfWidth;
            var x1 = -side + LaneHalfWidth;
            var y0 = -up;
            var y1 = -up + LaneHeight;
            // Distance from the origin to the interval, and 0 when the interval contains it:
            // [−4.2, −1.8] gives 1.8.
            static float Gap(float a, float b) => a > 0f ? a : b < 0f ? -b : 0f;
            // Strict on both sides, so a box that merely touches the lane does not count.
            static bool Overlap(float a, float b, float h) => a < h && b > -h;
            switch (axis)
            {
                case 'y':
                    // A turning box reaches as far as its half diagonal. With half sides of 1.5 m
                    // and 1.5 m that is 2.12 m, which meets a lane 1.8 m away, although the same
                    // box standing still would clear it.
                    return Overlap(y0, y1, half.Y) && Gap(x0, x1) < new Vector2(half.X, half.Z).Length();
                case 'x':
                    return Overlap(x0, x1, half.X) && Gap(y0, y1) < new Vector2(half.Y, half.Z).Length();
                case 'z':
                    // Turning about the track's direction sweeps a circle across and up at once,
                    // so the distance to the lane's nearest corner or edge is what counts.
                    return new Vector2(Gap(x0, x1), Gap(y0, y1)).Length() < new Vector2(half.X, half.Y).Length();
                default:
                    return Overlap(x0, x1, half.X) && Overlap(y0, y1, half.Y);
            }
        }

        /// <summary>Road a car needs after the finish to coast to a stop.</summary>
        public const float RunOut = 40f;

        /// <summary>
        /// A spawn point given in world coordinates has no distance, so the gap check and the
        /// comparison with the finish do not apply to it.
        /// </summary>
        public void SpawnAndCamera()
        {
            var spawn = Place(level.Spawn.Where, "the spawn point");
            if (spawn is { } s && InGap(s)) Add(level.Spawn.Where.Node, "the spawn point lies over a gap", "at");
            var finish = level.Elements.FirstOrDefault(e => e.Kind == ElementKind.Finish);
            // The finish must be more than 5 m beyond the spawn point: with a spawn at 10 m, a
            // finish at 15 m is refused.
            if (finish is not null && spawn is { } sp && _placer.DistanceOf(finish.Where) is { Error: null } f && f.Distance <= sp + 5f)
                Add(finish.Where.Node, $"the finish ({LevelReader.Fmt(f.Distance)} m) must lie well after the spawn point ({LevelReader.Fmt(sp)} m)", "at");
            if (finish is not null && _placer.DistanceOf(finish.Where) is { Error: null } fin)
            {
                var after = line.Length - fin.Distance;
                // Looks for gaps that start beyond the finish. It is reported only when the
                // run-out is long enough, so a finish gets one of the two messages.
                var gapAfter = level.Track.Select((p, k) => (p, k)).Any(x => x.p.Type == PieceType.Gap && line.PieceStarts[x.k] > fin.Distance);
                if (after < RunOut)
                    Add(finish.Where.Node, $"leaves only {LevelReader.Fmt(after)} m of road after the finish; a car needs {LevelReader.Fmt(RunOut)} m to coast to a stop", "at");
                else if (gapAfter)
                    Add(finish.Where.Node, "a gap follows the finish; a car coasting to a stop would fall into it", "at");
            }
            foreach (var c in level.IntroCamera.Points)
            {
                Place(c.Where, "this camera point");
                // A negative distance counts back from the track's end, so −20 on a 500 m track
                // looks at 480 m; hence the range runs from minus the length to the length.
                if (c.LookAtDistance is { } look && (look < -line.Length || look > line.Length))
                    Add(c.Node, $"looks at {LevelReader.Fmt(look)} m, outside the track (0 to {LevelReader.Fmt(line.Length)} m)", "lookAt");
            }
        }

        /// <summary>Fastest turn of the intro camera, degrees per second, that still reads as a fly-over.</summary>
        public const float MaxCameraTurn = 120f;

        public void CameraPath()
        {
            var points = level.IntroCamera.Points;
            // One point alone has no path to turn along. Unplaceable points end the check silently
            // because SpawnAndCamera, which runs before this, has already reported them.
            if (points.Count < 2 || points.Any(p => p.Where.Position is null && _placer.DistanceOf(p.Where).Error is not null)) return;
            var path = new CameraPath
            {
                Duration = level.IntroCamera.Duration,
                Points = points.Select(p => _placer.Resolve(p.Where).Position).ToArray(),
                LookAts = points.Select(p => p.LookAtPosition ?? line.At(p.LookAtDistance is { } d && d < 0f ? line.Length + d : p.LookAtDistance ?? 0f).Position).ToArray(),
            };
            // Plays the fly-over at 30 samples a second, so the limit of 120°/s amounts to 4°
            // between two samples.
            const float dt = 1f / 30f;
            var before = path.Sample(0f).Rotation;
            for (var t = dt; t <= path.Duration + 1e-4f; t += dt)
            {
                var now = path.Sample(t).Rotation;
                // The angle between two rotations is twice the arc cosine of their dot product.
                // The absolute value is needed since q and −q are the same rotation, and the clamp
                // since rounding above 1 would give NaN.
                var turn = 2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(before, now)), 0f, 1f)) / TrackMath.Deg / dt;
                before = now;
                if (turn <= MaxCameraTurn) continue;
                // Takes the points as evenly spaced in time: with 5 points over 10 s, 6 s falls in
                // segment 2. The cap keeps the final instant in the last segment. Only the first
                // whip is reported, at the point being flown to.
                var segment = Math.Min((int)(t / path.Duration * (points.Count - 1)), points.Count - 2);
                Add(points[segment + 1].Node, $"the intro camera whips round at {LevelReader.Fmt(MathF.Round(turn))}°/s on its way from point {segment} to point {segment + 1}; it flies past what it looks at, so look further on", "lookAt");
                return;
            }
        }

        /// <summary>Roads of far-apart parts of the track that run into each other.</summary>
        public void Crossings()
        {
            // Sorts the stations into 8 m squares seen from above, so that they are compared only
            // with those nearby and not with the whole track.
            var st = line.Stations;
            const float cell = 8f;
            var grid = new Dictionary<(int, int), List<int>>();
            for (var i = 0; i < st.Length; i++)
            {
                if (st[i].Gap) continue;
                // Floor and not a bare cast, which would round towards zero and merge the squares
                // on both sides of the origin.
                var key = ((int)MathF.Floor(st[i].Position.X / cell), (int)MathF.Floor(st[i].Position.Z / cell));
                if (!grid.TryGetValue(key, out var list)) grid[key] = list = new List<int>();
                list.Add(i);
            }
            var reported = new HashSet<(int, int)>();
            for (var i = 0; i < st.Length; i++)
            {
                if (st[i].Gap) continue;
                var cx = (int)MathF.Floor(st[i].Position.X / cell);
                var cz = (int)MathF.Floor(st[i].Position.Z / cell);
                // Two squares either way reach at least 16 m from the station in plan.
                for (var dx = -2; dx <= 2; dx++)
                for (var dz = -2; dz <= 2; dz++)
                {
                    if (!grid.TryGetValue((cx + dx, cz + dz), out var list)) continue;
                    foreach (var j in list)
                    {
                        // Requiring j above i visits a pair once. Stations less than 40 m apart
                        // along the track are the same stretch of road and naturally lie close
                        // together.
                        if (j <= i || st[j].Distance - st[i].Distance < 40f) continue;
                        var a = st[i].Position;
                        var b = st[j].Position;
                        var flat = new Vector2(a.X - b.X, a.Z - b.Z).Length();
                        // Roads meet when their centres are within half of both widths plus 1 m: 9
                        // m for two roads 8 m wide. More than 6 m of height between them counts as
                        // a bridge.
                        if (flat > (st[i].Width + st[j].Width) / 2f + 1f || MathF.Abs(a.Y - b.Y) > 6f) continue;
                        // Two crossing pieces have many close stations, so the pair is reported
                        // once, on the later piece.
                        var pair = (st[i].Piece, st[j].Piece);
                        if (!reported.Add(pair)) continue;
                        var node = level.Track[st[j].Piece].Node;
                        Add(node, $"the road runs into itself: {line.PieceNames[st[j].Piece]} meets {line.PieceNames[st[i].Piece]} near ({LevelReader.Fmt(MathF.Round(b.X))}, {LevelReader.Fmt(MathF.Round(b.Y))}, {LevelReader.Fmt(MathF.Round(b.Z))})");
                    }
                }
            }
        }
    }
}
