/*
 * Turns a level plan into a draft track and the JSON text of its level. Build picks one of three
 * series methods; each creates the shared draft _d, chooses a list of section names, lays them
 * through Lay and Section, adds Extras and ends in Finish, which writes the text. The pieces are
 * laid in driving order, because each one starts where _d.Distance stands, and elements are placed
 * from the positions the draft hands back. The random draws come from one seeded generator, so
 * adding, dropping or reordering a single draw changes everything chosen after it.
 */
using Skyway.Game;
using System.Globalization;
using Skyway.Content.Levels;

namespace Skyway.LevelForge;

/// <summary>One level to draft: its series, place, name, sky and how hard it is (0 first .. 1 last).</summary>
public sealed record LevelPlan(string Series, int Order, string Name, string Scenery, float Difficulty, int Seed)
{
    /// <summary>Longest track the level's place allows, metres: the series grow, but no level drags.</summary>
    public float MaxLength => Series switch
    {
        "megaRamp" => 1800f + 1200f * Difficulty,
        "impossible" => 900f + 700f * Difficulty,
        _ => 800f + 1100f * Difficulty,
    };

    /// <summary>
    /// Only megaRamp is written in lower case here; other series names go in as they are. Series
    /// megaRamp, order 3, name "Big Drop" gives megaramp_03_big_drop.json.
    /// </summary>
    public string FileName => $"{(Series == "megaRamp" ? "megaramp" : Series)}_{Order:00}_{Slug(Name)}.json";

    /// <summary>
    /// Characters other than letters and digits become underscores, a pair of underscores shrinks
    /// to one, and the ends are trimmed: "Sky High!" becomes sky_high_ and then sky_high.
    /// </summary>
    private static string Slug(string name) =>
        string.Concat(name.ToLowerInvariant().Select(c => char.IsLetterOrDigit(c) ? c : '_')).Replace("__", "_").Trim('_');
}

/// <summary>
/// Lays out a draft level from its plan: a series-shaped mix of sections (runs, bends, hills,
/// kickers, gates, obstacle alleys, mega ramps...), harder with the difficulty, then
/// checkpoints, the finish and an intro fly-over. Every choice comes from the plan's seed.
/// </summary>
public sealed class Designer(LevelPlan plan, int attempt)
{
    /// <summary>
    /// The same plan and attempt repeat the same draws, while another attempt number gives a
    /// different draft of the same plan. Seed 3 with attempt 1 starts the generator at 23757 +
    /// 104729 = 128486.
    /// </summary>
    private readonly Random _rng = new(plan.Seed * 7919 + attempt * 104729);
    private float D => plan.Difficulty;
    /// <summary>
    /// Null until a series method creates it, so the section, extras and finish helpers may run
    /// only after that.
    /// </summary>
    private Draft _d = null!;
    private readonly HashSet<string> _used = new();
    private int _gates;
    /// <summary>
    /// Shared by Flip and Mega, so consecutive stunts step through the flips instead of repeating
    /// one.
    /// </summary>
    private int _flipTurn;

    /// <summary>
    /// Uniform between a and b, one draw per call. Callers round the result themselves where whole
    /// or half metres are wanted.
    /// </summary>
    private float R(float a, float b) => a + (float)_rng.NextDouble() * (b - a);
    /// <summary>
    /// NextDouble lies in 0 up to but not including 1, so p of 0 or less never succeeds and p of 1
    /// or more does; either way one draw is spent.
    /// </summary>
    private bool Chance(float p) => _rng.NextDouble() < p;
    /// <summary>
    /// Entries are equally likely, so listing one twice doubles its weight. The list must not be
    /// empty, or the index throws.
    /// </summary>
    private T Pick<T>(IReadOnlyList<T> list) => list[_rng.Next(list.Count)];
    /// <summary>
    /// Gives a at difficulty 0 and b at difficulty 1, without clamping: Lerp(14, 9) at 0.5 is 11.5.
    /// </summary>
    private float Lerp(float a, float b) => a + (b - a) * D;

    /// <summary>
    /// A series name other than the two listed is built as a challenge. A second call on the same
    /// object starts a new draft but carries on with the generator and the counters, so its result
    /// differs from the first.
    /// </summary>
    public (string Text, Draft Draft) Build()
    {
        return plan.Series switch
        {
            "megaRamp" => MegaRamp(),
            "impossible" => Impossible(),
            _ => Challenge(),
        };
    }

    // ---- challenge: teaches, then grows ------------------------------------------------

    /// <summary>Sections by the challenge level that first shows them.</summary>
    private static readonly (string Section, int From)[] ChallengeSections =
    {
        ("kicker", 1), ("bend", 2), ("hill", 3), ("gates", 4), ("flipKicker", 5), ("drone", 6), ("snake", 8),
        ("dive", 10), ("brakeBend", 11), ("spinners", 12), ("ringJump", 14), ("longJump", 16), ("squeeze", 20),
        ("runner", 22), ("rollers", 25),
    };

