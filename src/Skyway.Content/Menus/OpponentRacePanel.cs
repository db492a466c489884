/*
 * Builds the opponent race as one screen holding four alternating nodes: the difficulty choice and
 * a matching node for each of three difficulties. An Enter button passes its difficulty index to
 * the MultiplayerModeSelection on the screen, which holds the nodes, prices and no-coins dialog.
 * Each matching node carries an EasyMode whose Drawn value goes into the store through
 * OpponentRace.Enter when the player presses Race or Map. The controllers are created after the
 * buttons that call them, so no button may be clicked before Build has returned. A handler on the
 * hub's Opened event resets the screen and clears the stored race.
 */
using Skyway.Content.Data;
using Skyway.Content.Gameplay;

namespace Skyway.Content.Menus;

/// <summary>
/// The opponent race: the difficulty screen with the three entry fees, the no-coins dialog, and
/// one matching screen per difficulty whose rivals are revealed on profile bars before the race.
/// </summary>
public static class OpponentRacePanel
{
    /// <summary>Entry fee of easy, medium and expert, in coins (a won level pays 1000).</summary>
    public static readonly int[] Fees = [250, 500, 1000];
    /// <summary>
    /// These arrays and Fees run in parallel by difficulty index and need three entries, since the
    /// loops below count to 3. The index also sets the number of rivals, index + 1: Expert is 2 and
    /// gets three.
    /// </summary>
    public static readonly string[] DifficultyNames = ["Easy", "Medium", "Expert"];
    private static readonly Color[] Accents = [new(64, 196, 108), new(255, 170, 40), new(232, 76, 66)];
    private static readonly string[] Blurbs = ["One rival, a gentle start", "Two rivals who know the road", "Three rivals who hardly brake"];

