using Skyway.Content.Data;
using Skyway.Content.Menus;

namespace Skyway.Content.Gameplay;

/// <summary>
/// The opponent race's part of the gameplay scene, when the store says the level is a race: the
/// rivals' cars (the player's car from the line-up, in their own paint), the race itself, and
/// what shows it.
/// </summary>
public static class RaceSetup
{
    /// <summary>
    /// Draws <paramref name="rivals"/> names as the matching screen with that many slots draws
    /// them and stores the race for the gameplay scene, as the matching screen's Race button would.
    /// </summary>
    public static void Draw(World world, int rivals, int difficulty)
    {
        var store = world.Store;
        var names = RacerNames.Lines(RacerNamesFile.Read() ?? "");
        var ranges = RacerNames.SlotRanges(rivals - 1, names.Count);
        for (var slot = 0; slot < ranges.Length; slot++)
            store.Set(StoredKeys.OpponentSlot(slot), names[world.Random.Range(ranges[slot].Low, ranges[slot].High)]);
        store.Set(StoredKeys.MmMode, difficulty);
        OpponentRace.Enter(store, rivals);
        world.Log.Line($"Race from the command line: {RaceDifficulty.Names[difficulty]}, {rivals} rival(s).");
    }

    /// <summary>Says so when the racer names are too few to draw <paramref name="rivals"/> rivals; null when they do.</summary>
    public static string? TooFewNames(int rivals)
    {
        var count = RacerNamesFile.Read() is { } text ? RacerNames.Lines(text).Count : 0;
        var needed = RacerNames.Needed(rivals - 1);
        return count >= needed ? null : $"Option --opponents {rivals} needs at least {needed} racer names in assets/data/{RacerNamesFile.FileName}, and there are {count}.";
    }

    public static OpponentRace? Build(World world, GameManager gm, LevelStartSignal start, HudParts hud, UIManager ui, Camera carCamera, Camera uiCamera)
    {
        var store = world.Store;
        var rivals = Math.Clamp(store.Get(StoredKeys.RaceRivals), 0, 3);
        if (rivals == 0) return null;
        var difficulty = Math.Clamp(store.Get(StoredKeys.MmMode), RaceDifficulty.Easy, RaceDifficulty.Expert);
        var cars = CarLineup.Cars;
        var entry = cars[Math.Clamp(store.Get(StoredKeys.SelectedVehicle), 0, cars.Count - 1)];
        var paints = CarLineup.RivalPaints(entry.Paint, rivals);
        var name = store.Get(StoredKeys.UserName);

        var race = world.CreateObject("OpponentRace").AddComponent<OpponentRace>(r =>
        {
            r.gm = gm;
            r.start = start;
            r.Difficulty = difficulty;
            r.Fee = OpponentRacePanel.Fees[difficulty];
            r.PlayerName = string.IsNullOrWhiteSpace(name) ? "You" : name;
            for (var i = 0; i < rivals; i++)
            {
                r.RivalCars.Add(CarLineup.BuildRivalTemplate(world, entry, paints[i], i));
                r.RivalNames.Add(store.Get(StoredKeys.OpponentSlot(i)));
            }
        });
        BuildHud(hud, race);
        BuildNameTags(world, race, paints, carCamera, uiCamera);
        BuildResults(world, race, ui, rivals + 1);
        return race;
    }

    /// <summary>Top left, under the wallet and the clock: the place in large type, the gap under it.</summary>
    private static void BuildHud(HudParts hud, OpponentRace race)
    {
        var panel = hud.Canvas.PillPanel("RacePosition", UiPlace.TopLeft(24, 150, 250, 100), 24);
        panel.Text("Caption", "POSITION", UiPlace.TopLeft(18, 10, 140, 22), 17, UiTheme.TextMuted, TextAlign.Left, bold: true);
        var place = panel.Text("Place", "1st", UiPlace.TopLeft(16, 30, 120, 44), 40, GameplayHud.Gold, TextAlign.Left, bold: true, effect: TextEffect.Shadow);
        var of = panel.Text("Of", "/ 4", UiPlace.TopLeft(112, 40, 100, 34), 26, Color.White, TextAlign.Left, bold: true);
        var gap = panel.Text("Gap", "", UiPlace.FillBottom(26, 16, 6), 19, Color.White, TextAlign.Left);
        gap.ShrinkToFit = true;
        panel.SetActive(false);
        hud.Canvas.AddComponent<RaceHud>(h => { h.race = race; h.Panel = panel; h.Place = place; h.Of = of; h.Gap = gap; });
    }

