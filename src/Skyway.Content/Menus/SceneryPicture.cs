/*
 * Draws a scenery thumbnail from layered UI images, without any picture file per scenery. Build
 * lays down a gradient sky, adds the parts for the scenery's kind, and ends with the tilted ramp
 * that all kinds share. Blob adds the simple parts and makes them ignore the pointer, so the
 * picture can lie on a button.
 */
namespace Skyway.Content.Menus;

/// <summary>A small picture of a scenery, drawn from its sky colours: sky, sun or moon, what lies below, and a ramp through it.</summary>
public static class SceneryPicture
{
    /// <summary>
    /// Offsets and sizes of the parts are fixed units and do not scale with place. SceneryPanel
    /// passes 220 by 160; a much smaller place would cut parts off.
    /// </summary>
    public static SceneObject Build(SceneObject parent, string name, int scenery, UiPlace place)
    {
        var sky = Sceneries.Get(scenery);
        var pic = parent.Node(name, place);
        // Several parts reach past the edge on purpose, such as the hills and the ramp, and the
        // mask cuts them at the picture's border.
        pic.AddComponent<UiMask>();
        var back = pic.Image("Sky", UiPlace.Fill(), sky.Top);
        back.GradientColor = sky.Horizon;
        back.BlocksPointer = false;
        // The remainder wraps larger numbers round: with a Count of 4, scenery 5 draws the night.
        // Remainder 0, and any other without its own case, takes the day.
        switch (scenery % Sceneries.Count)
        {
            case 1: // night: stars and a moon
                for (var i = 0; i < Stars.Length; i++)
                    Blob(pic, "Star" + i, UiPlace.TopLeft(Stars[i].X, Stars[i].Y, 4, 4), new Color(255, 255, 255, 220), UiSprites.Circle);
                Blob(pic, "Moon", UiPlace.TopRight(34, 16, 30, 30), sky.SunColor, UiSprites.Circle);
                // Shares its centre with the moon: 14 + 35 equals 34 + 15 from the right, and -4 +
                // 35 equals 16 + 15 from the top. Move both together.
                Blob(pic, "MoonGlow", UiPlace.TopRight(14, -4, 70, 70), sky.SunColor.WithAlpha(0.35f), UiSprites.Glow);
                Blob(pic, "Ground", UiPlace.FillBottom(34), sky.Bottom, null);
                break;
            case 2: // jungle: green hills
                Blob(pic, "Sun", UiPlace.TopLeft(26, 12, 60, 60), sky.SunColor.WithAlpha(0.8f), UiSprites.Glow);
                // The negative offsets sink the circles so that just their tops show as hills.
                // Both peak 70 above the bottom edge: -70 + 140 here and -90 + 160 in front.
                Blob(pic, "HillBack", UiPlace.BottomLeft(-40, -70, 200, 140), new Color(74, 120, 62), UiSprites.Circle);
                Blob(pic, "HillFront", UiPlace.BottomRight(-50, -90, 240, 160), sky.Bottom, UiSprites.Circle);
                Blob(pic, "Ground", UiPlace.FillBottom(22), new Color(46, 74, 40), null);
                break;
            case 3: // ocean: open sea with a shine
                Blob(pic, "Sun", UiPlace.TopRight(30, 10, 70, 70), sky.SunColor.WithAlpha(0.9f), UiSprites.Glow);
                // Made directly and not through Blob, which returns nothing, because the gradient
                // still has to be set.
                var sea = pic.Image("Sea", UiPlace.FillBottom(56), new Color(40, 120, 200));
                sea.GradientColor = sky.Bottom;
                sea.BlocksPointer = false;
                // Waves stand at x 20, 72, 124 and 176, and i % 2 switches their height between 14
                // and 32.
                for (var i = 0; i < 4; i++)
                    Blob(pic, "Wave" + i, UiPlace.BottomLeft(20 + i * 52, 14 + (i % 2) * 18, 34, 4), new Color(255, 255, 255, 120), null);
                break;
            default: // day: sun and clouds
                Blob(pic, "Sun", UiPlace.TopLeft(150, 6, 70, 70), sky.SunColor, UiSprites.Glow);
                Blob(pic, "CloudA", UiPlace.BottomLeft(-10, 10, 150, 60), new Color(255, 255, 255, 200), UiSprites.Glow);
                Blob(pic, "CloudB", UiPlace.BottomRight(-20, 0, 180, 70), new Color(255, 255, 255, 220), UiSprites.Glow);
                break;
        }
        // A ramp climbing out of the picture, the game's own road.
        var ramp = pic.Image("Ramp", UiPlace.BottomLeft(-20, 26, 200, 12), new Color(40, 44, 56), corner: 4);
        ramp.BlocksPointer = false;
        // The angle is in radians, about 18 degrees. The stripe below is a child of the ramp and
        // so tilts with it.
        ramp.Object.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.32f);
        var stripe = ramp.Object.Image("Stripe", UiPlace.Fill(10, 5, 10, 5), new Color(255, 210, 60, 200));
        stripe.BlocksPointer = false;
        return pic;
    }

    /// <summary>
    /// Top-left offsets in the picture's units. The lowest star ends at 96 + 4 = 100, clear of the
    /// ground, which starts at 126 in a picture 160 high.
    /// </summary>
    private static readonly System.Numerics.Vector2[] Stars =
    [
        new(14, 12), new(46, 40), new(70, 8), new(98, 30), new(126, 14), new(150, 52), new(24, 64),
        new(84, 58), new(112, 76), new(178, 20), new(196, 70), new(60, 86), new(140, 92), new(30, 96),
    ];

    private static void Blob(SceneObject pic, string name, UiPlace place, Color color, string? sprite)
    {
        var img = pic.Image(name, place, color, sprite);
        img.BlocksPointer = false;
    }
}
