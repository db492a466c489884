namespace Skyway.Content.Gameplay;

/// <summary>What the level-end blueprint screen builder made, for the scene to wire.</summary>
public sealed record BlueprintScreenParts(SceneObject Screen, List<SceneObject> Cards, SceneObject RewardPanel, UiButton Close, UnlockedEffect_Script Celebration);

/// <summary>
/// The level-end blueprint screen: three face-down cards, the reward panel that shows the car's
/// new progress once one is turned, the close control (hidden until then) and the gameplay
/// scene's car-unlocked celebration over them.
/// </summary>
public static class BlueprintScreen
{
    public const int CardCount = 3;
    public static readonly Color Blueprint = new(28, 78, 160);

    public static BlueprintScreenParts Build(World world, BluePrintManager ledger)
    {
        var ui = Ui.Canvas(world, "BlueprintCanvas", sortOrder: 32);
        var screen = ui.Node("Select_blueprint", UiPlace.Fill());
        screen.Overlay(color: new Color(6, 14, 36, 215));
        // The celebration's glow sits behind the cards; its label covers the title and hint. All of
        // it stays below the top strip, where the banner ad sits during play.
        var glow = screen.Image("UnlockedGlow", UiPlace.Center(0, -10, 1100, 900), new Color(255, 210, 90, 140), UiSprites.Glow);
        glow.BlocksPointer = false;
        screen.Text("Title", "Blueprint reward!", UiPlace.FillTop(60, 0, 88), UiTheme.Heading * 1.2f, UiTheme.Primary, bold: true, effect: TextEffect.Shadow);
        screen.Text("Hint", "Pick a card to reveal the parts you won", UiPlace.FillTop(36, 0, 150), UiTheme.Body, UiTheme.TextMuted);

        var cards = new List<SceneObject>();
        for (var i = 0; i < CardCount; i++)
        {
            var card = screen.Panel("Card" + (i + 1), UiPlace.Center((i - 1) * 330f, 0, 290, 320), new Color(236, 244, 255), 22);
            // The face: five children, then the cover at index 5.
            card.Image("Grid", UiPlace.Fill(10), new Color(210, 226, 250), corner: 16).BlocksPointer = false;
            var picture = card.Icon("Picture", BlueprintSetup.CarPicture, UiPlace.Top(0, 40, 200, 120), Blueprint);
            var name = card.Text("Name", "", UiPlace.FillTop(40, 10, 176), 30, UiTheme.TextDark, bold: true);
            var counts = card.Text("Counts", "", UiPlace.FillTop(32, 10, 222), 26, new Color(60, 80, 120));
            var fill = card.Bar("Bar", UiPlace.Top(0, 276, 230, 22), new Color(60, 140, 255), new Color(28, 36, 58, 60));
            var cover = card.Panel("Cover", UiPlace.Fill(), Blueprint, 22, shadow: false);
            cover.Image("Lines", UiPlace.Fill(14), new Color(255, 255, 255, 30), corner: 14).BlocksPointer = false;
            cover.Icon("Mark", "star", UiPlace.Center(0, -30, 120, 120), new Color(255, 255, 255, 200));
            cover.Text("Tap", "PICK", UiPlace.FillBottom(50, 0, 50), UiTheme.Heading, bold: true);
            BlueprintSetup.BindProgress(card, ledger, gameplay: true, picture, name, counts, fill);
            card.AddComponent<UiButton>();
            cards.Add(card);
        }

        var reward = screen.Panel("RewardPanel", UiPlace.Bottom(0, 104, 520, 90), UiTheme.Panel, 20);
        var rewardPicture = reward.Icon("Picture", BlueprintSetup.CarPicture, UiPlace.Left(20, 0, 130, 70), new Color(150, 200, 255));
        var rewardName = reward.Text("Name", "", UiPlace.Fill(170, 8, 150, 44), 28, bold: true, align: TextAlign.Left);
        var rewardCounts = reward.Text("Counts", "", UiPlace.TopRight(20, 8, 140, 38), 28, UiTheme.Primary, TextAlign.Right, bold: true);
        var rewardFill = reward.Bar("Bar", UiPlace.Fill(170, 54, 20, 18), new Color(70, 160, 255));
        BlueprintSetup.BindProgress(reward, ledger, gameplay: true, rewardPicture, rewardName, rewardCounts, rewardFill);
        reward.SetActive(false);

        var close = screen.Button("Close", "Continue", UiPlace.Bottom(0, 26, 300, 76), style: UiTheme.SuccessButton);
        close.Object.SetActive(false);

        var label = screen.Panel("UnlockedLabel", UiPlace.Top(0, 84, 620, 104), UiTheme.Primary, 42);
        label.Text("Text", "New car unlocked!", UiPlace.Fill(), UiTheme.Heading * 1.1f, UiTheme.TextDark, bold: true);
        label.GetComponent<UiImage>()!.BlocksPointer = false;
        // On the canvas, not the screen, so it is set up before the screen first shows.
        var celebration = ui.Node("CarUnlocked", UiPlace.Fill()).AddComponent<UnlockedEffect_Script>(u => { u.Particels_ = glow.Object; u.Lable = label; });

        screen.SetActive(false);
        return new BlueprintScreenParts(screen, cards, reward, close, celebration);
    }

    /// <summary>
    /// The level-complete panel's blueprint card, right of the panel: the car the level's parts
    /// went to, "x" and its count, and its progress. It shows only after a card was turned.
    /// </summary>
    public static BluePrintRewardUI RewardCard(SceneObject winPanel, BluePrintManager ledger)
    {
        var card = winPanel.Panel("BlueprintReward", UiPlace.Right(40, -20, 280, 330), GameplayDialogs.Card, 24);
        card.Text("Title", "Blueprint parts", UiPlace.FillTop(36, 12, 16), UiTheme.Body, UiTheme.TextMuted, bold: true);
        var picture = card.Icon("Picture", BlueprintSetup.CarPicture, UiPlace.Top(0, 58, 150, 90), new Color(150, 200, 255));
        var name = card.Text("Name", "", UiPlace.FillTop(38, 12, 150), 32, bold: true);
        var x = card.Text("Count", "", UiPlace.FillTop(52, 12, 192), 46, UiTheme.Primary, bold: true, effect: TextEffect.Shadow);
        var total = card.Text("Total", "", UiPlace.FillTop(30, 12, 248), UiTheme.Small, UiTheme.TextMuted);
        var fill = card.Bar("Bar", UiPlace.FillBottom(16, 28, 26), new Color(70, 160, 255));
        var reward = card.AddComponent<BluePrintRewardUI>(r =>
        {
            r.ledger = ledger;
            // This card counts its lists from car 1.
            r.carimages = BlueprintSetup.Pictures().Skip(1).ToList();
            r.carnames = CarLineup.Cars.Skip(1).Select(c => c.Name).ToList();
            r.carimage = picture;
            r.carname = name;
            r.xcounttext = x;
            r.totalvalue = total;
            r.FillingBar = fill;
            r.is_on_level_complte = true;
        });
        card.SetActive(false);
        return reward;
    }
}
