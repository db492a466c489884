/*
 * Builds the object trees of the gameplay's crash, result, pause, advert and loading screens once,
 * and returns references to the pieces that change or get clicked. Build is the entry point: it
 * makes the dialog canvas, calls one private helper per panel, adds the advert and loading
 * canvases, and gathers the results in a DialogParts. Most panels start from Dialog, which gives
 * them a dimmed, hidden root and a card to fill. Every screen is left switched off, so the caller
 * shows it by activating its root. Apart from the milestones' own button, the buttons come back
 * without a click action and need one from the caller.
 */
using Skyway.Content.Data;

namespace Skyway.Content.Gameplay;

/// <summary>What the dialog builder made, for the scene to wire.</summary>
public sealed class DialogParts
{
    /// <summary>
    /// The members are required, so a new one does not compile until Build fills it in. This canvas
    /// holds the dialogs but neither the advert nor the loading overlay, so switching it off leaves
    /// those two alone.
    /// </summary>
    public required SceneObject Canvas { get; init; }
    public required SceneObject Crashed { get; init; }
    public required SceneObject RevivePanel { get; init; }
    /// <summary>
    /// A radial ring that starts full at 1; lowering its FillAmount uncovers the faint ring behind
    /// it.
    /// </summary>
    public required UiImage ReviveFill { get; init; }
    public required UiText ReviveCount { get; init; }
    public required UiButton ReviveVideo { get; init; }
    /// <summary>Takes the video button's place while no video is ready.</summary>
    public required SceneObject ReviveNoVideo { get; init; }
    /// <summary>Gives up the revive offer: the level is lost at once.</summary>
    public required UiButton ReviveDecline { get; init; }
    public required SceneObject LosePanel { get; init; }
    public required UiButton LoseMenu { get; init; }
    public required UiButton LoseRestart { get; init; }
    public required SceneObject WinPanel { get; init; }
    /// <summary>
    /// The three lit stars from left to right, each switched off. Their faint backs are not in the
    /// list and stay visible, so turning on the first two entries shows two of three.
    /// </summary>
    public required List<SceneObject> Stars { get; init; }
    public required UiText Stunts { get; init; }
    public required UiText Reward { get; init; }
    public required UiText LevelCoins { get; init; }
    public required UiText TimeTaken { get; init; }
    /// <summary>
    /// Switched on or off once, by Build's timeTrial argument. NewBestTime is a child of this row,
    /// so it cannot show while the row is off.
    /// </summary>
    public required SceneObject TimeRow { get; init; }
    public required SceneObject NewBestTime { get; init; }
    public required UiButton WinMenu { get; init; }
    public required UiButton WinRestart { get; init; }
    public required UiButton Next { get; init; }
    /// <summary>
    /// Lies on exactly the same spot as Next, and both are default buttons, so switch one off when
    /// the other goes on.
    /// </summary>
    public required UiButton NextForFreeMode { get; init; }
    /// <summary>The milestone panels, with the words of <c>assets/data/milestones.json</c>.</summary>
    public required Dictionary<Milestone, SceneObject> Milestones { get; init; }
    public required SceneObject PausePanel { get; init; }
    public required UiText PauseLevelText { get; init; }
    public required UiButton Resume { get; init; }
    public required UiButton PauseRestart { get; init; }
    public required UiButton PauseMenu { get; init; }
    public required SceneObject FreeModeBox { get; init; }
    public required UiButton FreeModeBoxClose { get; init; }
    public required SceneObject NativeCanvas { get; init; }
    /// <summary>
    /// The advert's card inside NativeCanvas. Both have to be active for it to be seen, and Build
    /// switches off the canvas.
    /// </summary>
    public required SceneObject NativeAd { get; init; }
    public required SceneObject LoadingOverlay { get; init; }
    public required UiImage LoadingFill { get; init; }
    public required UiText LoadingPercent { get; init; }
    public required SceneObject LoadingCard { get; init; }
}

/// <summary>
/// The gameplay dialogs on a canvas of their own (shown whatever the cameras do): crash banner,
/// revive offer, the failed and complete panels (complete drawn over failed, which the outcome
/// also switches on), milestone announcements over those, pause; then the native-ad canvas at
/// the left of the screen, and the loading overlay over everything.
/// </summary>
public static class GameplayDialogs
{
    public static readonly Color Card = new(18, 30, 62);
    /// <summary>
    /// White at a low alpha, meant to lie on a card: it lightens what is behind it and has no
    /// ground of its own.
    /// </summary>
    public static readonly Color Row = new(255, 255, 255, 18);

