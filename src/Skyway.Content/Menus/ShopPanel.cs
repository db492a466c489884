/*
 * Builds the shop screen and joins its parts together. Build makes one button and one empty page
 * per tab, fills the pages through Offer and Gallery, and then gives both lists to a ShopHandler,
 * which the tab buttons call with their index. The offers share one rewarded video component and
 * each passes its own grant to it. Several click handlers capture a variable that is assigned only
 * after the buttons exist, so the order of the steps in Build and Gallery matters.
 */
using Skyway.Content.Gameplay;

namespace Skyway.Content.Menus;

/// <summary>
/// The shop: tabs along the top (it always opens on the first), pages of reward offers that pay
/// through the wallet's grants after a rewarded video, and the blueprint gallery, a page per
/// three reward cars with a pager.
/// </summary>
public static class ShopPanel
{
    /// <summary>
    /// The position of a caption is also its page index. Build fills pages[0], pages[1] and
    /// pages[2] by hand, so reordering or shortening this list without changing Build puts content
    /// under the wrong caption or runs past the end.
    /// </summary>
    public static readonly string[] Tabs = ["Free Coins", "Bonuses", "Blueprints"];
    /// <summary>
    /// Cards sit 310 apart and are 290 wide, so three take 2 * 310 + 290 = 910 units across. A
    /// larger number needs a new card layout in Gallery.
    /// </summary>
    public const int CarsPerGalleryPage = 3;

    public static ShopHandler Build(MenuBuild b)
    {
        var world = b.World;
        var screen = MenuLook.Screen(b, "ShopScreen", "Shop", b.Menu.BackToMainMenu, "Coins for your next car");
        var body = screen.Panel("Body", UiPlace.Fill(60, 186, 60, 40), MenuLook.Card, 28);

        // Tabs: each a button with its label first and its underline second.
        var tabs = new List<SceneObject>();
        var pages = new List<SceneObject>();
        // Declared before it has a value so the click handlers can capture the variable. They read
        // it when clicked, by which time the end of Build has assigned it.
        ShopHandler shop = null!;
        for (var i = 0; i < Tabs.Length; i++)
        {
            var tab = body.Node("Tab" + i, UiPlace.TopLeft(24 + i * 250, 18, 236, 64));
            var back = tab.AddComponent<UiImage>();
            back.Color = new Color(255, 255, 255, 18);
            back.CornerRadius = 18;
            // A for loop has one variable for all its passes, so a handler capturing i would see
            // its final value, 3, on every tab. The copy keeps 0, 1 and 2 apart.
            var id = i;
            tab.AddComponent<UiButton>().Clicked += () => { b.Menu.PlayClickSound(); shop.onhight(id); };
            tab.Text("Label", Tabs[i], UiPlace.Fill(8, 4, 8, 10), UiTheme.Body, bold: true).ShrinkToFit = true;
            tab.Image("Image", UiPlace.FillBottom(5, 30, 4), Color.White, corner: 2).BlocksPointer = false;
            tabs.Add(tab);
            // Added in the same pass as its tab, which keeps the two lists in step: pages[n]
            // belongs to tabs[n].
            pages.Add(body.Node("Page" + i, UiPlace.Fill(24, 100, 24, 24)));
        }

        // Network B's rewarded video, shared by every offer.
        var video = screen.AddComponent<RewardedVideoForNetworkB>();
        // One text with two users: the coins controller below and the free-cash script both
        // receive it.
        var balance = body.Text("Balance", "0", UiPlace.TopRight(30, 28, 200, 40), UiTheme.Body, UiTheme.Primary, TextAlign.Right, bold: true);
        body.Icon("Coin", "coin", UiPlace.TopRight(236, 26, 44, 44));
        var coins = body.AddComponent<CoinsController>(c => c.CoinsText = balance);

        // Free coins: videos for coins.
        var free = pages[0];
        var freeCash = free.AddComponent<RewardedVideoFreeCash>(r => r.topbarcoins = balance);
        // Needs a lambda because shop is still null here and a direct method reference would bind
        // to that null. The other offers can pass their methods directly, since their components
        // already exist.
        Offer(free, 0, "Watch a video", "A short video for a pile of coins.", ShopHandler.RewardCoins, video, () => shop.OnSuccessVideoShown());
        Offer(free, 1, "Quick coins", "A quick one: half the pile.", RewardedVideoFreeCash.RewardCoins, video, freeCash.give_reward);
        Offer(free, 2, "Coin rush", "Another video, another pile.", CoinsController.RewardCoins, video, coins.OnSuccessVideoShown);

        // Bonuses: more grants behind a video.
        var bonuses = pages[1];
        var videoAd = bonuses.AddComponent<VideoAd_Script>();
        var myReward = bonuses.AddComponent<MyReward>();
        Offer(bonuses, 0, "Bonus video", "Watch to the end for the bonus.", VideoAd_Script.RewardCoins, video, videoAd.give_reward);
        Offer(bonuses, 1, "Lucky reward", "A reward for dropping by.", MyReward.RewardCoins, video, myReward.give_reward);
        // Uses the same controller and amount as "Coin rush" but a different grant method, so a
        // change to one of those methods does not carry over to the other offer.
        Offer(bonuses, 2, "Coin chest", "The chest opens after a video.", CoinsController.RewardCoins, video, coins.give_reward);

        Gallery(b, pages[2]);

        // Comes after the loop and the page contents because it takes the finished lists. From
        // this assignment on, the tab handlers and the first offer have a shop to call.
        shop = body.AddComponent<ShopHandler>(s => { s.upper_buttons = tabs; s.portions = pages; });
        b.Register(MenuPanelId.Shop, screen, back: b.Menu.BackToMainMenu);
        b.Menu.ShopScreen = screen;
        return shop;
    }

