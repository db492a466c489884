namespace Skyway.Content.Gameplay;

/// <summary>What the HUD builder made, for the scene to wire.</summary>
public sealed class HudParts
{
    public required SceneObject Canvas { get; init; }
    public required UiText Coins { get; init; }
    public required SceneObject CoinsPopup { get; init; }
    public required UiText Timer { get; init; }
    public required SceneObject LevelCounter { get; init; }
    public required UiText LevelNumber { get; init; }
    public required SceneObject TimeTrialCounter { get; init; }
    public required UiText TimeTrialText { get; init; }
    public required UiButton PauseButton { get; init; }
    public required UiButton ControlsButton { get; init; }
    public required UiImage ControlsIcon { get; init; }
    public required UiButton ResetButton { get; init; }
    public required SceneObject ControlRoom { get; init; }
    public required UiText ControlRoomText { get; init; }
    public required SceneObject PositionSaved { get; init; }
    public required SceneObject Chance { get; init; }
    public required SceneObject WrongWay { get; init; }
    public required CarControls Controls { get; init; }
    public required Dashboard Dashboard { get; init; }
    public required SceneObject ChallengeOnly { get; init; }
    /// <summary>Free mode's distance pill, where the series modes show their clock.</summary>
    public required SceneObject Distance { get; init; }
    public required UiText DistanceText { get; init; }
    public required UiText BestCaption { get; init; }
    public required UiText BestText { get; init; }
    /// <summary>The fill of the level's progress bar, along the level badge's foot.</summary>
    public required UiImage Progress { get; init; }
}

/// <summary>
/// The driving HUD on the UI camera's canvas: coins, the level clock and time-trial countdown at
/// the top left and centre, pause, reset and control-type buttons at the top right, messages
/// under the level badge, and the car package's on-screen controls along the bottom (the car's
/// own speed readout sits between them).
/// </summary>
public static class GameplayHud
{
    public static readonly Color Pill = new(12, 22, 46, 200);
    public static readonly Color Gold = new(255, 204, 64);

    /// <summary>Sprites of the control-type button: arrow buttons (stored 0) and steering wheel (1).</summary>
    public static readonly string[] ControlSprites = { "keys", "steer" };

    /// <summary>
    /// A HUD pill: dark glass with a faint light rim, so that it reads against a night sky as well
    /// as a day one.
    /// </summary>
    public static SceneObject PillPanel(this SceneObject parent, string name, UiPlace place, float corner)
    {
        var pill = parent.Panel(name, place, Pill, corner, shadow: false);
        pill.Image("Rim", UiPlace.Fill(), new Color(190, 215, 255, 46), UiSprites.Frame, corner).BlocksPointer = false;
        return pill;
    }

