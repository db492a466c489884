namespace Skyway.Game;

/// <summary>
/// One car in a race, the player's or a rival's: where it is along the level's track line, when it
/// first reached each metre of it (for the gaps), and how its race ended. A car that collides with
/// nothing (a ghost) can race as one too: only its pose is read.
/// </summary>
public sealed class Racer(string name, bool isPlayer, CarController? car, int slot)
{
    /// <summary>Metres off the centre line beyond which a car counts as off the road, not on it.</summary>
    public const float OnRoad = 15f;

    private int _segment = -1;
    private float[] _reached = Array.Empty<float>();
    private int _marked = -1;
    private TrackLine? _line;

    public string Name { get; } = name;
    public bool IsPlayer { get; } = isPlayer;
    public CarController? Car { get; } = car;
    /// <summary>Its place on the grid (0 is the player's).</summary>
    public int Slot { get; } = slot;

    /// <summary>Metres along the track line.</summary>
    public float Distance { get; private set; }
    /// <summary>Metres right of the centre line.</summary>
    public float Lateral { get; private set; }
    /// <summary>Metres from the centre line, in any direction.</summary>
    public float OffLine { get; private set; } = float.MaxValue;
    /// <summary>Metres above the road surface (negative: below it, falling).</summary>
    public float Height { get; private set; }
    /// <summary>Speed along the car's nose, m/s.</summary>
    public float Speed { get; private set; }
    public bool Finished { get; private set; }
    /// <summary>Race seconds at the finish line.</summary>
    public float FinishTime { get; private set; }
    public bool Dnf { get; private set; }
    public string DnfReason { get; private set; } = "";
    public int Crashes { get; set; }
    public bool Running => !Finished && !Dnf;

    public RaceEntry Entry => new(Distance, Finished ? FinishTime : null, Dnf);

    /// <summary>Reads where the car is now, <paramref name="clock"/> race seconds after the start; crossing the finish line ends its race.</summary>
    public void Follow(TrackLine line, float clock)
    {
        if (Car is not { IsAttached: true } car || car.Object.IsDestroyed || !car.Object.ActiveInHierarchy) return;
        if (!ReferenceEquals(line, _line))
        {
            _line = line;
            _segment = -1;
            _reached = new float[(int)line.Length + 2];
            Array.Fill(_reached, float.NaN);
            _marked = -1;
        }
        var local = line.ToLocal(car.Transform.Position);
        var near = line.Project(local, _segment);
        // Lost the thread (a jump, a fall): look further along first, so a car over a lower part
        // of the road is not taken to be there.
        if (_segment >= 0 && near.SquaredGap > 100f)
        {
            var wide = line.Project(local, _segment, back: 60, ahead: 300);
            near = wide.SquaredGap <= 100f ? wide : line.Project(local);
        }
        _segment = near.Segment;
        var before = Distance;
        Distance = near.Distance;
        OffLine = MathF.Sqrt(near.SquaredGap);
        var at = line.At(Distance);
        var (right, up) = at.Axes;
        Lateral = Vector3.Dot(local - at.Position, right);
        Height = Vector3.Dot(local - at.Position, up);
        Speed = car.ForwardSpeed;
        if (Running && OffLine < OnRoad)
        {
            var reach = Math.Min((int)Distance, _reached.Length - 1);
            while (_marked < reach) _reached[++_marked] = clock;
        }
        var finish = line.FinishDistance;
        // Over the line from just before it: a jump in the reading is no finish.
        if (Running && finish >= 0f && before < finish && before > finish - 40f && Distance >= finish && OffLine < OnRoad && clock > 0f)
            Finish(clock);
    }

    /// <summary>Race seconds when the car first reached <paramref name="distance"/>; NaN when it has not.</summary>
    public float ReachedAt(float distance)
    {
        var m = (int)MathF.Floor(distance);
        return m >= 0 && m <= _marked && m < _reached.Length ? _reached[m] : float.NaN;
    }

    public void Finish(float clock)
    {
        if (!Running) return;
        Finished = true;
        FinishTime = clock;
    }

    public void GiveUp(string reason)
    {
        if (!Running) return;
        Dnf = true;
        DnfReason = reason;
    }
}

/// <summary>What decides a racer's place: finishers by time, then those still racing by how far they got, then those out.</summary>
public readonly record struct RaceEntry(float Distance, float? FinishTime, bool Dnf);

public static class RaceStandings
{
    /// <summary>
    /// The place (1 = leading) of each entry: finishers first, by their time; then cars still
    /// racing, the furthest along the track first; then cars out of the race, by how far they got.
    /// Ties keep the given order.
    /// </summary>
    public static int[] Places(IReadOnlyList<RaceEntry> entries)
    {
        var order = Enumerable.Range(0, entries.Count).ToArray();
        Sort(order, i => entries[i]);
        var places = new int[entries.Count];
        for (var p = 0; p < order.Length; p++) places[order[p]] = p + 1;
        return places;
    }

    /// <summary>Puts <paramref name="items"/> in race order, in place (insertion sort: a handful of cars, no allocation).</summary>
    public static void Sort<T>(IList<T> items, Func<T, RaceEntry> entry)
    {
        for (var i = 1; i < items.Count; i++)
        {
            var x = items[i];
            var ex = entry(x);
            var j = i - 1;
            while (j >= 0 && Ahead(ex, entry(items[j])))
            {
                items[j + 1] = items[j];
                j--;
            }
            items[j + 1] = x;
        }
    }

    /// <summary>True when <paramref name="a"/> is strictly ahead of <paramref name="b"/>.</summary>
    public static bool Ahead(RaceEntry a, RaceEntry b)
    {
        var ra = Rank(a);
        var rb = Rank(b);
        if (ra != rb) return ra < rb;
        if (ra == 0) return a.FinishTime!.Value < b.FinishTime!.Value;
        return a.Distance > b.Distance;
    }

    private static int Rank(RaceEntry e) => e.FinishTime is not null ? 0 : e.Dnf ? 2 : 1;

    /// <summary>"1st", "2nd", "3rd", "4th" ...</summary>
    public static string Ordinal(int place)
    {
        var n = place.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var tens = place % 100;
        if (tens is >= 11 and <= 13) return n + "th";
        return (place % 10) switch { 1 => n + "st", 2 => n + "nd", 3 => n + "rd", _ => n + "th" };
    }
}
