using System.Numerics;

namespace Skyway.Game.Tests.Track;

public class TrackLineTests
{
    /// <summary>
    /// A line that winds, climbs, loops back over itself and has a jump gap and a run of
    /// stations at one spot, stations a metre or two apart.
    /// </summary>
    private static TrackLine WindingLine()
    {
        var stations = new List<TrackStation>();
        var p = Vector3.Zero;
        var yaw = 0f;
        var distance = 0f;
        for (var i = 0; i < 900; i++)
        {
            yaw += MathF.Sin(i * 0.013f) * 0.03f + (i is > 300 and < 420 ? 0.026f : 0f);
            var step = i is > 600 and < 604 ? 0f : 1f + (i % 7) * 0.15f; // a few stations at one spot
            if (i == 700) step = 25f; // a jump
            var climb = MathF.Sin(i * 0.02f) * 0.3f;
            p += new Vector3(MathF.Sin(yaw) * step, climb, MathF.Cos(yaw) * step);
            distance += step;
            stations.Add(new TrackStation { Position = p, Yaw = yaw, Distance = distance, Width = 10f });
        }
        return new TrackLine { Stations = stations.ToArray() };
    }

    /// <summary>Every segment in the window, the first nearest kept: what the search must find.</summary>
    private static (int Segment, float Distance, float SquaredGap) Exhaustive(TrackLine line, Vector3 point, int from, int back, int ahead)
    {
        var s = line.Stations;
        int lo = 0, hi = s.Length - 2;
        if (from >= 0) { lo = Math.Max(0, from - back); hi = Math.Min(s.Length - 2, from + ahead); }
        var best = (Segment: lo, Distance: s[lo].Distance, SquaredGap: float.MaxValue);
        for (var i = lo; i <= hi; i++)
        {
            var ab = s[i + 1].Position - s[i].Position;
            var len2 = ab.LengthSquared();
            var t = len2 < 1e-9f ? 0f : Math.Clamp(Vector3.Dot(point - s[i].Position, ab) / len2, 0f, 1f);
            var d2 = Vector3.DistanceSquared(point, s[i].Position + ab * t);
            if (d2 < best.SquaredGap) best = (i, s[i].Distance + (s[i + 1].Distance - s[i].Distance) * t, d2);
        }
        return best;
    }

    [Theory]
    [InlineData(-1, 8, 60)]   // the whole line
    [InlineData(0, 8, 60)]    // the autopilot's window
    [InlineData(0, 60, 300)]  // the wide look after losing the thread
    public void TheNearestPointIsTheOneAnExhaustiveSearchFinds(int fromOffset, int back, int ahead)
    {
        var line = WindingLine();
        var random = new Random(5);
        for (var k = 0; k < 3000; k++)
        {
            var i = random.Next(line.Stations.Length);
            // Near the road, well off it, and far away (over the loop, under the climb).
            var spread = k % 3 == 0 ? 2f : k % 3 == 1 ? 20f : 150f;
            var point = line.Stations[i].Position + new Vector3((float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f) * spread;
            var from = fromOffset < 0 ? -1 : Math.Clamp(i + random.Next(-10, 10), 0, line.Stations.Length - 1);
            Assert.Equal(Exhaustive(line, point, from, back, ahead), line.Project(point, from, back, ahead));
        }
    }
}