    /// <summary>
    /// Reads the milestone words from GameDataFiles.Current and the key bindings from the world's
    /// vehicle settings, so both must be available before the call. The words are copied into the
    /// texts here, and later changes to either do not reach dialogs already built.
    /// </summary>
    public static DialogParts Build(World world, bool timeTrial)
    {
        var ui = Ui.Canvas(world, "DialogCanvas", sortOrder: 30);
        // The pause, win and lose panels answer the arrow keys, Enter and the pad like the menus.
        ui.GetComponent<UiCanvas>()!.Navigable = true;

        // Crash: a red band across the screen.
        var crashed = ui.Node("Crashed", UiPlace.Fill());
        // The tint fills the screen, so it has to let the pointer through or it would take the
        // touches meant for what lies beneath.
        crashed.Image("Tint", UiPlace.Fill(), new Color(120, 0, 0, 70)).BlocksPointer = false;
        var band = crashed.Panel("Band", UiPlace.Center(0, -60, 1400, 150), new Color(200, 30, 30, 235), 0, shadow: false);
        band.Text("Title", "CRASHED!", UiPlace.Fill(0, 10, 0, 40), 84, bold: true, effect: TextEffect.Shadow);
        band.Text("Subtitle", "Hold tight, the car is coming back", UiPlace.FillBottom(36, 0, 12), 24, new Color(255, 220, 220));
        crashed.SetActive(false);

        // Panels made later are drawn over earlier ones, so the order of these calls is the
        // stacking order. Moving the failed panel after the complete one would hide a win behind a
        // loss.
        var revive = BuildRevive(ui, out var fill, out var count, out var video, out var noVideo, out var decline);
        var lose = BuildLose(ui, out var loseMenu, out var loseRestart);
        var win = BuildWin(ui, timeTrial, out var winParts);
        var milestones = new Dictionary<Milestone, SceneObject>();
        // Sorting by key fixes the stacking order whatever order the data comes in. The enum's
        // number is also the index into MilestoneIds, so a new milestone needs an id at that
        // position or the lookup throws.
        foreach (var (which, words) in GameDataFiles.Current.Milestones.OrderBy(m => m.Key))
            milestones[which] = Milestone(ui, GameDataFiles.MilestoneIds[(int)which], words);
        var pause = BuildPause(ui, VehicleSettings.Of(world).Bindings, out var levelText, out var resume, out var pauseRestart, out var pauseMenu);

        // Put together by hand instead of through Dialog, so its dimming and card corners are the
        // defaults of Overlay and Panel and do not follow changes made in Dialog.
        var freeBox = ui.Node("FreeModeMissionBox", UiPlace.Fill());
        freeBox.Overlay();
        var freeCard = freeBox.Panel("Card", UiPlace.Center(560, 320), Card);
        freeCard.Text("Title", "Free Stunt Mode", UiPlace.FillTop(60, 24, 28), UiTheme.Heading, bold: true);
        // The insets are left, top, right and bottom: the 560 by 320 card leaves 480 by 110 for
        // the words. The button reaches 30 + 72 = 102 up from the foot, 8 short of the text, so
        // longer text needs a taller card.
        var freeText = freeCard.Text("Text", "Drive as far as you can and pull off stunts. The road goes on and on.",
            UiPlace.Fill(40, 100, 40, 110), UiTheme.Body, UiTheme.TextMuted);
        freeText.Wrap = true;
        var freeClose = freeCard.Button("Close", "Let's go", UiPlace.Bottom(0, 30, 280, 72), style: UiTheme.PrimaryButton);
        freeBox.SetActive(false);

        // The native advertisement: a canvas whose first child carries the ad manager; the card
        // shows only once an ad has arrived and been laid out in it.
        var native = Ui.Canvas(world, "NativeUI_Canvas", sortOrder: 40);
        var manager = native.Node("NativeAdManager", UiPlace.Fill());
        // Left of the dialogs, in the band between the wallet and the steering buttons.
        var nativeAd = manager.Panel("NativeAd", UiPlace.Left(20, 0, 260, 340), new Color(246, 248, 252, 250), 18);
        var badge = nativeAd.Panel("Badge", UiPlace.TopLeft(12, 12, 44, 26), UiTheme.Primary, 8, shadow: false);
        badge.Text("Text", "AD", UiPlace.Fill(), 18, UiTheme.TextDark, bold: true);
        var adChoices = nativeAd.Icon("AdChoices", "play", UiPlace.TopRight(12, 14, 22, 22), new Color(120, 130, 150));
        var advertiser = nativeAd.Text("Advertiser", "", UiPlace.FillTop(26, 64, 16), 17, new Color(120, 130, 150), TextAlign.Left);
        // Replaces the position FillTop gave, moving the name sideways away from the badge; 16
        // repeats the top offset used above, so change both together.
        advertiser.Object.GetComponent<UiRect>()!.Position = new Vector2(30, 16);
        advertiser.ShrinkToFit = true;
        // The parts are stacked by hand in a card 340 high: the art runs from 48 to 188, the
        // headline from 196 to 256, and the button from 288 to 326. A change to one height means
        // moving those below it.
        var art = nativeAd.Panel("Art", UiPlace.Top(0, 48, 228, 140), new Color(56, 132, 250), 12, shadow: false);
        var artShade = art.Image("Shade", UiPlace.Fill(), new Color(255, 255, 255, 60));
        artShade.GradientColor = new Color(0, 0, 0, 90);
        // Matches the art panel's corner radius; with square corners the shade would stick out
        // past the rounded ones.
        artShade.CornerRadius = 12;
        var icon = art.Icon("Icon", "star", UiPlace.Center(0, 0, 96, 96), new Color(255, 255, 255, 230));
        var headline = nativeAd.Text("Headline", "", UiPlace.FillTop(60, 16, 196), 24, UiTheme.TextDark, bold: true);
        headline.Wrap = true;
        headline.ShrinkToFit = true;
        // The chained call makes cta the text inside the green panel, not the panel itself, which
        // is what the ad manager needs to write to.
        var cta = nativeAd.Panel("Cta", UiPlace.Bottom(0, 14, 228, 38), UiTheme.Success, 19, shadow: false)
            .Text("Text", "", UiPlace.Fill(), 20, bold: true);
        // Added once the card's pieces exist, because the callback hands them to the manager. A
        // new field has to be built above this point.
        manager.AddComponent<AdsManager>(m =>
        {
            m.adNativePanel = nativeAd;
            m.adIcon = icon;
            m.adChoices = adChoices;
            m.adHeadline = headline;
            m.adCallToAction = cta;
            m.adAdvertiser = advertiser;
        });
        native.SetActive(false);

        var (loading, loadingFill, loadingPercent, loadingCard) = BuildLoading(world);

        return new DialogParts
        {
            Canvas = ui, Crashed = crashed, RevivePanel = revive, ReviveFill = fill, ReviveCount = count, ReviveVideo = video, ReviveNoVideo = noVideo, ReviveDecline = decline,
            LosePanel = lose, LoseMenu = loseMenu, LoseRestart = loseRestart,
            WinPanel = win, Stars = winParts.Stars, Stunts = winParts.Stunts, Reward = winParts.Reward, LevelCoins = winParts.Coins,
            TimeTaken = winParts.Time, TimeRow = winParts.TimeRow, NewBestTime = winParts.Best, WinMenu = winParts.Menu,
            WinRestart = winParts.Restart, Next = winParts.Next, NextForFreeMode = winParts.NextFree,
            Milestones = milestones, PausePanel = pause, PauseLevelText = levelText, Resume = resume, PauseRestart = pauseRestart,
            PauseMenu = pauseMenu,
            FreeModeBox = freeBox, FreeModeBoxClose = freeClose, NativeCanvas = native, NativeAd = nativeAd,
            LoadingOverlay = loading, LoadingFill = loadingFill, LoadingPercent = loadingPercent, LoadingCard = loadingCard,
        };
    }

