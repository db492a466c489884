using Skyway.Engine;
using Skyway.Game;

namespace Skyway.Content;

/// <summary>The first scene until the splash exists: the game's name over a sky and a filling bar.</summary>
public static class BootScene
{
    public static readonly Color SkyTop = new(22, 84, 186);
    public static readonly Color SkyHorizon = new(158, 208, 246);

    public static void Build(World world)
    {
        // The first scene brings the blueprint ledger and reward list that every later scene keeps.
        Gameplay.BlueprintSetup.Ensure(world);
        var root = world.CreateObject("Boot");
        var progress = root.AddComponent<BootProgress>(p => p.NextScene = Menus.MainMenuScene.Name);

        var ui = Ui.Canvas(world, "BootUI");
        ui.Gradient("Sky", SkyTop, SkyHorizon).BlocksPointer = false;
        Haze(ui, "SunHalo", "glow", UiPlace.TopRight(40, -120, 640, 640), new Color(255, 255, 255, 55));
        Haze(ui, "Sun", "glow", UiPlace.TopRight(260, 100, 200, 200), new Color(255, 252, 236, 235));
        Haze(ui, "CloudFar", "glow", UiPlace.Bottom(-330, 150, 760, 190), new Color(255, 255, 255, 120));
        Haze(ui, "CloudMid", "glow", UiPlace.Bottom(380, 90, 880, 210), new Color(255, 255, 255, 140));
        Haze(ui, "CloudNear", "glow", UiPlace.Bottom(0, -70, 1500, 300), new Color(255, 255, 255, 190));

        ui.Text("Title", "Skyway", UiPlace.Center(0, -80, 900, 170), 140, bold: true, effect: TextEffect.Shadow)
            .EffectColor = new Color(8, 32, 90, 90);
        ui.Text("Tagline", "Stunt driving above the clouds", UiPlace.Center(0, 22, 900, 50), 32, new Color(240, 248, 255, 235),
            effect: TextEffect.Shadow).EffectColor = new Color(8, 32, 90, 110);

        var fill = ui.Bar("Progress", UiPlace.Bottom(0, 196, 460, 12), Color.White, new Color(255, 255, 255, 70));
        var percent = ui.Text("Percent", "Loading 0%", UiPlace.Bottom(0, 154, 460, 32), 22, new Color(255, 255, 255, 240),
            effect: TextEffect.Shadow);
        percent.EffectColor = new Color(8, 32, 90, 110);

        root.AddComponent<BootProgressBar>(b =>
        {
            b.Source = progress;
            b.Fill = fill;
            b.Percent = percent;
        });
    }

    private static void Haze(SceneObject parent, string name, string sprite, UiPlace place, Color color)
    {
        var img = parent.Image(name, place, color, sprite);
        img.BlocksPointer = false;
    }
}
