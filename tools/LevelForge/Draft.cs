/*
 * Builds the text of a level file piece by piece while tracking how far, how high and how wide the
 * track has run. Each piece method turns its arguments into a JSON fragment through Add, which
 * stores the text and advances Distance; the method then moves Height or Yaw if its piece changes
 * them. Pieces must therefore be added in driving order, and the simple ones return their starting
 * distance so elements can be placed against it. Jump also records the stretches that Checkpoint
 * consults. Write joins the collected fragments into the finished text.
 */
using Skyway.Game;
using System.Globalization;
using System.Text;
using Skyway.Content.Levels;

namespace Skyway.LevelForge;

/// <summary>Options every road piece takes.</summary>
public sealed record Road(float? Width = null, bool Rails = true, float? Speed = null, bool Boost = false, bool Kerbs = true);

/// <summary>What a jump turned out as: where it is and how fast and long the flight is.</summary>
public sealed record JumpInfo(float Lip, float GapStart, float GapEnd, float SpeedKmh, float FlightSeconds, float LandingEnd);

/// <summary>
/// A level being laid out: pieces appended one after another with their distances, heading and
/// width kept, elements placed by distance along the whole track.
/// </summary>
public sealed class Draft
{
    public readonly List<string> Pieces = new();
    public readonly List<string> Elements = new();
    public readonly List<float> Checkpoints = new();
    public readonly List<JumpInfo> Jumps = new();
    /// <summary>Stretches the car flies over: no checkpoint or finish there.</summary>
    public readonly List<(float From, float To)> Gaps = new();
    /// <summary>Ramps and gaps: no brake zone may reach them.</summary>
    public readonly List<(float From, float To)> NoBrake = new();
    public float Distance;
    public float Yaw;
    public float Height;
    public float Width;
    public bool PlaneUsed;
    private int _ids;

    /// <summary>
    /// Width and Height follow the track as pieces are added, so the opening values are kept here.
    /// </summary>
    public readonly float StartWidth, StartHeight;
    public float MinWidth;

    public Draft(float width, float height)
    {
        Width = StartWidth = MinWidth = width;
        Height = StartHeight = height;
    }

    /// <summary>
    /// Rounds to one decimal and drops a trailing zero: 12.04 gives 12, 12.5 stays 12.5. The
    /// invariant culture keeps the decimal point that JSON needs, whatever the machine's locale.
    /// </summary>
    public static string F(float v) => MathF.Round(v, 1).ToString("0.#", CultureInfo.InvariantCulture);

    /// <summary>
    /// One counter serves every stem, so run1 may be followed by bend2 and ids stay unique within a
    /// draft.
    /// </summary>
    private string Id(string stem) => stem + (++_ids).ToString(CultureInfo.InvariantCulture);

    private void Add(string type, string id, string fields, float length, Road? road)
    {
        var sb = new StringBuilder();
        sb.Append("{ \"type\": \"").Append(type).Append("\", \"id\": \"").Append(id).Append('"').Append(fields);
        if (road is not null && type != "gap")
        {
            // A narrow piece already has its width in the fields text; writing it here too would
            // duplicate the key.
            if (road.Width is { } w && type != "narrow") sb.Append(", \"width\": ").Append(F(w));
            if (!road.Rails) sb.Append(", \"rails\": false");
            if (!road.Kerbs) sb.Append(", \"kerbs\": false");
            if (road.Speed is { } s) sb.Append(", \"speed\": ").Append(F(s));
            if (road.Boost) sb.Append(", \"boost\": true");
            // A width carries over: later pieces that give none leave Width as it is.
            if (road.Width is { } w2) Width = w2;
            MinWidth = MathF.Min(MinWidth, Width);
        }
        sb.Append(" }");
        Pieces.Add(sb.ToString());
        Distance += length;
    }

    public float Straight(float length, Road? road = null)
    {
        var at = Distance;
        Add("straight", Id("run"), $", \"length\": {F(length)}", length, road);
        return at;
    }