    /// <summary>
    /// Returns the full-screen root, to be shown and hidden, and hands out the card for the caller
    /// to fill. The root is already off while the card is being filled. A null dim gives the
    /// standard dark shade.
    /// </summary>
    private static SceneObject Dialog(SceneObject ui, string name, float width, float height, out SceneObject card, Color? dim = null)
    {
        var root = ui.Node(name, UiPlace.Fill());
        root.Overlay("Dim", dim ?? new Color(6, 12, 28, 190));
        card = root.Panel("Card", UiPlace.Center(width, height), Card, 28);
        root.SetActive(false);
        return root;
    }

    private static SceneObject BuildRevive(SceneObject ui, out UiImage fill, out UiText count, out UiButton video, out SceneObject noVideo, out UiButton decline)
    {
        var root = Dialog(ui, "RevivePanel", 520, 530, out var card);
        card.Text("Title", "Revive?", UiPlace.FillTop(60, 24, 24), UiTheme.Title, bold: true);
        card.Text("Subtitle", "Keep your coins and carry on from the last checkpoint", UiPlace.FillTop(30, 40, 88), 21, UiTheme.TextMuted)
            .ShrinkToFit = true;
        // The faint ring, the coloured ring and the number share one place and size, so the
        // coloured ring empties over the faint one around the number. Move all three together.
        card.Image("RingBack", UiPlace.Top(0, 134, 170, 170), new Color(255, 255, 255, 40), UiSprites.Ring).BlocksPointer = false;
        fill = card.Image("FillBar", UiPlace.Top(0, 134, 170, 170), UiTheme.Primary, UiSprites.Ring);
        // FillAmount is a share of the full turn: 0.4 draws two fifths of the ring.
        fill.Fill = FillMethod.Radial360;
        fill.FillAmount = 1f;
        fill.BlocksPointer = false;
        count = card.Text("Count", "5", UiPlace.Top(0, 134, 170, 170), 72, bold: true, effect: TextEffect.Shadow);
        video = card.Button("WatchVideo", "Watch video", UiPlace.Bottom(0, 96, 320, 76), style: UiTheme.SuccessButton, icon: "play");
        video.IsDefault = true;
        // Not waiting out the countdown: the level is lost at once. Not Esc's: a player reaching
        // for pause must not lose the level by it.
        decline = card.Button("NoThanks", "No thanks", UiPlace.Bottom(0, 28, 220, 52), style: UiTheme.GhostButton with { FontSize = 24 });
        // Has the video button's bottom offset and height but is 380 wide against 320, so it would
        // cover the button if both were on.
        noVideo = card.Panel("NoVideo", UiPlace.Bottom(0, 96, 380, 76), new Color(255, 255, 255, 26), 38, shadow: false);
        noVideo.Text("Text", "No video right now", UiPlace.Fill(0, 8, 0, 30), 26, bold: true);
        noVideo.Text("Hint", "Hold on, one is on its way", UiPlace.FillBottom(26, 0, 8), 18, UiTheme.TextMuted);
        noVideo.SetActive(false);
        return root;
    }