    private (string, Draft) Challenge()
    {
        // Doubling, rounding and halving snaps the width to half metres: difficulty 0.33 gives
        // 12.35, which becomes 12.5.
        var width = MathF.Round(Lerp(14f, 9f) * 2f) / 2f;
        var height = MathF.Round(R(60f, 110f));
        _d = new Draft(width, height);
        // Keeps the table's order, and the weighting towards newer sections below takes the last
        // four names, so the table must stay sorted by From. At order 10 those four are
        // flipKicker, drone, snake and dive.
        var unlocked = ChallengeSections.Where(s => s.From <= plan.Order).Select(s => s.Section).ToList();
        // A section that first appears at exactly this order is put in before any random pick, so
        // the level that introduces it is sure to show it.
        var fresh = ChallengeSections.Where(s => s.From == plan.Order).Select(s => s.Section).ToList();
        // MathF.Round takes halves to the even number, so difficulty 1 gives 4 + 4 = 8 sections,
        // not 9; difficulty 0.5 gives 6.
        var count = 4 + (int)MathF.Round(4.5f * D);
        var sections = new List<string>(fresh);
        while (sections.Count < count)
        {
            // Newer sections turn up more often: the series grows.
            var pick = Chance(0.4f) ? Pick(unlocked.TakeLast(Math.Min(4, unlocked.Count)).ToList()) : Pick(unlocked);
            if (sections.Count > 0 && sections[^1] == pick) continue;
            // Together with the check before the later insert, this keeps a challenge level to one
            // gates section.
            if (pick == "gates" && sections.Contains("gates")) continue;
            sections.Add(pick);
        }
        // Sorting by a random key shuffles the list, so the fresh section does not always come
        // first. ToList makes the draws happen here, one per section, before the ones that follow.
        sections = sections.OrderBy(_ => _rng.Next()).ToList();
        // The index is below Count, so gates goes in front of an existing section and never last.
        if (plan.Order >= 4 && !sections.Contains("gates") && Chance(0.6f)) sections.Insert(_rng.Next(sections.Count), "gates");

        _d.Straight(R(50f, 70f));
        _d.Coins(20f, 5, 4f);
        Lay(sections);
        // An extra that is still locked stops at the order test and spends no draw, so these
        // conditions also shape the random sequence.
        Extras(magnet: plan.Order >= 3, plane: plan.Order >= 7 && Chance(0.5f), bloom: plan.Order >= 5 && Chance(0.4f), streak: plan.Order >= 9 && Chance(0.4f));
        return Finish("challenge", $"{Describe(sections)}");
    }

    // ---- mega ramp: huge ramps and long flights ---------------------------------------

    private (string, Draft) MegaRamp()
    {
        var width = MathF.Round(Lerp(16f, 11f) * 2f) / 2f;
        var jumps = D < 0.45f ? 2 : 3;
        // Each mega section dives and lands lower than it began, so the start height grows with
        // the number of jumps: 340 m for two, 450 m for three.
        var height = 120f + jumps * 110f;
        _d = new Draft(width, height);
        // True for order 1, even orders and multiples of five; orders 3, 7, 9, 11 and 13 go
        // without.
        var heli = plan.Order == 1 || plan.Order % 2 == 0 || plan.Order % 5 == 0;
        _d.Straight(R(40f, 55f));
        _d.Coins(18f, 5, 4f);
        var sections = new List<string>();
        for (var j = 0; j < jumps; j++)
        {
            sections.Add("mega");
            // One smaller section separates two mega ramps and none follows the last. Bend is
            // listed twice, so it comes up two times in five.
            if (j + 1 < jumps) sections.Add(Pick(new[] { "bend", "kicker", "flipKicker", "snake", "bend" }));
        }
        Lay(sections);
        Extras(magnet: Chance(0.7f), plane: Chance(0.5f), bloom: Chance(0.5f), streak: Chance(0.6f));
        return Finish("megaRamp", Describe(sections), heli ? new[] { "{ \"type\": \"helicopterDrop\" }" } : null);
    }

    // ---- impossible: narrow, unforgiving, obstacles everywhere ---------------------------

    private (string, Draft) Impossible()
    {
        var width = MathF.Round(Lerp(8f, 6f) * 2f) / 2f;
        _d = new Draft(width, MathF.Round(R(70f, 120f)));
        var pool = new[] { "needleSnake", "spinners", "squeeze", "brakeBend", "preciseJump", "drone", "rollers", "failEdges", "runner" };
        var count = 5 + (int)MathF.Round(5f * D);
        var sections = new List<string>();
        while (sections.Count < count)
        {
            var pick = Pick(pool);
            if (sections.Count > 0 && sections[^1] == pick) continue;
            sections.Add(pick);
        }
        // Makes sure the level has at least one jump. The index runs from 1 to Count - 1, so the
        // insert is neither first nor last.
        if (!sections.Contains("preciseJump")) sections.Insert(_rng.Next(1, sections.Count), "preciseJump");
        _d.Straight(R(35f, 45f));
        _d.Coins(12f, 4, 4f);
        Lay(sections);
        Extras(magnet: Chance(0.6f), plane: false, bloom: Chance(0.3f), streak: Chance(0.3f));
        return Finish("impossible", Describe(sections));
    }

    /// <summary>
    /// Repeated sections are named once, in order of first appearance: kicker, bend, kicker gives
    /// "kickers and bends". The list must hold at least one section, because the last word is read
    /// unconditionally.
    /// </summary>
    private string Describe(List<string> sections)
    {
        var words = sections.Distinct().Select(s => s switch
        {
            "kicker" => "kickers", "flipKicker" => "flips", "bend" => "bends", "hill" => "hills", "gates" => "paint gates",
            "drone" => "drones", "snake" => "S-bends", "dive" => "dives", "brakeBend" => "brake zones", "spinners" => "spinners",
            "ringJump" => "rings", "longJump" => "a boosted long jump", "squeeze" => "narrows", "runner" => "runners",
            "rollers" => "rolling bars", "mega" => "mega ramps", "needleSnake" => "bare S-bends", "preciseJump" => "precise jumps",
            "failEdges" => "deadly edges", _ => s,
        }).ToList();
        return string.Join(", ", words.Take(words.Count - 1)) + (words.Count > 1 ? " and " : "") + words[^1];
    }

