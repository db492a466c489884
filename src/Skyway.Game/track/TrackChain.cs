namespace Skyway.Game;

/// <summary>
/// On every free-mode segment. The first segment to run heads the chain; each one that joins
/// later, where the chain ends, adds its centre line to the head's <see cref="TrackLine"/>, so
/// whoever follows the head's line (the autopilot) drives on from one segment into the next.
/// A segment made again where one already stands (the car passed a spawner twice) adds nothing.
/// </summary>
public sealed class TrackChain : Behaviour
{
    /// <summary>How far a segment may start from the chain's end and still join it, metres.</summary>
    public const float JoinTolerance = 1.5f;

    /// <summary>A segment whose end lies this far behind the car (metres along the chain) is taken away.</summary>
    public const float RetireBehind = 400f;

    // Live segments only: one taken away is let go, so an endless run holds a few segments, not all.
    private readonly List<SceneObject> _joined = new();
    private readonly List<float> _ends = new();
    private int _retired;
    private int _hint = -1;
    private bool _headDark;
    private float _retiredEnd;

    public TrackChain? Head { get; private set; }
    public bool IsHead => Head == this;
    /// <summary>Segments in the chain not yet taken away, the oldest first (the head's own while its road is lit).</summary>
    public IReadOnlyList<SceneObject> Joined => _joined;
    /// <summary>Segments taken away behind the car so far.</summary>
    public int Retired => _retired;
    /// <summary>Every segment that has been in the chain: the live ones and those taken away.</summary>
    public int Total => _retired + _joined.Count;

    protected override void OnFirstRun()
    {
        // The head is the world's chain: segments made later find it there.
        var head = World.Services.Find<TrackChain>();
        if (head is null || head == this || !head.IsAttached || head.Object.IsDestroyed || !head.IsHead)
        {
            Head = this;
            Provide(this);
            RunRepeating(RetireBehindCar, RetireEvery, RetireEvery);
            _joined.Add(Object);
            _ends.Add(GetComponent<TrackLine>()?.Length ?? 0f);
            return;
        }
        Head = head;
        head.Join(this);
    }

    /// <summary>Adds <paramref name="segment"/>'s line to the head's; false when it does not start where the chain ends.</summary>
    public bool Join(TrackChain segment)
    {
        var line = GetComponent<TrackLine>();
        var next = segment.GetComponent<TrackLine>();
        if (line is null || next is null || next.Stations.Length < 2 || line.Stations.Length == 0) return false;
        var end = line.ToWorld(line.Stations[^1].Position);
        var start = next.ToWorld(next.Stations[0].Position);
        if (Vector3.Distance(end, start) > JoinTolerance)
        {
            Log($"Track chain: '{segment.Object.Name}' starts {Vector3.Distance(end, start):0.0} m from the end of the chain; not joined.");
            return false;
        }
        var offset = line.Length - next.Stations[0].Distance;
        var pieces = line.PieceNames.Length;
        var turn = Quaternion.Concatenate(next.Transform.Rotation, Quaternion.Inverse(Transform.Rotation));
        var f = Vector3.Transform(Vector3.UnitZ, turn);
        var yaw = MathF.Atan2(f.X, f.Z);
        var stations = _stationBin.Take(line.Stations.Length + next.Stations.Length - 1);
        line.Stations.CopyTo(stations, 0);
        for (var i = 1; i < next.Stations.Length; i++)
        {
            var s = next.Stations[i];
            stations[line.Stations.Length + i - 1] = s with
            {
                Position = line.ToLocal(next.ToWorld(s.Position)),
                Yaw = s.Yaw + yaw,
                Distance = s.Distance + offset,
                Piece = s.Piece + pieces,
            };
        }
        var keptStarts = Math.Max(0, line.PieceStarts.Length - 1);
        var starts = _startBin.Take(keptStarts + next.PieceStarts.Length);
        Array.Copy(line.PieceStarts, starts, keptStarts);
        for (var i = 0; i < next.PieceStarts.Length; i++) starts[keptStarts + i] = next.PieceStarts[i] + offset;
        var qualified = QualifiedNames(segment.Object.Name, next.PieceNames);
        var names = _nameBin.Take(line.PieceNames.Length + qualified.Length);
        line.PieceNames.CopyTo(names, 0);
        qualified.CopyTo(names, line.PieceNames.Length);
        Replace(line, stations, starts, names);
        _joined.Add(segment.Object);
        _ends.Add(line.Length);
        return true;
    }