    public static HudParts Build(World world, Camera uiCamera)
    {
        var hud = Ui.Canvas(world, "GameplayCanvas", sortOrder: 10, camera: uiCamera);

        // Top left: the wallet, with a "+5" that pops up beside it, and the level clock under it.
        var wallet = hud.PillPanel("Wallet", UiPlace.TopLeft(24, 20, 230, 60), 30);
        wallet.Icon("CoinIcon", "coin", UiPlace.Left(10, 0, 44, 44));
        var coins = wallet.Text("CoinBalance", "0", UiPlace.Fill(64, 0, 16, 0), 34, Gold, TextAlign.Left, bold: true, effect: TextEffect.Shadow);
        var popup = hud.Node("CoinsAnim", UiPlace.TopLeft(264, 28, 110, 44));
        popup.Text("Amount", "+5", UiPlace.Fill(), 30, Gold, TextAlign.Left, bold: true, effect: TextEffect.Outline).EffectColor = new Color(60, 36, 0, 220);
        popup.AddComponent<HideAfter>(h => h.Seconds = 0.6f);
        popup.SetActive(false);

        // Labelled, so in time trial it is not taken for the time left (top centre).
        var clock = hud.PillPanel("LevelClock", UiPlace.TopLeft(24, 92, 200, 46), 23);
        clock.Icon("ClockIcon", "clock", UiPlace.Left(12, 0, 26, 26), UiTheme.TextMuted);
        clock.Text("Caption", "TIME", UiPlace.Fill(46, 0, 80, 0), 17, UiTheme.TextMuted, TextAlign.Left, bold: true);
        var timer = clock.Text("TimerText", "00:00", UiPlace.Fill(96, 0, 14, 0), 26, align: TextAlign.Right, bold: true);
        // The level clock belongs to the series modes; free mode leaves it off.
        clock.SetActive(false);
        // Free mode's distance in its place, the longest run under it.
        var distance = hud.PillPanel("Distance", UiPlace.TopLeft(24, 92, 230, 70), 24);
        distance.Text("Caption", "DISTANCE", UiPlace.TopLeft(18, 8, 110, 28), 17, UiTheme.TextMuted, TextAlign.Left, bold: true);
        var distanceText = distance.Text("Value", "0.0 km", UiPlace.TopRight(16, 4, 120, 34), 26, align: TextAlign.Right, bold: true);
        var bestCaption = distance.Text("BestCaption", "BEST", UiPlace.TopLeft(18, 40, 110, 22), 15, UiTheme.TextMuted, TextAlign.Left, bold: true);
        var bestText = distance.Text("Best", "0.0 km", UiPlace.TopRight(16, 40, 120, 22), 17, UiTheme.TextMuted, TextAlign.Right, bold: true);
        distance.SetActive(false);

        // Top centre: the level badge, the time-trial countdown under it.
        var counter = hud.PillPanel("LevelCounter", UiPlace.Top(0, 20, 200, 60), 30);
        counter.Text("Caption", "LEVEL", UiPlace.Fill(20, 0, 100, 0), 22, UiTheme.TextMuted, TextAlign.Left, bold: true);
        var number = counter.Text("LevelNumber", "1", UiPlace.Fill(100, 0, 20, 0), 38, Color.White, TextAlign.Right, bold: true, effect: TextEffect.Shadow);
        var progress = counter.Bar("Progress", UiPlace.FillBottom(5, 20, 7), Gold, new Color(255, 255, 255, 40));

        // Shown only in time trial; the intro switches it on at "GO".
        var trial = hud.Panel("TimeTrailCounter", UiPlace.Top(0, 92, 250, 56), new Color(196, 40, 40, 220), 28, shadow: false);
        trial.Text("Caption", "TIME LEFT", UiPlace.Fill(20, 0, 120, 0), 19, new Color(255, 220, 220), TextAlign.Left, bold: true);
        var trialText = trial.Text("Countdown", "00:00", UiPlace.Fill(120, 0, 20, 0), 34, Color.White, TextAlign.Right, bold: true);
        trial.SetActive(false);

        // Top right: pause (shown once the level has started), reset and the control-type switch.
        var pause = hud.IconButton("PauseButton", "pause", UiPlace.TopRight(24, 20, 64, 64), style: UiTheme.PrimaryButton);
        pause.Object.SetActive(false);
        var reset = hud.IconButton("ResetButton", "restart", UiPlace.TopRight(100, 20, 64, 64), style: UiTheme.SecondaryButton);
        var controlsButton = hud.IconButton("ControlsButton", ControlSprites[0], UiPlace.TopRight(176, 20, 64, 64), style: UiTheme.SecondaryButton);
        var controlsIcon = controlsButton.Object.FindChild("Icon")!.GetComponent<UiImage>()!;

        // Messages under the badge, each where the others are not.
        var room = hud.Panel("ControlRoomMessage", UiPlace.Top(0, 164, 640, 74), new Color(10, 30, 60, 225), 20);
        room.Image("Accent", UiPlace.FillLeft(8, 10, 10), UiTheme.Secondary, corner: 4).BlocksPointer = false;
        room.Text("Caption", "CONTROL ROOM", UiPlace.FillTop(24, 30, 8), 17, UiTheme.Secondary, TextAlign.Left, bold: true);
        var roomText = room.Text("Message", "", UiPlace.Fill(30, 30, 20, 8), 24, align: TextAlign.Left);
        roomText.ShrinkToFit = true;
        room.SetActive(false);

        var saved = hud.Panel("PositionSaved", UiPlace.Top(0, 252, 340, 54), new Color(30, 140, 80, 230), 27, shadow: false);
        saved.Icon("Check", "check", UiPlace.Left(16, 0, 30, 30));
        saved.Text("Text", "Checkpoint saved", UiPlace.Fill(54, 0, 16, 0), 26, bold: true);
        saved.AddComponent<HideAfter>(h => h.Seconds = 1.6f);
        saved.SetActive(false);

        var chance = hud.Panel("Chance", UiPlace.Top(0, 318, 420, 70), new Color(255, 196, 40, 240), 35);
        chance.Text("Text", "Back on track!", UiPlace.Fill(), 34, UiTheme.TextDark, bold: true);
        chance.SetActive(false);

        // Above the car, in the middle of the road: the one message that must not be missed.
        var wrongWay = hud.Panel("WrongWay", UiPlace.Center(0, -70, 470, 96), new Color(206, 28, 36, 238), 26);
        wrongWay.Image("Outline", UiPlace.Fill(), new Color(255, 236, 236, 230), UiSprites.Frame, corner: 26).BlocksPointer = false;
        wrongWay.Icon("Warning", "warning", UiPlace.Left(22, 0, 58, 58), new Color(255, 226, 80));
        wrongWay.Text("Text", WrongWayBanner.Text, UiPlace.Fill(90, 0, 18, 0), 46, Color.White, bold: true, effect: TextEffect.Shadow);
        wrongWay.SetActive(false);

        // Bottom: the package's controls (arrows or wheel at the left, pedals and boost at the right).
        var controls = CarControls.Build(world, hud);
        var dashboard = hud.AddComponent<Dashboard>();

        return new HudParts
        {
            Canvas = hud, Coins = coins, CoinsPopup = popup, Timer = timer, LevelCounter = counter, LevelNumber = number,
            TimeTrialCounter = trial, TimeTrialText = trialText, PauseButton = pause, ControlsButton = controlsButton,
            ControlsIcon = controlsIcon, ResetButton = reset, ControlRoom = room, ControlRoomText = roomText,
            PositionSaved = saved, Chance = chance, WrongWay = wrongWay, Controls = controls, Dashboard = dashboard,
            ChallengeOnly = clock, Distance = distance, DistanceText = distanceText, BestCaption = bestCaption, BestText = bestText, Progress = progress,
        };
    }
}
