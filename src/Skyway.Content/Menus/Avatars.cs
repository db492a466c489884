/*
 * Paints the avatars as stacks of signed-distance shapes. AddSprites registers a paint callback
 * for each entry of Names, and when a callback runs, Paint asks Layers for an ordered list of
 * distance functions and colours and passes it to UiSprites.Layers. The small helpers build those
 * functions: each takes a point and gives a distance that is negative inside the shape, so shapes
 * combine with plain Min and Max. An avatar's index ties together its name, its sprite name and
 * its arm of the switch in Layers. The lock and flag keep registration to one run.
 */
namespace Skyway.Content.Menus;

/// <summary>
/// The player's avatars, painted in code as round badges: a racer's helmet, a fox, a robot, a
/// panda, a cat, an alien, an owl and a tiger. They join the UI's sprites under "avatar_N".
/// </summary>
public static class Avatars
{
    /// <summary>
    /// The coordinates in Layers and the 128 in Mirror are written for this side length, so they
    /// have to change together with it.
    /// </summary>
    public const int Size = 128;

    /// <summary>
    /// Position is meaning here: entry 3 is "avatar_3" and is drawn by arm 3 of Layers. A ninth
    /// name would be registered without further work, but would paint the tiger until Layers gets
    /// an arm for 7 and the new index.
    /// </summary>
    public static readonly IReadOnlyList<string> Names = ["Racer", "Fox", "Robot", "Panda", "Cat", "Alien", "Owl", "Tiger"];

    public static string SpriteName(int i) => "avatar_" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static List<string> Sprites => Enumerable.Range(0, Names.Count).Select(SpriteName).ToList();

    private static readonly Lock Gate = new();
    /// <summary>
    /// Read and written under Gate.
    /// </summary>
    private static bool _added;

    /// <summary>Adds the avatar sprites to the UI's sprite set (once per process).</summary>
    public static void AddSprites()
    {
        // Checking and setting the flag is one step under the lock, so of two simultaneous callers
        // just one goes on to the loop.
        lock (Gate)
        {
            if (_added) return;
            _added = true;
        }
        for (var i = 0; i < Names.Count; i++)
        {
            // A for loop has a single i shared by all its lambdas. Without this copy, a callback
            // run after the loop would read 8 and paint the default arm, the tiger, whatever
            // sprite was asked for.
            var index = i;
            UiSprites.Add(SpriteName(i), () => Paint(index));
        }
    }

    public static UiSpriteImage Paint(int i) => UiSprites.Layers(SpriteName(i), Size, Layers(i));

    // ---- shapes on a 128-pixel square, y down ---------------------------------------------------

    private static Func<Vector2, float> Circle(float x, float y, float r) => p => Vector2.Distance(p, new Vector2(x, y)) - r;

    /// <summary>An ellipse (distance is approximate but fine for anti-aliased edges).</summary>
    private static Func<Vector2, float> Ellipse(float x, float y, float rx, float ry) => p =>
    {
        // Dividing by the radii turns the ellipse into a unit circle, and the smaller radius
        // scales the result back to pixels. The edge is exactly 0, but distances along the long
        // axis come out short: for Ellipse(64, 72, 38, 34) the point (121, 72) gives (1.5 - 1) *
        // 34 = 17, where the true distance is 19.
        var q = (p - new Vector2(x, y)) / new Vector2(rx, ry);
        return (q.Length() - 1f) * MathF.Min(rx, ry);
    };

    private static Func<Vector2, float> Box(float x, float y, float hx, float hy, float r) => p => UiSprites.RoundBox(p, new(x, y), new(hx, hy), r);

    /// <summary>
    /// Subtracting round moves the edge outward by that many pixels and rounds the corners, so the
    /// triangle drawn is larger than its three points suggest.
    /// </summary>
    private static Func<Vector2, float> Tri(Vector2 a, Vector2 b, Vector2 c, float round = 0f) => p => UiSprites.Polygon(p, [a, b, c]) - round;

    /// <summary>
    /// A segment has no thickness of its own; w is added on both sides, so the robot's antenna with
    /// w = 2.5 is a stroke 5 pixels wide with round ends.
    /// </summary>
    private static Func<Vector2, float> Line(float x0, float y0, float x1, float y1, float w) => p => UiSprites.Segment(p, new(x0, y0), new(x1, y1)) - w;