    /// <summary>A label per rival on a canvas of its own under the HUD, in the rival's paint.</summary>
    private static void BuildNameTags(World world, OpponentRace race, List<Color> paints, Camera carCamera, Camera uiCamera)
    {
        var canvasObject = Ui.Canvas(world, "NameTags", sortOrder: 9, camera: uiCamera);
        var labels = new List<SceneObject>();
        for (var i = 0; i < paints.Count; i++)
        {
            var tag = canvasObject.Node("NameTag" + i, UiPlace.TopLeft(0, 0, NameTags.TagSize.X, NameTags.TagSize.Y - 2));
            var rect = tag.GetComponent<UiRect>()!;
            rect.Pivot = new System.Numerics.Vector2(0.5f, 1f);
            var back = tag.Panel("Back", UiPlace.Fill(), new Color(10, 18, 38, 190), 19, shadow: false);
            back.GetComponent<UiImage>()!.BlocksPointer = false;
            back.Image("Stripe", UiPlace.FillLeft(8, 6, 6), paints[i], corner: 4).BlocksPointer = false;
            var name = back.Text("Name", "", UiPlace.Fill(18, 0, 10, 0), 22, Color.White, bold: true, effect: TextEffect.Shadow);
            name.ShrinkToFit = true;
            tag.SetActive(false);
            labels.Add(tag);
        }
        canvasObject.AddComponent<NameTags>(n =>
        {
            n.race = race;
            n.cam = carCamera;
            n.canvas = canvasObject.GetComponent<UiCanvas>();
            n.Labels = labels;
        });
    }

    /// <summary>The finishing order on a card of its own over the level-end card (and under the native ad), until Continue.</summary>
    private static void BuildResults(World world, OpponentRace race, UIManager ui, int racers)
    {
        var canvas = Ui.Canvas(world, "RaceResultsCanvas", sortOrder: 35);
        var root = canvas.Node("RaceResults", UiPlace.Fill());
        root.Overlay("Dim", new Color(6, 12, 28, 150));
        // As tall as its rows: a title, a row a racer, the prize and the button.
        var panel = root.Panel("Card", UiPlace.Center(0, 0, 500, 272 + racers * 62), new Color(20, 32, 62, 248), 28);
        panel.Text("Title", "Race result", UiPlace.FillTop(56, 24, 18), UiTheme.Heading, UiTheme.Primary, bold: true, effect: TextEffect.Shadow);
        var rows = new List<SceneObject>();
        var places = new List<UiText>();
        var names = new List<UiText>();
        var times = new List<UiText>();
        var marks = new List<UiImage>();
        for (var i = 0; i < racers; i++)
        {
            var row = panel.Panel("Row" + i, UiPlace.Top(0, 88 + i * 62, 440, 54), new Color(255, 255, 255, 18), 14, shadow: false);
            marks.Add(row.GetComponent<UiImage>()!);
            places.Add(row.Text("Place", "", UiPlace.Left(14, 0, 64, 48), 26, GameplayHud.Gold, TextAlign.Left, bold: true));
            var name = row.Text("Name", "", UiPlace.Fill(82, 0, 140, 0), 24, Color.White, TextAlign.Left, bold: true);
            name.ShrinkToFit = true;
            names.Add(name);
            times.Add(row.Text("Time", "", UiPlace.Right(16, 0, 124, 48), 24, Color.White, TextAlign.Right));
            rows.Add(row);
        }
        var prize = panel.Text("Prize", "", UiPlace.Top(0, 96 + racers * 62, 440, 44), UiTheme.Body, GameplayHud.Gold, bold: true);
        RaceResultsPanel results = null!;
        panel.Button("Continue", "Continue", UiPlace.Bottom(0, 28, 260, 76), () => results.Dismiss(), UiTheme.PrimaryButton, "next");
        root.SetActive(false);
        results = canvas.AddComponent<RaceResultsPanel>(p =>
        {
            p.race = race;
            p.ui = ui;
            p.Panel = root;
            p.Rows = rows;
            p.Places = places;
            p.Names = names;
            p.Times = times;
            p.Marks = marks;
            p.Prize = prize;
        });
    }
}