    private static SceneObject BuildLose(SceneObject ui, out UiButton menu, out UiButton restart)
    {
        var root = Dialog(ui, "LevelFailed", 520, 400, out var card);
        card.Text("Title", "Level Failed", UiPlace.FillTop(64, 24, 30), UiTheme.Title, UiTheme.Danger, bold: true, effect: TextEffect.Shadow);
        card.Text("Subtitle", "So close! Give it another go.", UiPlace.FillTop(36, 24, 110), UiTheme.Body, UiTheme.TextMuted);
        card.Icon("Icon", "close", UiPlace.Top(0, 160, 80, 80), new Color(255, 255, 255, 60));
        // Margins and gap are all 36: 36 + 206 + 36 + 206 + 36 makes the card's 520.
        menu = card.Button("Menu", "Menu", UiPlace.BottomLeft(36, 36, 206, 76), style: UiTheme.SecondaryButton, icon: "home");
        restart = card.Button("Restart", "Retry", UiPlace.BottomRight(36, 36, 206, 76), style: UiTheme.PrimaryButton, icon: "restart");
        restart.IsDefault = true;
        menu.IsCancel = true;
        return root;
    }

    /// <summary>
    /// Carries BuildWin's pieces to Build, which copies them into DialogParts. Neighbouring members
    /// share a type, four texts and four buttons among them, so swapping two arguments where it is
    /// created still compiles and wires the wrong one.
    /// </summary>
    private sealed record WinParts(List<SceneObject> Stars, UiText Stunts, UiText Reward, UiText Coins, UiText Time, SceneObject TimeRow,
        SceneObject Best, UiButton Menu, UiButton Restart, UiButton Next, UiButton NextFree);

