/*
 * Converts a level's placements into poses, using the finished track line for geometry and the
 * level's piece list to look up ids. DistanceOf validates a track-relative placement and yields
 * its distance; Resolve uses that distance to offset from a station, or takes an absolute position
 * as it is. The line must be built from the same level, since piece indexes are shared between the
 * two.
 */
namespace Skyway.Content.Levels;

/// <summary>A placement worked out: level-space pose, and where along the track it lies.</summary>
public readonly record struct PlacedPose(Vector3 Position, Quaternion Rotation, float Distance, bool OnTrack, TrackStation Station);

/// <summary>Turns track-relative placements ("40 m into the ramp, 2 m right") into poses.</summary>
public sealed class Placer(LevelData level, TrackLine line)
{
    public LevelData Level { get; } = level;
    public TrackLine Line { get; } = line;

    /// <summary>Distance along the track a placement names, or an explanation of why it names none.</summary>
    public (float Distance, string? Error) DistanceOf(Placement p)
    {
        var total = Line.Length;
        if (p.Piece is { } id)
        {
            var index = Level.Track.FindIndex(x => x.Id == id);
            if (index < 0)
            {
                var ids = Level.Track.Where(x => x.Id is not null).Select(x => x.Id!).ToArray();
                // Errors are fragments that start with a verb, so the caller has to put the
                // subject in front.
                return (0f, ids.Length == 0
                    ? $"names the piece \"{id}\", but no track piece has an \"id\""
                    : $"names the piece \"{id}\", which does not exist; pieces with an id: {LevelReader.List(ids)}{LevelReader.Suggest(id, ids)}");
            }
            var start = Line.PieceStarts[index];
            // PieceStarts holds one entry more than there are pieces, the total length, so this
            // also works for the last piece.
            var end = Line.PieceStarts[index + 1];
            var at = p.At ?? 0f;
            // Negative values count back from the piece's end: for a piece from 100 to 140, 10
            // gives 110 and -10 gives 130.
            var s = at < 0f ? end + at : start + at;
            if (s < start - 1e-3f || s > end + 1e-3f)
                return (0f, at < 0f
                    ? $"lies {LevelReader.Fmt(-at)} m back from the end of piece \"{id}\", which is only {LevelReader.Fmt(end - start)} m long"
                    : $"lies {LevelReader.Fmt(at)} m into piece \"{id}\", which is only {LevelReader.Fmt(end - start)} m long");
            return (s, null);
        }
        var d = p.At ?? 0f;
        var dist = d < 0f ? total + d : d;
        if (dist < -1e-3f || dist > total + 1e-3f)
            return (0f, $"lies at {LevelReader.Fmt(d)} m, outside the track (0 to {LevelReader.Fmt(total)} m; negative values count back from the end)");
        // Removes the millimetre of tolerance allowed above, so the result stays on the track.
        return (Math.Clamp(dist, 0f, total), null);
    }

    /// <summary>The pose of a placement; <paramref name="defaultUp"/> applies when it gives no "up".</summary>
    public PlacedPose Resolve(Placement p, float defaultUp = 0f, float extraDistance = 0f)
    {
        // An absolute position ignores defaultUp, extraDistance and Side; the nearest track
        // distance is only reported alongside.
        if (p.Position is { } abs)
        {
            var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, p.YawDeg * TrackMath.Deg);
            var near = Line.Project(abs);
            return new PlacedPose(abs + Vector3.UnitY * (p.Up ?? 0f), rot, near.Distance, false, Line.At(near.Distance));
        }
        // The error text is dropped here, and a placement in error counts as distance 0.
        var (s, _) = DistanceOf(p);
        s = Math.Clamp(s + extraDistance, 0f, Line.Length);
        var st = Line.At(s);
        var (right, up) = st.Axes;
        var pos = st.Position + right * p.Side + up * (p.Up ?? defaultUp);
        var rotation = st.Rotation;
        // Concatenate applies its first argument first, so the yaw turns about the station's own
        // up axis, not the world's.
        if (p.YawDeg != 0f) rotation = Quaternion.Concatenate(Quaternion.CreateFromAxisAngle(Vector3.UnitY, p.YawDeg * TrackMath.Deg), rotation);
        return new PlacedPose(pos, rotation, s, true, st);
    }
}