    public static MultiplayerModeSelection Build(MenuBuild b)
    {
        var world = b.World;
        // Filled near the end of Build. The lambdas capture the variable and not its present null,
        // so they see the finished controller when they run.
        MultiplayerModeSelection selection = null!;
        var screen = MenuLook.Screen(b, "OpponentRace", "Opponent Race", () => Back(b, selection), "Pay the entry fee, meet your rivals, race them");
        // Read once; the selection and all three EasyMode components share this result.
        var names = RacerNamesFile.Read();

        // ---- the difficulty screen ----
        var difficulty = screen.Node("MultiplayerModeScreen", UiPlace.Fill());
        var balanceRow = difficulty.Panel("Balance", UiPlace.Bottom(0, 30, 420, 56), MenuLook.Card, 28);
        balanceRow.Text("Label", "You have", UiPlace.Left(20, 0, 150, 40), UiTheme.Body, UiTheme.TextMuted, TextAlign.Right);
        balanceRow.Icon("Coin", "coin", UiPlace.Left(186, 0, 34, 34));
        var balance = balanceRow.Text("Coins", "0", UiPlace.Left(230, 0, 170, 40), UiTheme.Body, UiTheme.Primary, TextAlign.Left, bold: true);
        var coins = balanceRow.AddComponent<CoinsController>(c => c.CoinsText = balance);
        for (var i = 0; i < 3; i++)
        {
            // A for loop has one variable for all its rounds, so the click handler needs its own
            // copy. With i itself, all three buttons would pass 3.
            var d = i;
            var card = difficulty.Panel(DifficultyNames[i], UiPlace.Center((i - 1) * 380, 40, 340, 420), MenuLook.Card, 28);
            card.Image("Stripe", UiPlace.FillTop(10, 0, 0), Accents[i], corner: 4).BlocksPointer = false;
            // Subtracting i / 2f centres the icons for any count: Medium (i = 1) puts them at -35
            // and 35, Expert (i = 2) at -70, 0 and 70.
            for (var r = 0; r <= i; r++)
                card.Icon("Rival" + r, "person", UiPlace.Top((r - i / 2f) * 70, 34, 64, 64), Accents[i]);
            card.Text("Title", DifficultyNames[i], UiPlace.FillTop(50, 20, 112), UiTheme.Heading, bold: true, effect: TextEffect.Shadow).EffectColor = MenuLook.Shade;
            var blurb = card.Text("Text", Blurbs[i], UiPlace.FillTop(60, 30, 166), UiTheme.Small, UiTheme.TextMuted);
            blurb.Wrap = true;
            card.Icon("Coin", "coin", UiPlace.Top(-62, 240, 44, 44));
            // The label comes from the same Fees entry that is handed to the selection as its
            // price, so changing Fees changes both together.
            card.Text("Fee", Fees[i].ToString(System.Globalization.CultureInfo.InvariantCulture), UiPlace.Top(36, 236, 130, 52), 40, UiTheme.Primary, TextAlign.Left, bold: true);
            card.Button("Enter" + DifficultyNames[i], "Enter", UiPlace.Bottom(0, 28, 260, 76), () =>
            {
                b.Menu.PlayClickSound();
                selection.ModesSelection(d);
            }, UiTheme.SuccessButton, "next");
        }

        // ---- the matching screens ----
        var matching = new SceneObject[3];
        // One tick source serves the three matching screens. It is created outside their nodes, so
        // hiding one of them does not switch it off.
        var tick = world.CreateObject("MatchingTick").AddComponent<AudioSource>(a => { a.Clip = GameAudio.Tick; a.Volume = 0.5f; });
        for (var i = 0; i < 3; i++)
        {
            var m = screen.Node("Matching" + DifficultyNames[i], UiPlace.Fill());
            matching[i] = m;
            m.Text("Heading", $"{DifficultyNames[i]} race: your rival{(i > 0 ? "s" : "")}", UiPlace.Top(0, 190, 760, 44), UiTheme.Heading, Accents[i], bold: true, effect: TextEffect.Shadow).EffectColor = MenuLook.Shade;
            // Both arrays have three places whatever the difficulty, and the first i + 1 are
            // filled. Easy gives one bar followed by two nulls, so code that walks them must check
            // for null.
            var bars = new UiScrollbar?[3];
            var labels = new UiText?[3];
            for (var s = 0; s <= i; s++)
            {
                // Same centring as the rival icons, in steps of 360: Medium stands at -180 and
                // 180, Expert at -360, 0 and 360. Panels 320 wide leave a gap of 40.
                var slot = m.Panel("Opponent" + s, UiPlace.Center((s - i / 2f) * 360, 30, 320, 300), MenuLook.Card, 28);
                slot.Image("Ring", UiPlace.Top(0, 26, 120, 120), Accents[i], UiSprites.Ring).BlocksPointer = false;
                slot.Icon("Avatar", "person", UiPlace.Top(0, 38, 96, 96), new Color(235, 244, 255, 235));
                var name = slot.Text("Name", "", UiPlace.FillTop(44, 16, 160), UiTheme.Heading, bold: true, effect: TextEffect.Shadow);
                name.ShrinkToFit = true;
                // The name starts empty and switched off; EasyMode reaches it through the
                // PlayerName array.
                name.Object.SetActive(false);
                labels[s] = name;
                slot.Text("Skill", "Skill", UiPlace.FillTop(24, 24, 214), UiTheme.Small, UiTheme.TextMuted, TextAlign.Left);
                var bar = slot.Scrollbar("Profile", UiPlace.FillTop(20, 24, 244), vertical: false, handleSize: 0.12f);
                // The scrollbar serves as a gauge here, so the player must not be able to drag it.
                bar.Interactable = false;
                bar.HandleColor = Accents[i];
                bars[s] = bar;
            }
            // Assigned after the two buttons are made; their handlers read it at click time, and
            // so get the rivals drawn by then.
            EasyMode match = null!;
            m.Button("Map", "Choose map", UiPlace.BottomLeft(60, 40, 280, 80), () =>
            {
                b.Menu.PlayClickSound();
                // The scenery's Play starts this race too.
                OpponentRace.Enter(world.Store, match.Drawn);
                // Opened after the race is stored. Scenery is the one panel that the Opened
                // handler below exempts from clearing the race, so the drawn rivals survive this
                // step.
                b.Hub.Open(MenuPanelId.Scenery);
            }, UiTheme.SecondaryButton, "grid");
            m.Button("Race", "Race", UiPlace.BottomRight(60, 40, 280, 84), () =>
            {
                b.Menu.PlayClickSound();
                b.LoadingOverlay.SetActive(true);
                // Stored before StartGamePlay, so that whatever the call starts can already find
                // the race in the store.
                OpponentRace.Enter(world.Store, match.Drawn);
                match.StartGamePlay();
            }, UiTheme.PrimaryButton, "play");
            match = m.AddComponent<EasyMode>(e =>
            {
                e.OpponentProfile = bars;
                e.PlayerName = labels;
                e.opponentNames = names;
                e.loading = b.Loading;
                e.audio = tick;
            });
            // The matching nodes start off, which leaves the difficulty node as the one showing.
            m.SetActive(false);
        }

        // ---- the no-coins dialog ----
        var noCoins = MenuLook.NoCoinsDialog(b, screen, "The entry fee is more than you have. Win levels to earn coins, or pick up free coins in the shop.",
            UiPlace.FillTop(100, 40, 176), () => selection.Close_NoCoins(), out var dialog);
        // The pop motion goes on the inner dialog object, while noCoins is the object whose active
        // state Back checks.
        var motion = dialog.AddComponent<UiAnimation>(a => { a.Motion = UiMotion.Pop; a.Duration = 0.3f; });

        // Created last because it takes the nodes, the dialog and the coin display built above.
        // From here on the captured selection is usable.
        selection = screen.AddComponent<MultiplayerModeSelection>(s =>
        {
            s.coins = coins;
            (s.easyModePrice, s.MediumModePrice, s.ExpertModePrice) = (Fees[0], Fees[1], Fees[2]);
            s.MultiplayerModeScreen = difficulty;
            s.ModesScreen = matching;
            s.opponentNames = names;
            s.loading = b.Loading;
            s.Dialog = motion;
            s.NoCoinsDialog = noCoins;
            // Looked up once, during the build, so the scenery panel has to be registered with the
            // hub by now.
            s.sky_box_selction_panel = b.Hub.Panel(MenuPanelId.Scenery);
        });
        // The EasyMode components were made before the selection existed, so their link back to it
        // is set here.
        foreach (var m in matching) m.GetComponent<EasyMode>()!.mm = selection;
        // Each visit starts on the difficulty screen.
        b.Hub.Opened += p =>
        {
            // Opening the opponent race runs both checks: the difficulty node returns and the
            // stored race becomes 0. Going from a matching screen to Scenery skips both, and
            // moving on to another panel then clears the race.
            if (p.Id == MenuPanelId.OpponentRace) selection.BackToModeSelection();
            // Anywhere but the race's scenery choice, a level played next is no race.
            if (p.Id != MenuPanelId.Scenery) OpponentRace.Enter(world.Store, 0);
        };
        // Uses the same Back as the screen's own back control, so both ways out take the same
        // steps.
        b.Register(MenuPanelId.OpponentRace, screen, back: () => Back(b, selection));
        return selection;
    }

    /// <summary>Back from a matching screen returns to the difficulties (the fee stays paid); from there to the main menu.</summary>
    private static void Back(MenuBuild b, MultiplayerModeSelection selection)
    {
        // The order goes from the innermost layer outwards, one layer per call: dialog, matching
        // screen, then main menu. Testing the matching screen first would leave the difficulty
        // choice while the dialog is still up. A null dialog fails the pattern and falls through.
        if (selection.NoCoinsDialog is { ActiveSelf: true })
        {
            selection.Close_NoCoins();
            return;
        }
        // The difficulty node being off is the sign that a matching screen is showing.
        if (selection.MultiplayerModeScreen is { ActiveSelf: false })
        {
            selection.BackToModeSelection();
            return;
        }
        b.Menu.BackToMainMenu();
    }
}