    // The arrays a line had before, reused for a later one of the same length: in an endless run
    // the same few segments follow each other, so the same few lengths come back.
    private readonly Bin<TrackStation> _stationBin = new();
    private readonly Bin<float> _startBin = new();
    private readonly Bin<string> _nameBin = new();
    private readonly Dictionary<string, string[]> _qualifiedNames = new(StringComparer.Ordinal);

    /// <summary>A segment's piece names with the segment's name in front, made once per segment name.</summary>
    private string[] QualifiedNames(string segment, string[] pieces)
    {
        if (_qualifiedNames.TryGetValue(segment, out var names) && names.Length == pieces.Length) return names;
        return _qualifiedNames[segment] = Qualify(segment, pieces);
    }

    // Apart, so the lambda's captured name is made only here, not at every join.
    private static string[] Qualify(string segment, string[] pieces) => pieces.Select(n => $"{segment}/{n}").ToArray();

    private void Replace(TrackLine line, TrackStation[] stations, float[] starts, string[] names)
    {
        var (oldStations, oldStarts, oldNames) = (line.Stations, line.PieceStarts, line.PieceNames);
        // New arrays (or ones let go earlier), and a new version: a follower sees the line has changed.
        line.Replace(stations, starts, names);
        _stationBin.Give(oldStations);
        _startBin.Give(oldStarts);
        _nameBin.Give(oldNames);
    }

    private sealed class Bin<T>
    {
        private const int Kept = 8;
        private readonly List<T[]> _spare = new(Kept);

        public T[] Take(int length)
        {
            for (var i = 0; i < _spare.Count; i++)
            {
                if (_spare[i].Length != length) continue;
                var a = _spare[i];
                _spare.RemoveAt(i);
                return a;
            }
            return new T[length];
        }

        public void Give(T[] a)
        {
            if (a.Length == 0) return;
            if (_spare.Count == Kept) _spare.RemoveAt(0);
            _spare.Add(a);
        }
    }

    /// <summary>
    /// Once a second: segments far behind the car go, so an endless run does not pile up road.
    /// The head's own road goes dark instead (it carries the chain and its line); the line lets go
    /// of the stations behind, keeping every distance, so the stations ahead keep their places.
    /// </summary>
    /// <summary>How often the head looks for segments to take away, game seconds.</summary>
    public const float RetireEvery = 1f;

    private void RetireBehindCar()
    {
        var gm = World.Services.Find<GameManager>();
        var line = GetComponent<TrackLine>();
        if (gm?.currentVehicle is not { IsAttached: true } car || line is null) return;
        var near = line.Project(line.ToLocal(car.Transform.Position), _hint, back: 30, ahead: 400);
        if (near.SquaredGap > 400f) near = line.Project(line.ToLocal(car.Transform.Position));
        _hint = near.Segment;
        // Keep the segment the car is on and the one before it (a crash revives at its checkpoint).
        var dropped = false;
        while (_joined.Count > 2 && _ends[1] < near.Distance - RetireBehind)
        {
            var old = _joined[0];
            _retiredEnd = _ends[0];
            _joined.RemoveAt(0);
            _ends.RemoveAt(0);
            _retired++;
            dropped = true;
            if (old == Object)
            {
                _headDark = true;
                foreach (var child in Object.Transform.Children.ToArray()) child.Object.SetActive(false);
            }
            // Back to the pool the spawners take segments from; one not made by it is destroyed.
            else if (!World.Pool.Return(old)) World.Destroy(old);
        }
        if (dropped) Trim(line, _retiredEnd);
    }

    /// <summary>
    /// Drops the line's stations and pieces before <paramref name="from"/> (the end of the last
    /// segment taken away). Distances stay as they were, so whatever follows the line by distance
    /// keeps its place; only station indices move.
    /// </summary>
    private void Trim(TrackLine line, float from)
    {
        var first = line.IndexAt(from);
        if (first <= 0 || !_headDark) return;
        var keep = line.Stations.AsSpan(first);
        var piece = Math.Min(Math.Max(keep[0].Piece, 0), Math.Min(line.PieceNames.Length, Math.Max(0, line.PieceStarts.Length - 1)));
        var stations = _stationBin.Take(keep.Length);
        for (var i = 0; i < keep.Length; i++) stations[i] = keep[i] with { Piece = keep[i].Piece - piece };
        var names = _nameBin.Take(line.PieceNames.Length - piece);
        Array.Copy(line.PieceNames, piece, names, 0, names.Length);
        var starts = _startBin.Take(line.PieceStarts.Length - piece);
        Array.Copy(line.PieceStarts, piece, starts, 0, starts.Length);
        Replace(line, stations, starts, names);
        _hint = Math.Max(-1, _hint - first);
    }
}