    private static SceneObject BuildWin(SceneObject ui, bool timeTrial, out WinParts parts)
    {
        // Only time trial has a time row; the card is shorter without it.
        var root = Dialog(ui, "LevelComplete", 620, timeTrial ? 590 : 534, out var card);
        card.Text("Title", "Level Complete!", UiPlace.FillTop(64, 24, 22), UiTheme.Title, UiTheme.Primary, bold: true, effect: TextEffect.Shadow);

        var stars = new List<SceneObject>();
        for (var i = 0; i < 3; i++)
        {
            // For i = 0, 1, 2 the x offset is -120, 0 and 120. The middle star is bigger and
            // starts higher (92 against 108), so the lower edges nearly line up, at 202 and 198.
            var x = (i - 1) * 120f;
            var y = i == 1 ? 92f : 108f;
            var size = i == 1 ? 110f : 90f;
            card.Icon("StarBack" + i, "star", UiPlace.Top(x, y, size, size), new Color(255, 255, 255, 40));
            var star = card.Icon("Star" + i, "star", UiPlace.Top(x, y, size, size), UiTheme.Primary);
            star.Object.SetActive(false);
            stars.Add(star.Object);
        }

        // Rows are 56 apart, 48 high with a gap of 8. Leaving out the time row therefore takes 56
        // off the card, 590 to 534, and the space above the buttons stays the same. Another row
        // means moving the later ones and raising both heights.
        var stunts = StatRow(card, "StuntsRow", "Stunts performed", 226, out _);
        var coins = StatRow(card, "LevelCoinsRow", "Level coins", 282, out _, "coin");
        var reward = StatRow(card, "RewardRow", "Level reward", 338, out _, "coin");
        var time = StatRow(card, "TimeRow", "Time", 394, out var timeRow);
        time.Text = "";
        // Covers 150 to 290 of the row, over the label's own box, so the label has to stay as
        // short as "Time".
        var best = timeRow.Panel("NewBest", UiPlace.Left(150, 0, 140, 34), UiTheme.Success, 17, shadow: false);
        best.Text("Text", "NEW BEST", UiPlace.Fill(), 18, bold: true);
        best.SetActive(false);
        // The row is built in each mode and just hidden outside time trial, so its references are
        // never null and callers can set them without asking the mode.
        timeRow.SetActive(timeTrial);

        var menu = card.Button("Menu", "Menu", UiPlace.BottomLeft(30, 32, 170, 76), style: UiTheme.SecondaryButton, icon: "home");
        var restart = card.Button("Restart", "Replay", UiPlace.Bottom(0, 32, 170, 76), style: UiTheme.SecondaryButton, icon: "restart");
        var next = card.Button("Next", "Next", UiPlace.BottomRight(30, 32, 170, 76), style: UiTheme.PrimaryButton, icon: "next");
        next.IsDefault = true;
        menu.IsCancel = true;
        var nextFree = card.Button("NextForFreeMode", "Go on", UiPlace.BottomRight(30, 32, 170, 76), style: UiTheme.PrimaryButton, icon: "next");
        nextFree.IsDefault = true;
        nextFree.Object.SetActive(false);
        parts = new WinParts(stars, stunts, reward, coins, time, timeRow, best, menu, restart, next, nextFree);
        return root;
    }

    /// <summary>A label at the left and a value at the right, in a faint band.</summary>
    private static UiText StatRow(SceneObject card, string name, string label, float y, out SceneObject row, string? icon = null)
    {
        row = card.Panel(name, UiPlace.Top(0, y, 540, 48), Row, 14, shadow: false);
        row.Text("Label", label, UiPlace.Fill(20, 0, 200, 0), UiTheme.Body, UiTheme.TextMuted, TextAlign.Left);
        // In the 540 wide row the label's box ends at 340, the icon takes 358 to 390 and the value
        // starts at 394, so the three do not overlap.
        if (icon is not null) row.Icon("Icon", icon, UiPlace.Right(150, 0, 32, 32));
        // The returned text is the value, which the caller overwrites; until then it reads "0".
        return row.Text("Value", "0", UiPlace.Right(20, 0, 126, 48), 32, Color.White, TextAlign.Right, bold: true);
    }