    // ---- sections -----------------------------------------------------------------------

    private void Section(string s)
    {
        _used.Add(s);
        var w = _d.Width;
        switch (s)
        {
            case "kicker": Kicker(flip: false, ring: false); break;
            case "flipKicker": Kicker(flip: true, ring: false); break;
            case "ringJump": Kicker(flip: false, ring: true); break;
            case "bend": Bend(); break;
            case "hill":
            {
                // Set before the road is laid, so it falls 5 m into the first piece of this
                // section. The other sections open the same way.
                _d.Checkpoint(_d.Distance + 5f);
                var rise = MathF.Round(R(4f, 6f + 6f * D));
                // The crest length wins when the random length is too short for the rise. It grows
                // with the square root, so four times the rise needs twice the length.
                var len = MathF.Round(MathF.Max(R(60f, 90f), CrestLength(rise)));
                var at = _d.Slope(len, rise);
                _d.Coins(at + 10f, 6, 6f, side: Pick(new[] { -2f, 2f, 0f }));
                _d.Straight(MathF.Round(R(25f, 45f)));
                // Same length with the opposite rise, so the hill ends at the height it started
                // from.
                _d.Slope(len, -rise);
                break;
            }
            case "gates": Gates(); break;
            case "drone":
            {
                _d.Checkpoint(_d.Distance + 5f);
                var len = MathF.Round(R(100f, 140f));
                var at = _d.Straight(len);
                // Half the road width plus 8 m puts the path beside the road on a random side: 14
                // m from the centre line on a 12 m road.
                var side = (Chance(0.5f) ? 1f : -1f) * (w / 2f + 8f);
                var up = MathF.Round(R(8f, 11f));
                // The last argument is a raw JSON fragment appended to the element, so it must
                // begin with a comma. The middle waypoint lies a tenth further out and 3 m higher
                // than the two ends.
                _d.Element("mover", at + 20f, $", \"side\": {Draft.F(side)}, \"up\": {Draft.F(up)}, \"speed\": {Draft.F(MathF.Round(R(6f, 10f)))}, \"stopDistance\": 1, \"loop\": true, " +
                    $"\"waypoints\": [ {{ \"at\": {Draft.F(at + 10f)}, \"side\": {Draft.F(side)}, \"up\": {Draft.F(up)} }}, {{ \"at\": {Draft.F(at + len / 2f)}, \"side\": {Draft.F(side * 1.1f)}, \"up\": {Draft.F(up + 3f)} }}, {{ \"at\": {Draft.F(at + len - 10f)}, \"side\": {Draft.F(side)}, \"up\": {Draft.F(up)} }} ]");
                _d.Coins(at + 25f, 8, 5f, side: Pick(new[] { -2.5f, 2.5f }));
                break;
            }
            case "snake":
            {
                _d.Checkpoint(_d.Distance + 5f);
                var len = MathF.Round(R(110f, 160f));
                var waves = Pick(new[] { 1f, 1.5f, 2f });
                // The cap guards against a swing too large for the road width. For 110 m, 2 waves
                // and a 14 m road it is about 41 degrees, well above the largest draw of 24, so it
                // starts to matter if these ranges are widened.
                var angle = MathF.Round(MathF.Min(R(12f, 14f + 10f * D), MaxTwist(len, waves, w)));
                var at = _d.Twist(len, angle, waves);
                _d.Coins(at + 10f, (int)(len / 12f), 10f);
                break;
            }
            case "dive":
            {
                _d.Checkpoint(_d.Distance + 5f);
                // Leaves at least about 25 m of height under the road for what follows, whatever
                // the draw asks for.
                var drop = MathF.Round(MathF.Min(R(10f, 14f + 14f * D), _d.Height - 25f));
                // With little height left a dive would be a mere dip, so a bend takes its place:
                // at a height of 29 m only 4 m could be dropped.
                if (drop < 6f) { Bend(); break; }
                // The drop is spread over five to seven times its own height, or over the crest
                // length where that is longer.
                var len = MathF.Round(MathF.Max(drop * R(5f, 7f), CrestLength(drop)));
                var at = _d.Slope(len, -drop);
                _d.Coins(at + 8f, 8, len / 10f);
                _d.Straight(MathF.Round(R(30f, 45f)));
                break;
            }
            case "brakeBend":
            {
                _d.Checkpoint(_d.Distance + 5f);
                var at = _d.Straight(MathF.Round(R(70f, 90f)));
                _d.Element("brakeZone", at + 20f, $", \"length\": {Draft.F(MathF.Round(R(10f, 15f)))}");
                // Difficulty tightens the bend by up to 10 m, but the radius stays at least 12 m
                // more than half the road width, which keeps the inner edge from folding in on
                // itself.
                var radius = MathF.Round(MathF.Max(w / 2f + 12f, R(30f, 45f) - 10f * D));
                _d.Curve(TurnSign() * MathF.Round(R(60f, 110f)), radius, MathF.Round(R(4f, 5f)), _d.Width < 8f ? new Road(Rails: plan.Series != "impossible", Speed: 55f) : null);
                _d.Straight(MathF.Round(R(30f, 45f)), plan.Series == "impossible" ? new Road(Rails: false) : null);
                break;
            }
            case "spinners":
            {
                _d.Checkpoint(_d.Distance + 5f);
                var len = MathF.Round(R(80f, 120f));
                var bare = plan.Series == "impossible";
                var at = _d.Straight(len, bare ? new Road(Rails: false) : null);
                var n = 2 + (int)MathF.Round(3f * D);
                for (var k = 0; k < n; k++)
                {
                    var side = (k % 2 == 0 ? 1f : -1f) * (w / 2f + 2.5f);
                    var spin = Pick(new[] { "yaw", "slowYaw", "tween" });
                    var extra = spin == "tween" ? ", \"axis\": \"y\", \"loopType\": \"pingPong\", \"speed\": 90" : "";
                    // Spreads the rotators evenly from 15 m after the start to 15 m before the
                    // end: three on 100 m stand at 15, 50 and 85. The Max keeps the divisor above
                    // zero should n ever be 1.
                    _d.Element("rotator", at + 15f + k * (len - 30f) / MathF.Max(1, n - 1), $", \"spin\": \"{spin}\"{extra}, \"side\": {Draft.F(side)}, \"size\": [6, 0.8, 0.8]");
                }
                _d.Coins(at + 10f, (int)(len / 10f), 8f);
                break;
            }
            case "rollers":
            {
                _d.Checkpoint(_d.Distance + 5f);
                var len = MathF.Round(R(70f, 100f));
                var at = _d.Straight(len, plan.Series == "impossible" ? new Road(Rails: false) : null);
                _d.Element("rotator", at + 20f, $", \"spin\": \"roll\", \"side\": {Draft.F(w / 2f + 3f)}, \"up\": 1.5, \"size\": [6, 0.8, 0.8]");
                _d.Element("rotator", at + len - 20f, $", \"spin\": \"rollCycle\", \"side\": {Draft.F(-(w / 2f + 2.5f))}, \"up\": 1, \"size\": [4, 1, 1]");
                _d.Coins(at + 10f, (int)(len / 10f), 8f);
                break;
            }
            case "longJump":
            {
                // A boosted run at a long jump with slow motion over it.
                var gap = MathF.Round(R(40f, 55f));
                var runUp = 120f;
                _d.Checkpoint(_d.Distance + 5f);
                var at = _d.Straight(runUp, new Road(Boost: true));
                _d.Element("boostStart", at + 20f);
                // Laid before the elements below, because they are placed relative to the lip this
                // call returns: boost ends 3 m before it, slow motion starts 6 m after.
                var info = _d.Jump(32f, 7f, gap, MathF.Round(R(4f, 7f)), 40f, new Road(Boost: true));
                _d.Element("boostStop", info.Lip - 3f);
                _d.Element("slowMotion", info.Lip + 6f, ", \"up\": 2");
                _d.Coins(info.Lip + gap * 0.4f, 5, 5f, up: 1f);
                _d.Straight(MathF.Round(R(50f, 70f)), new Road(Speed: 150f));
                break;
            }
            case "squeeze":
            {
                _d.Checkpoint(_d.Distance + 5f);
                // Takes 5 m off the road but keeps a floor of 6 m, or 5.5 down to 4.5 m on
                // impossible, in half metres: 12 m becomes 7, while 9 m stops at 6.
                var narrow = MathF.Round(MathF.Max(plan.Series == "impossible" ? Lerp(5.5f, 4.5f) : 6f, w - 5f) * 2f) / 2f;
                var bare = plan.Series == "impossible" || Chance(0.5f);
                var at = _d.Narrow(MathF.Round(R(30f, 40f)), narrow, new Road(Rails: !bare, Speed: plan.Series == "impossible" ? 70f : null));
                _d.Straight(MathF.Round(R(40f, 60f)), new Road(Rails: !bare, Speed: plan.Series == "impossible" ? 70f : null));
                _d.Element("rotator", at + 35f, $", \"spin\": \"{Pick(new[] { "yaw", "slowYaw" })}\", \"side\": {Draft.F((Chance(0.5f) ? 1f : -1f) * (narrow / 2f + 3.5f))}, \"size\": [6, 0.8, 0.8]");
                _d.Coins(at + 8f, 6, 6f);
                // A challenge road returns to its full width. On impossible it widens by 2 m at
                // most, so 8 m squeezed to 5.5 comes back only to 7.5.
                _d.Narrow(MathF.Round(R(25f, 35f)), plan.Series == "impossible" ? MathF.Min(w, narrow + 2f) : w);
                break;
            }
            case "runner":
            {
                _d.Checkpoint(_d.Distance + 5f);
                var at = _d.Straight(MathF.Round(R(60f, 90f)), plan.Series == "impossible" ? new Road(Rails: false) : null);
                // The acceleration is tiny, so it keeps three decimals. The invariant culture
                // matters because a decimal comma would break the JSON.
                _d.Element("runner", at + 15f, $", \"side\": {Draft.F((Chance(0.5f) ? 1f : -1f) * (w / 2f + 3f))}, \"speed\": 0, \"acceleration\": {MathF.Round(R(0.02f, 0.05f), 3).ToString(CultureInfo.InvariantCulture)}");
                _d.Coins(at + 20f, 5, 6f);
                break;
            }
            case "mega": Mega(); break;
            case "needleSnake":
            {
                _d.Checkpoint(_d.Distance + 5f);
                var len = MathF.Round(R(110f, 160f));
                var waves = Pick(new[] { 1.5f, 2f, 2.5f });
                var angle = MathF.Round(MathF.Min(R(14f, 18f + 6f * D), MaxTwist(len, waves, w)));
                var at = _d.Twist(len, angle, waves, new Road(Rails: false, Speed: MathF.Round(Lerp(70f, 60f))));
                _d.Coins(at + 10f, (int)(len / 14f), 12f);
                break;
            }
            case "preciseJump":
            {
                _d.Checkpoint(_d.Distance + 5f);
                _d.Straight(MathF.Round(R(55f, 70f)), new Road(Rails: false));
                var gap = MathF.Round(Lerp(14f, 24f) + R(-2f, 2f));
                // The landing is 1 m narrower than the road but at least 4.5 m: 7 m gives 6, 5 m
                // gives 4.5.
                var landingWidth = MathF.Round(MathF.Max(4.5f, w - 1f) * 2f) / 2f;
                var info = _d.Jump(20f, 3f, gap, MathF.Round(R(1f, 2.5f) * 2f) / 2f, 22f, new Road(Rails: false), new Road(Rails: false, Width: landingWidth));
                // The ring hangs 30 percent into the gap. Otherwise Flip decides from the flight
                // time, and lays coins if the jump is too short for a stunt.
                if (Chance(0.6f)) _d.Element("ring", info.Lip + gap * 0.3f, ", \"up\": 1");
                else Flip(info);
                // Passing w brings the road back from the narrower landing to the width the
                // section began with.
                _d.Straight(MathF.Round(R(30f, 45f)), new Road(Rails: false, Width: w));
                break;
            }
            case "failEdges":
            {
                _d.Checkpoint(_d.Distance + 5f);
                var len = MathF.Round(R(60f, 90f));
                var at = _d.Straight(len, new Road(Rails: false));
                for (var k = 0; k < 3; k++)
                {
                    var side = (k % 2 == 0 ? 1f : -1f) * (w / 2f + 0.5f);
                    // Three volumes on alternating sides, 12 m in from each end and one halfway:
                    // 12, 40 and 68 m on an 80 m stretch.
                    _d.Element("failVolume", at + 12f + k * (len - 24f) / 2f, $", \"side\": {Draft.F(side)}, \"size\": [1.6, 2, 8]");
                }
                _d.Coins(at + 8f, 6, 8f);
                break;
            }
        }
    }

