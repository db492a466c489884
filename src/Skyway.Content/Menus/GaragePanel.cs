/*
 * Assembles the garage screen and wires it to one VehicleController, which is returned. The
 * showroom and the widgets are built first, because the controller takes references to them when
 * it is added near the end. Button handlers made before that point capture the garage variable and
 * read it when pressed. Each showroom car then receives a LockController filled from the line-up
 * entry at the same index. Components that need the controller itself are connected last, and the
 * screen is then registered with the menu.
 */
using Skyway.Content.Gameplay;

namespace Skyway.Content.Menus;

/// <summary>
/// The garage screen: the showroom with the car on its turntable, the car's name and four stat
/// bars, its blueprint progress, the arrows through the line-up (no wrap-around), the price and
/// buy button under a lock for a locked car or the start button for an owned one, the no-coins
/// dialog and the purchase celebration. Start stores the car and leads on to the mode selection.
/// </summary>
public static class GaragePanel
{
    public static readonly Color StatFill = new(80, 180, 255);
    /// <summary>The coin tip shows until the career's unlock counter reaches this.</summary>
    public const int TipUntilLevel = 3;

    /// <summary>
    /// Besides returning the controller, this fills b.Menu.Garage_New and b.Menu.VehicleSelection
    /// and registers the Garage panel.
    /// </summary>
    public static VehicleController Build(MenuBuild b)
    {
        var world = b.World;
        // The ledger obtained here feeds the blueprint bar through BindProgress further down.
        var blueprints = BlueprintSetup.Ensure(world);
        // Needed early: the showroom view, the celebration's sparks and the controller's car list
        // all take parts of it.
        var showroom = GarageShowroom.Build(world);
        var screen = MenuLook.Screen(b, "Garage", "Garage", b.Menu.BackToMainMenu);
        screen.AddComponent<ShowroomView>(v => { v.Showroom = showroom.Root; v.Backdrop = b.Backdrop; v.ShowroomSky = showroom.Sky; });

        // A separate world object, not a child of the screen, so the controller and its sounds do
        // not hang on the screen node being active.
        var controllerObject = world.CreateObject("VehicleController");
        // Clicks and the fanfare have a source each, so each keeps its own clip; the controller
        // receives them as lefttight_Sounds and CarUnlockedSound.
        var clicks = controllerObject.AddComponent<AudioSource>(a => a.Clip = GameAudio.Click);
        var fanfare = controllerObject.AddComponent<AudioSource>(a => a.Clip = GameAudio.Win);

        // ---- the car's card: name, place in the line-up, stat bars, blueprint progress ----
        var selection = screen.Node("VehicleSelection", UiPlace.Fill());
        var card = selection.Panel("Specs", UiPlace.Left(40, 56, 420, 470), MenuLook.Card, 28);
        var name = card.Text("CarName", "", UiPlace.FillTop(56, 24, 22), 44, bold: true, align: TextAlign.Left, effect: TextEffect.Shadow);
        // Car names vary in length and the card is 420 wide, so a long one is scaled down to fit
        // its line.
        name.ShrinkToFit = true;
        var index = card.Text("CarIndex", "", UiPlace.FillTop(28, 26, 78), UiTheme.Small, UiTheme.TextMuted, TextAlign.Left);
        var bars = card.Node("Bars", UiPlace.FillTop(220, 26, 116));
        // Pairs a row's label with the slider_fill flag that selects its stat. One flag is set per
        // row, and the array order is the order on screen.
        var statRows = new (string Label, Action<slider_fill> Flag)[]
        {
            ("Acceleration", f => f.is_acce = true),
            ("Handling", f => f.is_handleing = true),
            ("Grip", f => f.is_grip = true),
            ("Top speed", f => f.is_topspeed = true),
        };
        // Lambdas below capture this variable, not its present null, so they work once the
        // controller is assigned. Calling garage directly before that assignment would fail with a
        // null reference.
        VehicleController garage = null!;
        // Kept so that the bars can be given the controller after it exists.
        var fills = new List<slider_fill>();
        for (var i = 0; i < statRows.Length; i++)
        {
            var (label, flag) = statRows[i];
            // Rows start 54 apart, at 0, 54, 108 and 162, and are 50 high. The last ends at 212,
            // inside the 220 of the Bars node; a fifth row would run past it.
            var row = bars.Node(label, UiPlace.FillTop(50, 0, i * 54));
            row.Text("Label", label, UiPlace.FillTop(24, 0, 0), UiTheme.Small, UiTheme.TextMuted, TextAlign.Left);
            var slider = row.Slider("Bar", UiPlace.FillTop(16, 0, 30));
            // With no handle and no interaction the slider serves as a meter that the player can't
            // drag.
            slider.ShowHandle = false;
            slider.Interactable = false;
            slider.FillColor = StatFill;
            fills.Add(slider.Object.AddComponent<slider_fill>(f => { f.slider_obj = slider; flag(f); }));
        }
        var progress = card.Node("BluePrint_Image", UiPlace.FillBottom(110, 20, 18));
        progress.Image("Back", UiPlace.Fill(), new Color(255, 255, 255, 16), corner: 18).BlocksPointer = false;
        progress.Text("Title", "Blueprint parts", UiPlace.FillTop(26, 16, 10), UiTheme.Small, UiTheme.TextMuted, TextAlign.Left);
        var bpName = progress.Text("Name", "", UiPlace.FillTop(26, 16, 10), UiTheme.Small, UiTheme.Primary, TextAlign.Right, bold: true);
        var bpPicture = progress.Icon("Picture", BlueprintSetup.CarPicture, UiPlace.BottomLeft(16, 14, 56, 40), new Color(150, 200, 255));
        var bpCounts = progress.Text("Counts", "", UiPlace.BottomRight(16, 40, 120, 30), UiTheme.Body, bold: true, align: TextAlign.Right);
        var bpFill = progress.Bar("Bar", UiPlace.Fill(84, 72, 16, 20), new Color(70, 160, 255));
        // Comes after the picture, texts and fill because it binds them to the ledger. What it
        // returns is handed to the controller as BluePrint_Image.
        var blueprintBar = BlueprintSetup.BindProgress(progress, blueprints.Ledger, gameplay: false, bpPicture, bpName, bpCounts, bpFill);

        // ---- browsing ----
        var prev = MenuLook.BackButton(selection, UiPlace.Left(484, -110, 84, 84), () => garage.Prev());
        // The helper call takes no name, so the object is named here.
        prev.Object.Name = "PreviousCar";
        var next = selection.IconButton("NextCar", "arrow", UiPlace.Right(40, -110, 84, 84), () => garage.Next(), UiTheme.SecondaryButton);

        // ---- owned: start; locked: price, balance and buy ----
        var start = selection.Button("Start", "Start", UiPlace.BottomRight(60, 40, 260, 84), () =>
        {
            // Runs before the mode selection opens, so the chosen car is already stored when the
            // player moves on.
            garage.StartButtonPressed();
            b.Menu.PlayClickSound();
            b.Menu.Open_Mod_Selection();
        }, UiTheme.PrimaryButton, "next");
        start.IsDefault = true;
        // Occupies the same corner as the Start button and would overlap it. The controller gets
        // both, as LockObj and PlayBtn, to show the one that suits the current car.
        var lockPanel = selection.Panel("LockObj", UiPlace.BottomRight(60, 36, 480, 150), MenuLook.Locked, 28);
        lockPanel.Icon("Lock", "lock", UiPlace.Left(22, -14, 64, 64), new Color(255, 255, 255, 220));
        lockPanel.Icon("Coin", "coin", UiPlace.TopLeft(104, 22, 40, 40));
        var price = lockPanel.Text("Price", "0", UiPlace.TopLeft(152, 16, 170, 52), 44, UiTheme.Primary, TextAlign.Left, bold: true);
        price.ShrinkToFit = true;
        var balance = lockPanel.Text("Balance", "0", UiPlace.BottomLeft(196, 22, 120, 34), UiTheme.Small, UiTheme.TextMuted, TextAlign.Left);
        lockPanel.Text("BalanceLabel", "You have", UiPlace.BottomLeft(104, 22, 92, 34), UiTheme.Small, UiTheme.TextMuted, TextAlign.Left);
        lockPanel.Button("Buy", "Buy", UiPlace.Right(22, 0, 140, 84), () => garage.BuyButtonPressed(), UiTheme.SuccessButton, "cart");
        // Keeps the balance text beside the price; the controller holds the same component as
        // coins.
        var coins = lockPanel.AddComponent<CoinsController>(c => c.CoinsText = balance);

        // A hint for new players, gone once the career is a few levels along.
        var tip = selection.Text("Tip", "Every level you win pays 1000 coins", UiPlace.Top(0, 156, 560, 30), UiTheme.Small, new Color(235, 244, 255, 230));
        // The field is called a day, but the value given is a threshold of the career's unlock
        // counter.
        tip.Object.AddComponent<UnlockAt_Script>(u => u.UnlockatDay = TipUntilLevel);

        // ---- the no-coins dialog ----
        var noCoins = MenuLook.NoCoinsDialog(b, screen, "Win levels to earn coins, or pick up free coins in the shop.",
            UiPlace.FillTop(70, 50, 190), () => garage.Close_NoCoinsDialog(), out _);

        // ---- the purchase celebration: a banner over the car, sparks off the turntable ----
        var party = screen.Node("CarUnlocked", UiPlace.Fill());
        // The glow is 900 by 700 and lies above the browsing controls, so it must let the pointer
        // through or it would swallow clicks meant for them.
        party.Image("Glow", UiPlace.Center(240, -40, 900, 700), new Color(255, 214, 90, 90), UiSprites.Glow).BlocksPointer = false;
        var banner = party.Panel("Banner", UiPlace.Top(240, 462, 520, 76), UiTheme.Primary, 38);
        banner.GetComponent<UiImage>()!.BlocksPointer = false;
        banner.Text("Text", "New car unlocked!", UiPlace.Fill(), UiTheme.Heading, UiTheme.TextDark, bold: true);
        // The sparks belong to the showroom scene and not to this node, so this component links
        // their active state to the banner's.
        party.AddComponent<ActiveTogether>(t => t.Others = [showroom.UnlockedEffect]);
        // Hidden until a purchase; the controller receives this node as CarUnlockedParticles.
        party.SetActive(false);

        // From this assignment on, the handlers that captured garage have a controller to call.
        // Anything the callback reads must already be built above it.
        garage = controllerObject.AddComponent<VehicleController>(g =>
        {
            g.Vehicles = showroom.Cars;
            g.CarSpawnPos = showroom.Spot;
            g.CarNameText = name;
            g.Price = price;
            g.LockObj = lockPanel;
            g.PlayBtn = start.Object;
            g.NoCoinsDialog = noCoins;
            g.NextBtn = next.Object;
            g.PrevBtn = prev.Object;
            g.specs = card;
            g.CarSpwanParticles = showroom.ArrivalEffect;
            g.CarUnlockedParticles = party;
            g.CarUnlockedSound = fanfare;
            g.lefttight_Sounds = clicks;
            g.coins = coins;
            g.BluePrint_Image = blueprintBar;
            g.VS = selection;
            // Cars and line-up entries are matched purely by index, so the showroom must list its
            // cars in CarLineup order. A different order would give a car another one's name,
            // price and stats, and a showroom list longer than the line-up would throw.
            for (var i = 0; i < showroom.Cars.Count; i++)
            {
                var entry = CarLineup.Cars[i];
                var stats = entry.Stats;
                showroom.Cars[i].AddComponent<LockController>(l =>
                {
                    // DailyRewardPanel passes the same Name and Id to StoredKeys.CarOwned to mark
                    // a car as won, so changing either in the line-up changes that stored key too.
                    l.prefix = entry.Name;
                    l.id = entry.Id;
                    l.price = entry.Price;
                    (l.acceleration, l.handling, l.grip, l.topSpeed) = (stats.Acceleration, stats.Handling, stats.Grip, stats.TopSpeed);
                });
            }
        });
        // Done here because the bars were made while garage was still null; without it they would
        // have no car to read.
        foreach (var f in fills) f.vehicleController = garage;
        // Takes the controller by value, so it can't be added any earlier.
        screen.AddComponent<CarIndexText>(t => { t.Garage = garage; t.Text = index; });

        // The same action as the screen's own back button, so both ways out lead to the main menu.
        b.Register(MenuPanelId.Garage, screen, back: b.Menu.BackToMainMenu);
        b.Menu.Garage_New = screen;
        // The controller holds this node too, as VS, so the menu and the garage share one object.
        b.Menu.VehicleSelection = selection;
        return garage;
    }
}
