/*
 * Exercises the coin balance through CoinWallet, through the reward hooks that pay into it and
 * through the texts that show it, plus the tab reset of the shop panel. Each test sets a starting
 * balance in the world's store, calls a grant or a spend, and reads the result back from the store
 * and, where there is one, from the display. The fixture is the only shared state, and xUnit makes
 * a new instance for each case, so no balance carries over.
 */
using Skyway.Engine;

namespace Skyway.Game.Tests.Garage;

/// <summary>The balance operations and the grants and displays built on them.</summary>
public sealed class WalletTests : IDisposable
{
    private readonly Fixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Reads the store on every use, so an assert after a grant sees what was written and not an
    /// earlier value.
    /// </summary>
    private int Balance => _f.World.Store.Get(StoredKeys.TotalCoins);

    private UiText Text(string name) => _f.Create(name).AddComponent<UiText>();

    [Fact]
    public void With_no_stored_balance_every_display_shows_0_and_the_first_grant_leaves_exactly_1000()
    {
        var menuText = Text("CoinsText");
        var coins = _f.Create("Coins").AddComponent<CoinsController>(c => c.CoinsText = menuText);
        var oneShot = _f.Create("TopBar");
        oneShot.AddComponent<UiText>();
        oneShot.AddComponent<Upldatecoins_>();
        // The components need this step before their texts are read; by its end the first-play
        // mark is stored as 1 as well.
        _f.Step();
        Assert.Equal("0", menuText.Text);
        Assert.Equal("0", oneShot.GetComponent<UiText>()!.Text);
        Assert.Equal(1, _f.World.Store.Get(StoredKeys.FirstTimePlayed));

        // 0 + 1000 must give exactly 1000: a starting bonus added on top would show here.
        coins.give_reward();
        Assert.Equal(1000, Balance);
        Assert.Equal("1000", menuText.Text);
        // Every display follows the store, the one-shot text too.
        Assert.Equal("1000", oneShot.GetComponent<UiText>()!.Text);
    }

    /// <summary>
    /// The string picks the component and method in the switch below, and the number is what one
    /// call must add.
    /// </summary>
    public static TheoryData<string, int> Grants => new()
    {
        { "CoinsController.give_reward", 1000 },
        { "CoinsController.OnSuccessVideoShown", 1000 },
        { "RewardedVideoFreeCash.give_reward", 500 },
        { "VideoAd_Script.give_reward", 1000 },
        { "MyReward.give_reward", 1000 },
        { "ShopHandler.OnSuccessVideoShown", 1000 },
    };

    [Theory, MemberData(nameof(Grants))]
    public void Each_grant_adds_its_amount_and_two_in_a_row_add_up(string grant, int amount)
    {
        _f.World.Store.Set(StoredKeys.TotalCoins, 250);
        var o = _f.Create("Hook");
        var topBar = Text("TopBar");
        // The last arm takes any name not matched above, so a new row needs an arm of its own.
        // Each delegate is bound to one component, which therefore receives both calls.
        Action give = grant switch
        {
            "CoinsController.give_reward" => o.AddComponent<CoinsController>().give_reward,
            "CoinsController.OnSuccessVideoShown" => o.AddComponent<CoinsController>().OnSuccessVideoShown,
            "RewardedVideoFreeCash.give_reward" => o.AddComponent<RewardedVideoFreeCash>(r => r.topbarcoins = topBar).give_reward,
            "VideoAd_Script.give_reward" => o.AddComponent<VideoAd_Script>().give_reward,
            "MyReward.give_reward" => o.AddComponent<MyReward>().give_reward,
            _ => o.AddComponent<ShopHandler>().OnSuccessVideoShown,
        };
        give();
        give();
        // The start of 250 exposes a grant that overwrites instead of adding: an amount of 500
        // must end at 1250, one of 1000 at 2250.
        Assert.Equal(250 + 2 * amount, Balance);
        if (grant.StartsWith("RewardedVideoFreeCash")) Assert.Equal((250 + 2 * amount).ToString(), topBar.Text);
    }

    [Theory]
    [InlineData(int.MaxValue - 10, 1000, int.MaxValue)] // stops at the top instead of wrapping negative
    [InlineData(int.MaxValue, 5, int.MaxValue)]
    [InlineData(100, 40, 140)]
    public void A_grant_past_the_largest_stored_integer_stops_there(int start, int grant, int expected)
    {
        // The first row would pass the top by 990, so both the returned value and the stored one
        // must be int.MaxValue.
        _f.World.Store.Set(StoredKeys.TotalCoins, start);
        Assert.Equal(expected, CoinWallet.Add(_f.World.Store, grant));
        Assert.Equal(expected, Balance);
    }

    [Fact]
    public void Spending_writes_the_lowered_balance_at_once()
    {
        _f.World.Store.Set(StoredKeys.TotalCoins, 5000);
        Assert.Equal(1500, CoinWallet.Spend(_f.World.Store, 3500));
        Assert.Equal(1500, Balance);
        Assert.Equal("1500", CoinWallet.Text(_f.World.Store));
    }

    [Fact]
    public void The_shop_always_opens_on_its_first_tab_whatever_was_chosen_before()
    {
        var panel = _f.Create("Shop");
        // The panel stays off until its lists are set, so the first activation already finds all
        // three tabs.
        panel.SetActive(false);
        var tabs = new List<SceneObject>();
        var pages = new List<SceneObject>();
        for (var i = 0; i < 3; i++)
        {
            var tab = _f.Create("Tab" + i, parent: panel);
            // The label must be made before the image: the colour asserts find them as Children[0]
            // and Children[1].
            _f.Create("Label", parent: tab).AddComponent<UiText>();
            _f.Create("Image", parent: tab).AddComponent<UiImage>();
            tabs.Add(tab);
            pages.Add(_f.Create("Page" + i, parent: panel));
        }
        var shop = panel.AddComponent<ShopHandler>(s => { s.upper_buttons = tabs; s.portions = pages; });

        panel.SetActive(true);
        // Tabs count from 0, so 2 selects the third page.
        shop.onhight(2);
        Assert.Equal(new[] { false, false, true }, pages.Select(p => p.ActiveSelf));
        Assert.Equal(ShopHandler.Selected, tabs[2].Transform.Children[0].Object.GetComponent<UiText>()!.Color);
        Assert.Equal(ShopHandler.Selected, tabs[2].Transform.Children[1].Object.GetComponent<UiImage>()!.Color);

        // Switching the panel off and on again is what resets it: tab 2 goes back to white and tab
        // 0 takes the selected colour.
        panel.SetActive(false);
        panel.SetActive(true);
        Assert.Equal(new[] { true, false, false }, pages.Select(p => p.ActiveSelf));
        Assert.Equal(Color.White, tabs[2].Transform.Children[0].Object.GetComponent<UiText>()!.Color);
        Assert.Equal(ShopHandler.Selected, tabs[0].Transform.Children[0].Object.GetComponent<UiText>()!.Color);
    }
}