    /// <summary>
    /// A slope long enough that a car at full speed stays on the road over its crest: the
    /// smooth slope bends most at its ends, 6 × rise / length², and the car lifts off where
    /// v² times that passes most of g.
    /// </summary>
    private static float CrestLength(float rise) => MathF.Sqrt(6f * MathF.Abs(rise) * CrestSpeed * CrestSpeed / (0.7f * TrackMath.Gravity));

    /// <summary>Speed a car may carry over a crest, m/s (a little past the fastest car's top speed on the flat).</summary>
    private const float CrestSpeed = 47f;

    /// <summary>Largest swing (degrees) a twist may take for the road width.</summary>
    private static float MaxTwist(float length, float waves, float width) =>
        0.7f * length / (2f * MathF.PI * waves * (width / 2f + 1.5f)) / (MathF.PI / 180f);

    /// <summary>Turn right or left, back towards the start heading once the road has swung far.</summary>
    private float TurnSign()
    {
        // Beyond 100 degrees either way the turn back is forced and spends no draw. In between the
        // odds shift with the heading: at a yaw of 50, -1 comes up with chance 0.7.
        if (_d.Yaw > 100f) return -1f;
        if (_d.Yaw < -100f) return 1f;
        // Lean back towards the start heading, but let the road wander and curl.
        return Chance(0.5f + _d.Yaw / 250f) ? -1f : 1f;
    }

