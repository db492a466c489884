using Skyway.Content.Gameplay;

namespace Skyway.Content.Track;

/// <summary>What <see cref="TrackSceneParts.Build"/> added to the gameplay scene.</summary>
public sealed record TrackSceneBuilt(
    SceneObject SloMoCamera,
    BoostParts Boost,
    SceneObject NameTag,
    SceneObject AdBreak,
    UiText AdCounter,
    UiButton AdContinue,
    SceneObject Fader,
    SceneObject FadeFlash,
    TrackScene Scene);

/// <summary>
/// The gameplay scene's parts for the track elements: the slow-motion camera, the boost
/// controller on the boost button, the car-change name tag and advertisement break, the screen
/// fader, the cars' flips, flames and two-slot bodies, the gates' car names, the free-mode
/// segments, and (when the autopilot drives) its stand-in hands for the boost key, the brake
/// lamps and the break's continue button. Call once the scene's gameplay controller, HUD and
/// dialogs are made.
/// </summary>
public static class TrackSceneParts
{
    public const int AdBreakSortOrder = 50;
    public const int FaderSortOrder = 60;
    /// <summary>Opacity per second (as a rate of approach) the screen clears at when a camera comes on.</summary>
    public const float FadeRate = 2.5f;

    public static TrackSceneBuilt Build(World world, GameManager gm, HudParts hud, DialogParts dialogs, ContentOptions options)
    {
        var carCamera = gm.carCamera ?? throw new InvalidOperationException("The gameplay controller needs its car camera first.");
        var uiCamera = hud.Canvas.GetComponent<UiCanvas>()?.Camera;
        StuntAssets.RegisterTextures();

        var sloMo = StuntSceneParts.BuildSlowMotionCamera(world);
        var boost = StuntSceneParts.BuildBoost(world, gm, carCamera, hud.Controls);

        var nameTag = BuildNameTag(hud.Canvas);
        gm.CarNameTag = nameTag;
        gm.CarNames = TrackAssets.PaintNames.ToList();
        var (adBreak, counter, cont) = BuildAdBreak(world, uiCamera);
        gm.AD_in_321 = adBreak;
        gm.counterText = counter;
        cont.Clicked += gm.TapToContinue;

        var (fader, flash) = BuildFaders(world, carCamera.Object);

        // One car of the line-up is driven: each is equipped when first copied, not all forty now.
        foreach (var car in gm.vehicles) world.OnFirstCopy(car, TrackCarParts.Equip);

        var levels = GameLevels.All(options.LevelFolder);
        var segments = new Dictionary<string, SceneObject?>(StringComparer.Ordinal);
        var scene = new TrackScene
        {
            CarCamera = carCamera.Object,
            SloMoCamera = sloMo,
            FadeFlash = flash,
            Gm = gm,
            Segment = file =>
            {
                if (segments.TryGetValue(file, out var t)) return t;
                var data = levels.FirstOrDefault(l => string.Equals(l.File, file, StringComparison.Ordinal));
                t = data is null ? null : LevelWiring.Template(world, data);
                segments[file] = t;
                return t;
            },
        };
        TrackScene.Set(world, scene);

        if (options.Autoplay)
            world.CreateObject("AutoplayAssist").AddComponent<AutoplayAssist>();
        return new TrackSceneBuilt(sloMo, boost, nameTag, adBreak, counter, cont, fader, flash, scene);
    }

    /// <summary>The name tag: its first child is the text a gate writes the car's new name into.</summary>
    public static SceneObject BuildNameTag(SceneObject canvas)
    {
        // Right, under the buttons: clear of the car, the level badge and the messages in the middle.
        var tag = canvas.Panel("CarNameTag", UiPlace.TopRight(24, 100, 380, 80), new Color(12, 22, 46, 225), 28);
        var name = tag.Text("Name", "", UiPlace.Fill(24, 30, 24, 6), 34, UiTheme.Primary, bold: true, effect: TextEffect.Shadow);
        name.ShrinkToFit = true;
        tag.Text("Caption", "NEW LOOK", UiPlace.FillTop(30, 0, 6), 18, UiTheme.TextMuted, bold: true);
        tag.SetActive(false);
        return tag;
    }

    /// <summary>
    /// The advertisement break ("AD_in_321"): a canvas of its own over everything, since the
    /// gameplay canvas goes off during the break. First child the countdown panel, second the
    /// continue button, as the gates expect.
    /// </summary>
    public static (SceneObject Overlay, UiText Counter, UiButton Continue) BuildAdBreak(World world, Camera? uiCamera)
    {
        var overlay = Ui.Canvas(world, "AD_in_321", AdBreakSortOrder, uiCamera);
        overlay.GetComponent<UiCanvas>()!.Navigable = true; // Enter continues after the break
        var panel = overlay.Node("Adpanel", UiPlace.Fill());
        panel.Overlay("Dim", new Color(4, 8, 20, 215));
        var card = panel.Panel("Card", UiPlace.Center(560, 300), UiTheme.Panel, 28);
        card.Text("Title", "ADVERTISEMENT BREAK", UiPlace.FillTop(60, 24, 26), UiTheme.Heading, bold: true);
        card.Image("Rule", UiPlace.Top(0, 92, 420, 3), new Color(255, 255, 255, 40)).BlocksPointer = false;
        var counter = card.Text("Counter", "", UiPlace.Center(0, 10, 480, 80), 56, UiTheme.Primary, bold: true, effect: TextEffect.Shadow);
        counter.ShrinkToFit = true;
        card.Text("Hint", "The game goes on after the break", UiPlace.FillBottom(40, 24, 24), 22, UiTheme.TextMuted);

        var again = overlay.Node("Continuebtn", UiPlace.Fill());
        again.Overlay("Dim", new Color(4, 8, 20, 215));
        var box = again.Panel("Card", UiPlace.Center(520, 260), UiTheme.Panel, 28);
        box.Text("Title", "Thanks for watching!", UiPlace.FillTop(70, 24, 30), UiTheme.Heading, bold: true);
        var cont = box.Button("Continue", "TAP TO CONTINUE", UiPlace.Bottom(0, 36, 340, 78), style: UiTheme.SuccessButton, icon: "play");
        again.SetActive(false);
        overlay.SetActive(false);
        return (overlay, counter, cont);
    }

    /// <summary>
    /// The screen fader (tag "fader_img"): a black image over everything that clears each time
    /// the car camera comes on, so the level fades in; and the flash the helicopter drop replays
    /// between its shots (darken at once, clear again).
    /// </summary>
    public static (SceneObject Fader, SceneObject Flash) BuildFaders(World world, SceneObject carCameraObject)
    {
        var canvas = Ui.Canvas(world, "FaderCanvas", FaderSortOrder);
        var image = canvas.Image("FadeImage", UiPlace.Fill(), Color.Black);
        image.BlocksPointer = false;
        image.Opacity = 1f;
        var fader = image.Object;
        fader.Tag = my_fade_manger.FaderTag;
        fader.AddComponent<my_fade_manger>(f => f.FadeRate = FadeRate);

        var flash = world.CreateObject("ShotFade");
        flash.AddComponent<FadeFlash>();
        flash.AddComponent<cam_fade_call>(c => c.speed_to_fade_out = 4f);
        flash.SetActive(false);

        carCameraObject.AddComponent<cam_fade_call>(c => c.speed_to_fade_out = FadeRate);
        return (fader, flash);
    }
}