    /// <summary>
    /// Intersection: the larger of two distances is negative just where both are, which cuts shape
    /// off at the edge of clip.
    /// </summary>
    private static Func<Vector2, float> Inside(Func<Vector2, float> shape, Func<Vector2, float> clip) => p => MathF.Max(shape(p), clip(p));

    /// <summary>
    /// Union of a shape and its reflection across x = 64. Circle(32, 36, 15) also appears at x =
    /// 96, so paired features are written once, for the left side.
    /// </summary>
    private static Func<Vector2, float> Mirror(Func<Vector2, float> f) => p => MathF.Min(f(p), f(new Vector2(128 - p.X, p.Y)));

    /// <summary>
    /// Gives the colour argument a declared type, which lets the tables below write new(220, 50,
    /// 45) without naming Color.
    /// </summary>
    private static (Func<Vector2, float>, Color) L(Func<Vector2, float> f, Color c) => (f, c);

    private static readonly Color Ink = new(28, 30, 42);
    private static readonly Color White = new(250, 250, 252);

    /// <summary>
    /// Returns the layers from bottom to top. The local function back supplies the three shared
    /// discs that start each avatar.
    /// </summary>
    private static (Func<Vector2, float> Sdf, Color Color)[] Layers(int i)
    {
        // Spans y 2 to 126, while the inner disc in back spans 6 to 110. The outer colour
        // therefore shows as 4 pixels at the top and 16 at the bottom, which reads as a shaded
        // lower edge.
        var badge = Circle(64, 64, 62);
        // Its radius is 1.5 pixels more than the badge drawn over it, leaving a thin pale ring.
        var rim = Circle(64, 64, 63.5f);
        (Func<Vector2, float>, Color)[] back(Color outer, Color inner) =>
            [L(rim, new Color(255, 255, 255, 235)), L(badge, outer), L(Circle(64, 58, 52), inner)];
        // Order within an arm matters, since later layers cover earlier ones: the fox's ears come
        // before its face so that the face hides their base, and eyes come after the face. The
        // last arm takes 7 and also any index outside the list, so a bad index paints a tiger
        // instead of throwing.
        return i switch
        {
            // Racer: a red helmet with a dark visor and a white stripe.
            0 => [.. back(new(40, 92, 190), new(70, 130, 225)),
                L(Inside(Circle(64, 70, 44), badge), new(220, 50, 45)),
                L(Inside(Box(64, 40, 7, 30, 6), Circle(64, 70, 44)), White),
                L(Box(64, 76, 33, 14, 12), Ink),
                L(Box(50, 71, 10, 3, 3), new Color(255, 255, 255, 150)),
                L(Inside(Box(64, 116, 40, 6, 3), badge), new(160, 30, 30))],
            // Fox: orange face, pointed ears, white cheeks.
            1 => [.. back(new(24, 120, 110), new(40, 160, 140)),
                L(Mirror(Tri(new(22, 20), new(56, 40), new(30, 62), 3)), new(235, 120, 35)),
                L(Mirror(Tri(new(28, 30), new(48, 42), new(34, 56), 1)), new(70, 40, 30)),
                L(Ellipse(64, 72, 38, 34), new(240, 130, 40)),
                L(Mirror(Tri(new(30, 76), new(64, 78), new(64, 108), 6)), White),
                L(Mirror(Ellipse(48, 66, 5, 6)), Ink),
                L(Ellipse(64, 96, 6, 4.5f), Ink)],
            // Robot: a steel head with round eyes and an antenna.
            2 => [.. back(new(70, 60, 140), new(100, 90, 180)),
                L(Line(64, 22, 64, 36, 2.5f), new(170, 180, 195)),
                L(Circle(64, 20, 6), new(255, 90, 80)),
                L(Box(64, 70, 36, 32, 12), new(185, 195, 210)),
                L(Box(64, 64, 28, 14, 8), new(40, 48, 64)),
                L(Mirror(Circle(50, 64, 7)), new(90, 230, 255)),
                L(Box(64, 90, 16, 5, 2), new(70, 80, 96)),
                L(Mirror(Box(24, 70, 5, 11, 3)), new(150, 160, 175))],
            // Panda: white face, black ears and eye patches.
            3 => [.. back(new(60, 150, 80), new(90, 190, 110)),
                L(Mirror(Circle(32, 36, 15)), Ink),
                L(Ellipse(64, 72, 40, 36), White),
                L(Mirror(Ellipse(47, 68, 11, 14)), Ink),
                L(Mirror(Circle(48, 66, 4)), White),
                L(Ellipse(64, 86, 7, 5), Ink),
                L(Line(64, 90, 64, 96, 1.6f), Ink)],
            // Cat: a purple cat with green eyes and whiskers.
            4 => [.. back(new(190, 80, 120), new(230, 120, 160)),
                L(Mirror(Tri(new(26, 24), new(54, 42), new(28, 60), 3)), new(120, 90, 170)),
                L(Mirror(Tri(new(31, 34), new(47, 44), new(33, 54), 1)), new(240, 170, 200)),
                L(Ellipse(64, 72, 38, 32), new(130, 100, 185)),
                L(Mirror(Ellipse(49, 68, 8, 8)), new(150, 230, 90)),
                L(Mirror(Ellipse(49, 68, 2.2f, 7)), Ink),
                L(Tri(new(58, 82), new(70, 82), new(64, 89), 1), new(250, 150, 180)),
                L(Mirror(Line(20, 84, 44, 88, 1.2f)), White),
                L(Mirror(Line(22, 96, 44, 93, 1.2f)), White)],
            // Alien: a green head with big dark eyes.
            5 => [.. back(new(30, 30, 70), new(50, 50, 110)),
                L(p => MathF.Min(Ellipse(64, 60, 36, 30)(p), Ellipse(64, 84, 20, 24)(p) - 2f), new(120, 215, 100)),
                L(Mirror(p => Ellipse(0, 0, 13, 7)(Rotate(p - new Vector2(46, 66), 0.55f)) ), Ink),
                L(Mirror(Circle(42, 63, 2.5f)), new Color(255, 255, 255, 200)),
                L(Box(64, 96, 6, 1.5f, 1.5f), new(60, 120, 50)),
                L(Mirror(Circle(40, 22, 4)), new(255, 220, 90)),
                L(Mirror(Line(44, 26, 52, 36, 1.5f)), new(120, 215, 100))],
            // Owl: a brown owl with large eyes and an orange beak.
            6 => [.. back(new(200, 140, 40), new(235, 180, 70)),
                L(Mirror(Tri(new(26, 26), new(50, 40), new(32, 52), 2)), new(110, 70, 40)),
                L(Ellipse(64, 72, 40, 38), new(130, 85, 50)),
                L(Ellipse(64, 92, 22, 18), new(200, 160, 110)),
                L(Mirror(Circle(46, 64, 14)), White),
                L(Mirror(Circle(47, 65, 7)), Ink),
                L(Mirror(Circle(44, 62, 2.2f)), White),
                L(Tri(new(57, 76), new(71, 76), new(64, 90), 1.5f), new(245, 150, 40))],
            // Tiger: orange with black stripes and a white muzzle.
            _ => [.. back(new(30, 100, 160), new(60, 140, 200)),
                L(Mirror(Circle(34, 34, 12)), new(235, 130, 30)),
                L(Mirror(Circle(34, 34, 6)), new(60, 40, 30)),
                L(Ellipse(64, 70, 40, 36), new(240, 140, 35)),
                L(Inside(Mirror(Tri(new(26, 52), new(44, 58), new(26, 62))), Ellipse(64, 70, 40, 36)), Ink),
                L(Inside(Mirror(Tri(new(24, 72), new(42, 76), new(24, 82))), Ellipse(64, 70, 40, 36)), Ink),
                L(Tri(new(56, 36), new(72, 36), new(64, 50), 1), Ink),
                L(Mirror(Ellipse(52, 90, 14, 11)), White),
                L(Mirror(Ellipse(49, 64, 5, 6)), new(60, 170, 90)),
                L(Mirror(Ellipse(49, 64, 1.8f, 5)), Ink),
                L(Tri(new(58, 80), new(70, 80), new(64, 87), 1.5f), new(60, 30, 30))],
        };
    }

    private static Vector2 Rotate(Vector2 p, float angle)
    {
        // Turns p about the origin by angle in radians, so callers first subtract the shape's
        // centre, as the alien's eyes do with (46, 66). Because the sample point is turned and not
        // the shape, the shape appears turned the other way: 0.55, about 31.5 degrees, lifts the
        // right end of the left eye.
        var (s, c) = MathF.SinCos(angle);
        return new Vector2(c * p.X - s * p.Y, s * p.X + c * p.Y);
    }
}