    /// <summary>The sections in order, most of them joined by a bend, so no track is one long line.</summary>
    private void Lay(List<string> sections)
    {
        // Chance of a bend at each place where two sections meet; a challenge goes from 0.45 to
        // 0.65 with difficulty.
        var joins = plan.Series switch { "impossible" => 0.75f, "megaRamp" => 0.45f, _ => 0.45f + 0.2f * D };
        for (var i = 0; i < sections.Count; i++)
        {
            Section(sections[i]);
            // A section list entry that is already a bend needs no extra one beside it, and
            // nothing joins after the last section because Finish adds its own straight. Chance
            // comes last, so ruled-out places spend no draw.
            if (i + 1 < sections.Count && sections[i] != "bend" && sections[i + 1] != "bend" && Chance(joins)) Join();
        }
    }

    /// <summary>Banking that rolls in and out gently: a short bend gets little or none (the road boxes follow a slow roll only).</summary>
    private float Banking(float angle, float radius)
    {
        // Arc length in metres from an angle in degrees: 60 degrees at a 40 m radius is about 42
        // m.
        var length = MathF.Abs(angle) * MathF.PI / 180f * radius;
        // Allows one degree for each 12 m of arc, up to the draw of 3 to 5. The 42 m arc is capped
        // at 3.5 before rounding; an arc under 30 m returns 0 without a draw.
        return length < 30f ? 0f : MathF.Round(MathF.Min(R(3f, 5f), length / 12f));
    }