    public float Narrow(float length, float width, Road? road = null)
    {
        var at = Distance;
        road = (road ?? new Road()) with { Width = width };
        Add("narrow", Id("narrow"), $", \"length\": {F(length)}, \"width\": {F(width)}", length, road);
        return at;
    }

    public float Slope(float length, float rise, Road? road = null)
    {
        var at = Distance;
        Add("slope", Id(rise >= 0 ? "climb" : "dive"), $", \"length\": {F(length)}, \"rise\": {F(rise)}", length, road);
        Height += rise;
        return at;
    }

    public float Curve(float angle, float radius, float banking, Road? road = null)
    {
        var at = Distance;
        // Arc length from the unsigned angle, so left and right bends both add distance: 90
        // degrees at radius 40 gives about 62.8.
        var length = MathF.Abs(angle) * MathF.PI / 180f * radius;
        Add("curve", Id("bend"), $", \"angle\": {F(angle)}, \"radius\": {F(radius)}, \"banking\": {F(banking)}", length, road);
        Yaw += angle;
        return at;
    }

    public float Twist(float length, float angle, float waves, Road? road = null)
    {
        var at = Distance;
        // The angle goes only into the text; Yaw stays as it was.
        Add("twist", Id("snake"), $", \"length\": {F(length)}, \"angle\": {F(angle)}, \"waves\": {F(waves)}", length, road);
        return at;
    }

    /// <summary>A ramp, the gap and a landing whose drop matches the flight, so the car comes down on it cleanly.</summary>
    public JumpInfo Jump(float rampLength, float rise, float gap, float drop, float landingLength, Road? road = null, Road? landingRoad = null)
    {
        // The slope at the lip is taken as twice the average, as on a parabola that starts level:
        // a rise of 3 over 20 gives 0.3, about 16.7 degrees.
        var launch = MathF.Atan(2f * rise / rampLength);
        var landingDrop = LandingDrop(launch, gap, drop, landingLength);
        var rampAt = Distance;
        Add("ramp", Id("ramp"), $", \"length\": {F(rampLength)}, \"rise\": {F(rise)}", rampLength, road);
        Height += rise;
        var lip = Distance;
        Add("gap", Id("gap"), $", \"length\": {F(gap)}, \"drop\": {F(drop)}", gap, null);
        Height -= drop;
        Add("landing", Id("landing"), $", \"length\": {F(landingLength)}, \"drop\": {F(landingDrop)}", landingLength, landingRoad ?? road);
        Height -= landingDrop;
        // Drops are positive downwards here, while PieceData.Rise is positive upwards, hence the
        // minus signs.
        var gapPiece = new PieceData { Type = PieceType.Gap, Length = gap, Rise = -drop };
        var next = new PieceData { Type = PieceType.Landing, Length = landingLength, Rise = -landingDrop };
        var (aimX, aimDrop) = TrackBuilder.AimPoint(gapPiece, next);
        // With no speed that makes the jump, v becomes 0 and the flight time is reported as 0
        // instead of dividing by zero.
        var v = TrackBuilder.JumpSpeedNeeded(aimX, aimDrop, launch) ?? 0f;
        var flight = v > 0f ? aimX / (v * MathF.Cos(launch)) : 0f;
        var info = new JumpInfo(lip, lip, lip + gap, v * 3.6f, flight, Distance);
        Jumps.Add(info);
        Gaps.Add((lip, lip + gap));
        // Starts at the foot of the ramp, not at the lip as in Gaps.
        NoBrake.Add((rampAt, lip + gap));
        return info;
    }