    private static SceneObject Milestone(SceneObject ui, string id, MilestoneText words)
    {
        // Passes a lighter shade than the standard one, alpha 120 instead of 190, so more of the
        // screen behind stays visible.
        var root = Dialog(ui, "Milestone_" + id, 540, 330, out var card, new Color(4, 8, 20, 120));
        card.Panel("Ribbon", UiPlace.FillTop(70, 20, 18), words.Accent, 24, shadow: false)
            .Text("Title", words.Title, UiPlace.Fill(20, 0, 20, 0), UiTheme.Heading, bold: true, effect: TextEffect.Shadow).ShrinkToFit = true;
        card.Icon("Star", "star", UiPlace.Top(0, 104, 66, 66), UiTheme.Primary);
        var body = card.Text("Text", words.Text, UiPlace.FillTop(60, 30, 176), UiTheme.Body, UiTheme.TextMuted);
        body.Wrap = true;
        // Closes itself by hiding its root, which the handler captures, so the scene gets no
        // button to wire. The panel is kept and can be shown again.
        card.Button("Ok", "Great!", UiPlace.Bottom(0, 26, 240, 68), () => root.SetActive(false), UiTheme.PrimaryButton);
        return root;
    }

    /// <summary>
    /// The hint under the buttons takes the key's name once, as the panel is built; a key changed
    /// later leaves the old name until the dialogs are built again.
    /// </summary>
    private static SceneObject BuildPause(SceneObject ui, KeyBindings keys, out UiText levelText, out UiButton resume, out UiButton restart, out UiButton menu)
    {
        var root = Dialog(ui, "PausePanel", 480, 470, out var card);
        card.Text("Title", "Paused", UiPlace.FillTop(64, 24, 22), UiTheme.Title, bold: true);
        levelText = card.Text("LevelText", "Level 1", UiPlace.FillTop(34, 24, 88), UiTheme.Body, UiTheme.TextMuted);
        resume = card.Button("Resume", "Resume", UiPlace.Top(0, 144, 340, 78), style: UiTheme.SuccessButton, icon: "play");
        restart = card.Button("Restart", "Restart", UiPlace.Top(0, 240, 340, 70), style: UiTheme.SecondaryButton, icon: "restart");
        menu = card.Button("Menu", "Main menu", UiPlace.Top(0, 326, 340, 70), style: UiTheme.GhostButton, icon: "home");
        // The pause key as the player has it bound (Esc unless changed in the settings).
        card.Text("Hint", KeyNames.Display(keys.Primary(DriveAction.Pause)) + " resumes", UiPlace.FillBottom(26, 24, 20), 18, UiTheme.TextMuted);
        return root;
    }

    private static (SceneObject Overlay, UiImage Fill, UiText Percent, SceneObject Card) BuildLoading(World world)
    {
        var canvas = Ui.Canvas(world, "LoadingCanvas", sortOrder: 50);
        // The overlay is what gets switched on and off, while its canvas stays active.
        var overlay = canvas.Node("Loading", UiPlace.Fill());
        // Uses the boot scene's sky colours, so a change there also shows here.
        overlay.Gradient("Sky", BootScene.SkyTop, BootScene.SkyHorizon);
        var card = overlay.Node("Dialog", UiPlace.Center(0, 40, 560, 200));
        card.Text("Title", "Loading", UiPlace.FillTop(70, 0, 0), 56, bold: true, effect: TextEffect.Shadow).EffectColor = new Color(8, 32, 90, 110);
        // Bar returns the moving fill, not the track behind it; the percent text is separate, so
        // whoever reports progress has to set both.
        var fill = card.Bar("Bar", UiPlace.Top(0, 96, 460, 14), Color.White, new Color(255, 255, 255, 70));
        var percent = card.Text("Percent", "0 %", UiPlace.Top(0, 124, 460, 36), 24, new Color(255, 255, 255, 240));
        overlay.SetActive(false);
        return (overlay, fill, percent, card);
    }
}