    /// <summary>A bend between two sections: wide in the big series, tight and bare on the impossible one.</summary>
    private void Join()
    {
        var angle = TurnSign() * MathF.Round(R(30f, 60f + 45f * D));
        switch (plan.Series)
        {
            case "impossible":
                var tight = MathF.Round(MathF.Max(_d.Width / 2f + 14f, R(26f, 40f)));
                _d.Curve(angle, tight, Banking(angle, tight), new Road(Rails: false, Speed: MathF.Round(Lerp(62f, 55f))));
                break;
            case "megaRamp":
                // Even the smallest turn, 24 degrees at 90 m, is an arc of about 38 m, long enough
                // for a fixed banking of 4.
                _d.Curve(angle * 0.8f, MathF.Round(R(90f, 130f)), 4f, new Road(Speed: 150f));
                break;
            default:
                var radius = MathF.Round(MathF.Max(_d.Width / 2f + 15f, R(50f, 90f) - 30f * D));
                var at = _d.Curve(angle, radius, Banking(angle, radius));
                // One coin for about 9 m of arc but at least three, with the side following the
                // sign of the turn.
                _d.Coins(at + 4f, Math.Max(3, (int)(MathF.Abs(angle) * MathF.PI / 180f * radius / 9f)), 6f, side: MathF.Sign(angle) * 2f);
                break;
        }
        // Straightens the road again so the next section does not begin inside the curve.
        _d.Straight(MathF.Round(R(15f, 30f)), plan.Series == "impossible" ? new Road(Rails: false) : null);
    }

    /// <summary>
    /// Also called by the dive section when too little height is left.
    /// </summary>
    private void Bend()
    {
        _d.Checkpoint(_d.Distance + 5f);
        _d.Straight(MathF.Round(R(30f, 50f)));
        var angle = TurnSign() * MathF.Round(R(35f, 50f + 50f * D));
        var radius = MathF.Round(MathF.Max(_d.Width / 2f + 15f, R(60f, 95f) - 35f * D));
        var at = _d.Curve(angle, radius, Banking(angle, radius));
        var length = MathF.Abs(angle) * MathF.PI / 180f * radius;
        _d.Coins(at + 5f, (int)(length / 8f), 6f, side: MathF.Sign(angle) * 2f);
    }

    private void Kicker(bool flip, bool ring)
    {
        var gap = MathF.Round(Lerp(14f, 32f) + R(-3f, 3f));
        var rampLength = MathF.Round(R(20f, 26f));
        var rise = MathF.Round(R(3f, 4.5f) * 2f) / 2f;
        var drop = MathF.Round(R(1f, 3f) * 2f) / 2f;
        // The ramp steepens steadily from flat, so its slope at the lip is twice the average: 4 m
        // over 24 m gives atan(8 / 24), about 18 degrees.
        var launch = MathF.Atan(2f * rise / rampLength);
        // Asks for 8 m more gap and 2 m more drop than the jump will have, as a margin. If no
        // speed comes back, 40 m/s is assumed.
        var v = TrackBuilder.JumpSpeedNeeded(gap + 8f, drop + 2f, launch) ?? 40f;
        // Distance to reach the speed from rest, from v² = 2ad, with a tenth added to v² and the
        // climb up the ramp paid for through 2 × g × rise.
        var needed = (v * v * 1.1f + 2f * TrackMath.Gravity * rise) / (2f * LevelCheck.RunUpAcceleration);
        // The ramp counts towards the run-up, so its length comes off. The spare 15 m also covers
        // the 5 m lost by a car that restarts at the checkpoint.
        var runUp = MathF.Round(MathF.Max(50f, needed - rampLength + 15f));
        _d.Checkpoint(_d.Distance + 5f);
        var at = _d.Straight(runUp);
        _d.Coins(at + 12f, 5, 5f, side: Pick(new[] { -2f, 0f, 2f }));
        var info = _d.Jump(rampLength, rise, gap, drop, MathF.Round(R(26f, 34f)));
        if (ring) _d.Element("ring", info.Lip + gap * 0.3f, ", \"up\": 1");
        else if (flip) Flip(info);
        else _d.Coins(info.Lip + 3f, Math.Max(2, (int)(gap / 6f)), 4f, up: 1.5f);
        _d.Straight(MathF.Round(R(35f, 50f)));
    }

    /// <summary>A stunt flip where the flight lasts long enough for it, with its sound.</summary>
    private void Flip(JumpInfo info)
    {
        string? flip = null;
        var options = new List<string>();
        // Under 1.35 s no flip fits and coins are laid instead; up to 1.75 s only the vertical one
        // does; from there on all three are open.
        if (info.FlightSeconds >= 1.35f) options.Add("vertical");
        if (info.FlightSeconds >= 1.75f) { options.Add("horizontal"); options.Add("360"); }
        // The turn counter advances only when a flip is laid, and the modulo fits it to however
        // many options this flight allows.
        if (options.Count > 0) flip = options[_flipTurn++ % options.Count];
        if (flip is null)
        {
            _d.Coins(info.Lip + 3f, 3, 4f, up: 1.5f);
            return;
        }
        _d.Element("stunt", info.Lip + 1f, $", \"flip\": \"{flip}\"");
        _d.Element("stuntSound", info.Lip + 4f, ", \"sounds\": [\"woohoo\", \"yeah\", \"whoa\"]");
    }