    /// <summary>One offer card: icon, title, line, the amount and a watch button that grants after the video.</summary>
    private static void Offer(SceneObject page, int slot, string title, string line, int amount, IRewardedVideo video, Action grant)
    {
        // Slots start 370 apart and cards are 350 wide, which leaves a gap of 20: slots 0, 1 and 2
        // start at 0, 370 and 740.
        var card = page.Panel("Offer" + slot, UiPlace.TopLeft(slot * 370, 0, 350, 360), MenuLook.CardLight, 24);
        card.Icon("Coin", "coin", UiPlace.Top(0, 24, 90, 90));
        // The amount is only printed here. What the player receives is decided by the grant, so
        // the constant a caller passes has to match what its grant method pays.
        card.Text("Amount", "+" + amount.ToString(System.Globalization.CultureInfo.InvariantCulture), UiPlace.FillTop(52, 10, 120), 46, UiTheme.Primary, bold: true);
        card.Text("Title", title, UiPlace.FillTop(36, 14, 176), UiTheme.Body, bold: true);
        var text = card.Text("Line", line, UiPlace.FillTop(50, 20, 212), UiTheme.Small, UiTheme.TextMuted);
        text.Wrap = true;
        // Readiness is checked at each click, not when the card is built, and a click without a
        // ready video does nothing. The grant is handed to Show and not called here.
        var watch = card.Button("Watch", "Watch", UiPlace.Bottom(0, 22, 220, 64), () => { if (video.IsReady) video.Show(grant); }, UiTheme.SuccessButton, "play");
        // Takes the same spot as the watch button and starts hidden. NoVideoPanel receives both
        // objects and the video they depend on.
        var none = card.Panel("NoVideo", UiPlace.Bottom(0, 22, 260, 64), new Color(255, 255, 255, 26), 32, shadow: false);
        none.Text("Text", "No video right now", UiPlace.Fill(), UiTheme.Small, UiTheme.TextMuted, bold: true);
        none.SetActive(false);
        card.AddComponent<NoVideoPanel>(n => { n.VideoAvailable = watch.Object; n.noVideoAvailable = none; n.Follows = video; });
    }

    /// <summary>The blueprint gallery: the reward cars' progress, a few to a page, with a pager.</summary>
    private static void Gallery(MenuBuild b, SceneObject page)
    {
        var ledger = BlueprintSetup.Ensure(b.World).Ledger;
        // Copied to a list because the loop below asks for the count and slices it once per page.
        var cars = CarLineup.Cars.Where(c => c.BlueprintParts > 0).ToList();
        var pages = new List<SceneObject>();
        // Runs once per started group of three: 7 cars give pages from 0, 3 and 6, the last with
        // one card, while 6 cars give two. With no reward cars the pager gets an empty list.
        for (var p = 0; p * CarsPerGalleryPage < cars.Count; p++)
        {
            var gallery = page.Node("BlueprintPage" + p, UiPlace.Fill(90, 0, 90, 0));
            // The slot counts from 0 again on each page, so the fifth car is slot 1 of page 1 and
            // sits at x 310.
            foreach (var (car, slot) in cars.Skip(p * CarsPerGalleryPage).Take(CarsPerGalleryPage).Select((c, i) => (c, i)))
            {
                var card = gallery.Panel("Car" + car.Id, UiPlace.TopLeft(slot * 310, 0, 290, 330), MenuLook.CardLight, 24);
                BlueprintSetup.ProgressBar(card, ledger, gameplay: false, car.Id, 290);
                card.Text("Hint", "Parts come with finished levels", UiPlace.FillBottom(30, 12, 24), UiTheme.Small * 0.85f, UiTheme.TextMuted);
            }
            pages.Add(gallery);
        }
        var manager = page.AddComponent<AudioSource>(a => a.Clip = GameAudio.Click);
        // The buttons and the pager need each other: the pager takes both button objects, and the
        // buttons call the pager. The variable is captured first and assigned last to close the
        // circle.
        BluePrintPanelManager pager = null!;
        var prev = MenuLook.BackButton(page, UiPlace.Left(0, 0, 70, 70), () => pager.PrevBtnClick());
        prev.Object.Name = "PreviousPage";
        var next = page.IconButton("NextPage", "arrow", UiPlace.Right(0, 0, 70, 70), () => pager.NextBtnClick(), UiTheme.SecondaryButton);
        pager = page.AddComponent<BluePrintPanelManager>(m => { m.BlueprintContent = pages; m.PrevBtn = prev.Object; m.NextBtn = next.Object; m.myAudio = manager; });
    }
}