    /// <summary>The landing drop whose slope where the car comes down matches the flight (what the check asks for).</summary>
    public static float LandingDrop(float launch, float gap, float drop, float landingLength)
    {
        var landingDrop = MathF.Max(1f, drop);
        // The aim point depends on the landing drop and the drop on the speed needed to reach that
        // point, so the value is approached in repeated rounds.
        for (var k = 0; k < 12; k++)
        {
            var gapPiece = new PieceData { Type = PieceType.Gap, Length = gap, Rise = -drop };
            var next = new PieceData { Type = PieceType.Landing, Length = landingLength, Rise = -landingDrop };
            var (aimX, aimDrop) = TrackBuilder.AimPoint(gapPiece, next);
            var aim = TrackBuilder.JumpSpeedNeeded(aimX, aimDrop, launch) ?? 30f;
            var c = MathF.Cos(launch);
            // Slope of the flight path after the gap's horizontal length; negative means falling.
            var s0 = MathF.Tan(launch) - TrackMath.Gravity * gap / (aim * aim * c * c);
            // Treats the landing as a curve that starts at this slope and levels out, so its drop
            // is slope times length over two. The slope is at least 0.5: at -0.4 a landing of 40
            // still gets 10, at -0.6 it gets 12.
            var suggest = MathF.Max(0.5f, -s0) * landingLength / 2f;
            // Moving only halfway to the suggestion damps swings between rounds.
            landingDrop = 0.5f * landingDrop + 0.5f * suggest;
        }
        // Rounds to half units, so F writes the value unchanged.
        return MathF.Round(landingDrop * 2f) / 2f;
    }

    /// <summary>
    /// Both ends are exclusive: for a gap from 100 to 130 with margin 2, 99 is inside and 98 is
    /// not.
    /// </summary>
    public bool InGap(float at, float margin = 0f) => Gaps.Any(g => at > g.From - margin && at < g.To + margin);

    public void Element(string type, float at, string fields = "")
    {
        Elements.Add($"{{ \"type\": \"{type}\", \"at\": {F(at)}{fields} }}");
    }

    public void Checkpoint(float at)
    {
        // A refused checkpoint is dropped silently; exactly 20 from another is accepted. Only
        // jumps already laid out are known, so add them first.
        if (InGap(at, 2f) || Checkpoints.Any(c => MathF.Abs(c - at) < 20f)) return;
        Checkpoints.Add(at);
        Element("checkpoint", at);
    }

    public void Coins(float at, int count, float spacing, float side = 0f, float? up = null)
    {
        var extra = $", \"count\": {count}, \"spacing\": {F(spacing)}";
        if (side != 0f) extra += $", \"side\": {F(side)}";
        // Null leaves the key out, whereas an explicit 0 is written.
        if (up is { } u) extra += $", \"up\": {F(u)}";
        Element("coins", at, extra);
    }

    /// <summary>The level file, laid out one piece and one element a line.</summary>
    public string Write(string comment, string name, string series, int order, string scenery, float timeLimit, float startHeight,
        float width, string introCamera, IEnumerable<string>? head = null)
    {
        var sb = new StringBuilder();
        sb.Append("// ").Append(comment).Append('\n');
        sb.Append("{\n");
        sb.Append($"  \"name\": \"{name}\",\n");
        sb.Append($"  \"series\": \"{series}\",\n");
        sb.Append($"  \"order\": {order},\n");
        sb.Append($"  \"scenery\": \"{scenery}\",\n");
        // Forge.Trial finds this entry with a regex that expects exactly one space after the
        // colon, so keep the spacing.
        sb.Append($"  \"timeLimit\": {F(timeLimit)},\n");
        sb.Append($"  \"start\": {{ \"position\": [0, {F(startHeight)}, 0], \"yawDeg\": 0 }},\n");
        sb.Append($"  \"width\": {F(width)},\n");
        sb.Append("  \"spawn\": { \"at\": 8 },\n");
        sb.Append("  \"introCamera\": ").Append(introCamera).Append(",\n");
        sb.Append("  \"track\": [\n");
        sb.Append(string.Join(",\n", Pieces.Select(p => "    " + p))).Append('\n');
        sb.Append("  ],\n");
        sb.Append("  \"elements\": [\n");
        // Head elements come before those placed through Element.
        var all = (head ?? Enumerable.Empty<string>()).Concat(Elements).ToList();
        sb.Append(string.Join(",\n", all.Select(e => "    " + e))).Append('\n');
        sb.Append("  ]\n");
        sb.Append("}\n");
        return sb.ToString();
    }
}