    private void Gates()
    {
        // Odd orders get six gates, even ones three, unless gates were laid before in this draft.
        var n = plan.Order % 2 == 1 || _gates > 0 ? 6 : 3;
        // Difficulty 0.5 offers 8 or 9 paints, and the count is capped at the size of the palette.
        var paints = Math.Min(LevelSchema.Paints.Length, 4 + (int)(D * 8f) + _rng.Next(2));
        var list = string.Join(", ", LevelSchema.Paints.Take(paints).Select(p => $"\"{p}\""));
        _d.Checkpoint(_d.Distance + 5f);
        // Lead-in, 12 m per gate and a run-out: six gates need 122 m, with the last one at 85 m.
        var len = 30f + n * 12f + 20f;
        var at = _d.Straight(len);
        for (var k = 0; k < n; k++) _d.Element("carChange", at + 25f + k * 12f, $", \"paints\": [{list}]");
        _gates += n;
    }

    /// <summary>A dive, a boosted run-up, a huge ramp, a long flight with slow motion, a stunt and a ring, and a steep landing.</summary>
    private void Mega()
    {
        var gap = MathF.Round(Lerp(110f, 230f) + R(-10f, 10f));
        var rampLength = MathF.Round(R(44f, 54f));
        var rise = MathF.Round(R(13f, 17f));
        var drop = MathF.Round(gap * R(0.1f, 0.14f));
        // About a third of the gap, but never under 60 m, which decides for gaps up to roughly 180
        // m.
        var landingLength = MathF.Round(MathF.Max(60f, gap * 0.33f));
        var launch = MathF.Atan(2f * rise / rampLength);
        var landingDrop = Draft.LandingDrop(launch, gap, drop, landingLength);
        var v = TrackBuilder.JumpSpeedNeeded(gap + 12f, drop + landingDrop * 0.3f, launch) ?? 50f;
        // The dive gives the speed the flat run-up cannot: revive at its top and the jump still goes.
        var dive = MathF.Round(MathF.Min(_d.Height - 40f - rise, R(35f, 50f)));
        var runUp = 70f;
        var start = _d.Distance;
        _d.Checkpoint(start + 5f);
        _d.Straight(20f);
        var diveLength = MathF.Round(MathF.Max(dive * 3.2f, CrestLength(dive)));
        var diveAt = _d.Slope(diveLength, -dive);
        _d.Coins(diveAt + 10f, 10, diveLength / 12f);
        if (Chance(0.6f)) _d.Element("airStreak", diveAt + 20f, ", \"up\": 3.5, \"speed\": 0.08");
        var runAt = _d.Straight(runUp, new Road(Boost: true));
        _d.Element("boostStart", runAt + 5f);
        var info = _d.Jump(rampLength, rise, gap, drop, landingLength, new Road(Boost: true));
        _d.Element("boostStop", info.Lip - 2f);
        // The flight elements sit at fractions of the gap so they scale with the jump: with a 200
        // m gap slow motion comes at 24 m past the lip, the sound at 34, the stunt at 40, the ring
        // at 90 and the coins from 120.
        _d.Element("slowMotion", info.Lip + MathF.Round(gap * 0.12f), ", \"up\": 4");
        var flips = new[] { "360", "horizontal", "vertical" };
        // Takes its turn from the same counter as Flip but does not test the flight time, as these
        // gaps are far longer than a kicker's.
        _d.Element("stunt", info.Lip + MathF.Round(gap * 0.2f), $", \"flip\": \"{flips[_flipTurn++ % flips.Length]}\", \"up\": 4, \"size\": [16, 10, 4]");
        _d.Element("stuntSound", info.Lip + MathF.Round(gap * 0.17f), ", \"sounds\": [\"woohoo\", \"yeah\", \"whoa\"], \"up\": 4");
        if (Chance(0.7f)) _d.Element("ring", info.Lip + MathF.Round(gap * 0.45f), ", \"up\": 4.5");
        _d.Coins(info.Lip + gap * 0.6f, 6, 8f, up: 1f);
        _d.Straight(MathF.Round(R(60f, 80f)), new Road(Speed: 150f));
        _ = v;
    }

    // ---- extras, checkpoints, finish, intro ---------------------------------------------

    private void Extras(bool magnet, bool plane, bool bloom, bool streak)
    {
        if (magnet)
        {
            // A share of the road laid so far, so Extras has to run after Lay; the home straight
            // is not part of it yet.
            var at = R(0.2f, 0.6f) * _d.Distance;
            // An extra that would fall in or within 5 m of a jump gap is dropped, not moved.
            if (!_d.InGap(at, 5f)) _d.Element("magnet", at);
        }
        if (bloom)
        {
            var at = R(0.3f, 0.8f) * _d.Distance;
            if (!_d.InGap(at, 5f)) _d.Element("bloom", at, ", \"length\": 20");
        }
        if (streak)
        {
            var at = R(0.1f, 0.5f) * _d.Distance;
            if (!_d.InGap(at, 5f)) _d.Element("airStreak", at, ", \"up\": 3.5, \"speed\": 0.06");
        }
        if (plane && !_d.PlaneUsed)
        {
            _d.PlaneUsed = true;
            var trigger = MathF.Round(R(0.25f, 0.5f) * _d.Distance);
            // The plane passes over the road 150 m beyond its trigger, or 20 m before the end of
            // the road on a short track. With 1000 m of road and a trigger at 300, the path runs
            // from 620 over 450 to 280.
            var mid = MathF.Round(MathF.Min(trigger + 150f, _d.Distance - 20f));
            _d.Element("plane", trigger, $", \"seconds\": 8, \"path\": [ {{ \"at\": {Draft.F(MathF.Min(mid + 170f, _d.Distance))}, \"side\": -140, \"up\": 35 }}, {{ \"at\": {Draft.F(mid)}, \"up\": 38 }}, {{ \"at\": {Draft.F(MathF.Max(0f, mid - 170f))}, \"side\": 140, \"up\": 35 }} ]");
        }
    }

    private (string, Draft) Finish(string series, string what, IEnumerable<string>? head = null)
    {
        var homeAt = _d.Straight(95f, new Road(Width: _d.Width, Rails: true));
        var finish = homeAt + 50f;
        _d.Checkpoint(homeAt + 5f);
        _d.Coins(homeAt + 15f, 6, 4f);
        _d.Element("finish", finish);
        // Needs the finish position and the checkpoints laid so far, and must come before Write so
        // that the added ones reach the text.
        FairCheckpoints(finish);
        var intro = Intro(_d.Distance);
        var comment = series switch
        {
            "megaRamp" => $"Mega ramp {plan.Order}: {what}.",
            "impossible" => $"Impossible {plan.Order}: {what}, on a road {Draft.F(_d.MinWidth)} m wide at its narrowest.",
            _ => $"Challenge {plan.Order}: {what}.",
        };
        // Uses the start height and width the draft kept, since the current ones have moved on
        // with the road.
        var text = _d.Write(comment, plan.Name, series, plan.Order, plan.Scenery, 120f, _d.StartHeight, _d.StartWidth, intro, head);
        return (text, _d);
    }

    /// <summary>
    /// More checkpoints where a stretch is long: a crash sends the car back at most about a quarter
    /// of the race, and never to a spot too close to the next jump.
    /// </summary>
    private void FairCheckpoints(float finish)
    {
        var race = finish - 8f;
        // The 0.85 aims below the permitted share, leaving slack for checkpoints that have to
        // shift.
        var limit = LevelCheck.MostSentBack * race * 0.85f;
        // A round adds one checkpoint at most and then measures the stretches afresh, because the
        // new point splits one of them. It ends when a round adds nothing, or after 20 rounds.
        for (var round = 0; round < 20; round++)
        {
            var points = new List<float> { 8f };
            points.AddRange(_d.Checkpoints.OrderBy(c => c));
            points.Add(finish);
            var added = false;
            for (var k = 0; k + 1 < points.Count; k++)
            {
                if (points[k + 1] - points[k] <= limit) continue;
                // The latest safe spot in the first part of the stretch.
                for (var at = points[k] + limit; at > points[k] + 20f; at -= 5f)
                {
                    // The search steps back 5 m at a time until a spot is clear of gaps and leaves
                    // enough run-up. If none is found the stretch stays as it is and the next one
                    // is tried.
                    if (_d.InGap(at, 3f) || !RunUpOk(at)) continue;
                    _d.Checkpoint(at);
                    added = true;
                    break;
                }
                if (added) break;
            }
            if (!added) return;
        }
    }

    private bool RunUpOk(float at)
    {
        // Finds the next jump only if Jumps is in driving order. With no jump ahead any spot will
        // do.
        var next = _d.Jumps.FirstOrDefault(j => j.Lip > at);
        if (next is null) return true;
        var v = next.SpeedKmh / 3.6f;
        // The same v² = 2ad as in Kicker, with a fifth added to v² and 10 m to spare: at 108 km/h
        // v is 30 m/s and the need is 540 / a + 10 metres.
        return next.Lip - at >= v * v * 1.2f / (2f * LevelCheck.RunUpAcceleration) + 10f;
    }

    /// <summary>A calm fly-over from far down the track back to the start, looking on ahead.</summary>
    private string Intro(float length)
    {
        var far = MathF.Min(length * 0.55f, 420f);
        var pts = new List<string>();
        for (var k = 0; k < 5; k++)
        {
            // Five points, evenly spaced and running backwards to the start: with far at 400 they
            // are 400, 300, 200, 100 and 0.
            var at = MathF.Round(far * (1f - k / 4f));
            // Looks 110 m ahead, or 60 m from the last point, but not past the end of the road.
            var look = MathF.Round(MathF.Min(at + (k == 4 ? 60f : 110f), length));
            // The camera drifts in from 30 to 15 m beside the road and ends centred over the
            // start, while its height falls from 25 to 13 and then 6 m.
            var side = k == 4 ? 0f : 30f - k * 5f;
            var up = k == 4 ? 6f : 25f - k * 4f;
            pts.Add($"{{ \"at\": {Draft.F(at)}, \"side\": {Draft.F(side)}, \"up\": {Draft.F(up)}, \"lookAt\": {Draft.F(look)} }}");
        }
        return "{\n    \"duration\": 6.8,\n    \"points\": [\n      " + string.Join(",\n      ", pts) + "\n    ]\n  }";
    }

    /// <summary>
    /// At most one decimal and a point in any culture: 3 gives "3", 2.5 gives "2.5".
    /// </summary>
    public static string Fmt(float v) => v.ToString("0.#", CultureInfo.InvariantCulture);
}
