/*
 * Tests the car selection screen: browsing, locks, buying and storing the choice. Most tests call
 * one builder, which can preset the store, then creates four priced cars and their UI, and steps
 * once so that everything has started. They then press the controls by calling the controller's
 * methods and compare the UI objects with the saved settings. The tests of the lock and the career
 * marker skip the builder and set up just the one component they need.
 */
using Skyway.Engine;

namespace Skyway.Game.Tests.Garage;

/// <summary>A garage of four cars on a display spot, built in code.</summary>
public sealed class GarageTests : IDisposable
{
    private readonly Fixture _f = new();
    /// <summary>
    /// These fields are filled by the builder method, so a test that does not call it must not
    /// touch them.
    /// </summary>
    private VehicleController _g = null!;
    private SceneObject _lock = null!, _play = null!, _dialog = null!, _next = null!, _prev = null!, _party = null!;
    private UiText _name = null!, _price = null!, _coins = null!;
    private AudioSource _partySound = null!;

    public void Dispose() => _f.Dispose();

    private SettingsStore Store => _f.World.Store;

    /// <summary>Cars: "Free" (0 coins), "Cheap" 1000, "Dear" 5000, "Top" 9000; on a hidden showroom when asked.</summary>
    private VehicleController Garage(Action<SettingsStore>? preset = null, bool hiddenShowroom = false)
    {
        // Runs before anything is created, so the components find the preset values when they
        // start.
        preset?.Invoke(Store);
        var showroom = _f.Create("Showroom");
        // Hiding the parent keeps the cars inactive in the scene even when their own flag is on.
        showroom.SetActive(!hiddenShowroom);
        var spot = _f.Create("CarSpawnPos");
        spot.Transform.Position = new System.Numerics.Vector3(3, 0, 7);
        var cars = new List<SceneObject>();
        var prices = new[] { ("Free", 0), ("Cheap", 1000), ("Dear", 5000), ("Top", 9000) };
        for (var i = 0; i < prices.Length; i++)
        {
            var (name, price) = prices[i];
            var car = _f.Create(name, parent: showroom);
            // The cars start hidden, so a visible one was switched on by the garage.
            car.SetActive(false);
            // A for loop has one variable shared by all closures, so the lambda gets its own copy.
            var id = i;
            // Acceleration grows with the index, which tells the cars apart in the stats: index 2
            // gives 0.1 x 3 = 0.3.
            car.AddComponent<LockController>(l => { l.prefix = name; l.id = id; l.price = price; l.acceleration = 0.1f * (id + 1); });
            cars.Add(car);
        }
        _name = _f.Create("Name").AddComponent<UiText>();
        _price = _f.Create("Price").AddComponent<UiText>();
        _coins = _f.Create("Coins").AddComponent<UiText>();
        (_lock, _play, _dialog, _next, _prev, _party) = (_f.Create("Lock"), _f.Create("Play"), _f.Create("NoCoins"), _f.Create("Next"), _f.Create("Prev"), _f.Create("Party"));
        // Starts closed, so finding it open later means a purchase was refused.
        _dialog.SetActive(false);
        _partySound = _party.AddComponent<AudioSource>();
        var coins = _f.Create("CoinsDisplay").AddComponent<CoinsController>(c => c.CoinsText = _coins);
        _g = _f.Create("Garage").AddComponent<VehicleController>(g =>
        {
            g.Vehicles = cars;
            g.CarSpawnPos = spot;
            g.CarNameText = _name;
            g.Price = _price;
            g.LockObj = _lock;
            g.PlayBtn = _play;
            g.NoCoinsDialog = _dialog;
            g.NextBtn = _next;
            g.PrevBtn = _prev;
            g.CarUnlockedParticles = _party;
            g.CarUnlockedSound = _partySound;
            g.coins = coins;
        });
        // One frame lets the garage read the stored choice and fill in the UI before the test
        // looks.
        _f.Step();
        return _g;
    }

    private SceneObject Car(int i) => _g.Vehicles[i];
    private int Balance => Store.Get(StoredKeys.TotalCoins);

    [Fact]
    public void Opens_on_the_stored_car_showing_it_alone_on_the_spot_with_its_name_and_lock()
    {
        Garage(s => s.Set(StoredKeys.SelectedVehicle, 2));
        Assert.Equal(2, _g.selectedVehicle);
        // The cars' own flags are compared, so exactly one of the four may be on.
        Assert.Equal(new[] { false, false, true, false }, _g.Vehicles.Select(c => c.ActiveSelf));
        Assert.Equal(new System.Numerics.Vector3(3, 0, 7), Car(2).Transform.Position);
        Assert.Equal("Dear", _name.Text);
        Assert.True(_lock.ActiveSelf);
        Assert.False(_play.ActiveSelf);
        Assert.Equal("5000", _price.Text);
        Assert.True(_g.TryGetShownStats(out var stats));
        Assert.Equal(0.3f, stats.Acceleration, 4);
    }

    [Fact]
    public void A_locked_car_on_a_hidden_showroom_still_shows_its_lock_and_price()
    {
        // The shown car stays inactive under its hidden parent, so its lock and price must not
        // depend on the car being active in the scene.
        Garage(s => s.Set(StoredKeys.SelectedVehicle, 3), hiddenShowroom: true);
        Assert.True(_lock.ActiveSelf);
        Assert.False(_play.ActiveSelf);
        Assert.Equal("9000", _price.Text);
    }

    [Fact]
    public void Browsing_stops_at_both_ends_hides_the_arrow_there_and_never_writes_the_store()
    {
        Garage();
        Assert.False(_prev.ActiveSelf, "no previous car from the first");
        // Stepping back from the first car must stay at 0 and not wrap round to the last.
        _g.Prev();
        Assert.Equal(0, _g.selectedVehicle);
        Assert.False(_prev.ActiveSelf);
        // Three steps reach the last of four cars, and the other two must leave the index at 3.
        for (var i = 0; i < 5; i++) _g.Next();
        Assert.Equal(3, _g.selectedVehicle);
        Assert.False(_next.ActiveSelf);
        Assert.True(_prev.ActiveSelf);
        Assert.Equal("Top", _name.Text);
        _g.Prev();
        Assert.True(_next.ActiveSelf);
        Assert.Equal(2, _g.selectedVehicle);
        // The key must be absent altogether, not merely unchanged: browsing is no choice.
        Assert.False(Store.Has(StoredKeys.SelectedVehicle));
    }

    [Theory]
    // balance, price of the car on show, bought?, balance after
    [InlineData(5000, 5000, false, 5000)] // equal to the price is not enough
    [InlineData(5001, 5000, true, 1)]
    [InlineData(0, 1000, false, 0)]
    [InlineData(9999, 1000, true, 8999)]
    public void A_locked_car_is_bought_only_with_a_balance_above_its_price(int balance, int price, bool bought, int after)
    {
        // The price column also selects the car: the loop browses on until the car on show has
        // that price, so it must be one of the garage's prices.
        Garage(s => s.Set(StoredKeys.TotalCoins, balance));
        while (_g.Vehicles[_g.selectedVehicle].GetComponent<LockController>()!.price != price) _g.Next();
        var car = Car(_g.selectedVehicle).GetComponent<LockController>()!;
        _g.BuyButtonPressed();

        Assert.Equal(after, Balance);
        Assert.Equal(bought, !car.isLock);
        // Ownership is saved as 1 under the car's own key, and a refused purchase leaves it at 0.
        Assert.Equal(bought ? 1 : 0, Store.Get(car.UnlockKey));
        Assert.Equal(!bought, _dialog.ActiveSelf);
        Assert.Equal(bought, _play.ActiveSelf);
        Assert.Equal(!bought, _lock.ActiveSelf);
        Assert.Equal(bought, _party.ActiveSelf);
        Assert.Equal(after.ToString(), _coins.Text);
        // A bought car costs nothing from then on, in line with the lock test for a stored 1.
        if (bought) Assert.Equal(0, car.price);
    }

    [Theory]
    // stored unlock value, scene price: locked?, price after the test
    [InlineData(0, 0, false, 0)]    // a free car needs no key
    [InlineData(0, 1000, true, 1000)]
    [InlineData(1, 1000, false, 0)] // owned: unlocked whatever its price, and it costs nothing more
    [InlineData(2, 1000, false, 1000)] // another value opens it too, without clearing the price
    public void The_lock_test(int stored, int price, bool locked, int priceAfter)
    {
        // A stored value of 0 is tested by leaving the key unset, which reads as 0. The name and
        // number must match the prefix and id given to the car below.
        if (stored != 0) Store.Set(StoredKeys.CarOwned("Rover", 3), stored);
        var car = _f.Create("Rover").AddComponent<LockController>(l => { l.prefix = "Rover"; l.id = 3; l.price = price; });
        Assert.Equal(locked, car.isLocked());
        Assert.Equal(priceAfter, car.price);
        // The log line joins prefix, id and stored value, for example "Rover3 0".
        Assert.True(_f.World.Log.Contains("Rover3 " + stored));
    }

    [Fact]
    public void The_celebration_ends_two_and_a_half_seconds_after_a_purchase_even_when_browsing_away()
    {
        // 2000 coins are enough for the second car at 1000.
        Garage(s => s.Set(StoredKeys.TotalCoins, 2000));
        _g.Next();
        _g.BuyButtonPressed();
        Assert.True(_party.ActiveSelf);
        // Browsing on right after the purchase must neither cut the celebration short nor keep it
        // going.
        _g.Next();
        // Still on at 2.4 s and off at 2.6 s, which brackets the 2.5 s.
        _f.Run(2.4f);
        Assert.True(_party.ActiveSelf);
        _f.Run(0.2f);
        Assert.False(_party.ActiveSelf);
    }

    [Fact]
    public void Only_the_play_control_stores_the_car_and_never_a_locked_one()
    {
        Garage();
        _g.Next();
        _g.StartButtonPressed();
        Assert.False(Store.Has(StoredKeys.SelectedVehicle), "a locked car is not the car to drive");
        // Ownership is written straight to the store, so the garage has to check its cars again
        // before the play control accepts this one.
        Store.Set(StoredKeys.CarOwned("Cheap", 1), 1);
        _g.CheckVehicles();
        _g.StartButtonPressed();
        Assert.Equal(1, Store.Get(StoredKeys.SelectedVehicle));
    }

    [Fact]
    public void A_stored_choice_outside_the_line_up_shows_the_first_car()
    {
        // Valid indexes run from 0 to 3. The fallback is the first car, which is free, so the play
        // button shows as well.
        Garage(s => s.Set(StoredKeys.SelectedVehicle, 17));
        Assert.Equal(0, _g.selectedVehicle);
        Assert.Equal("Free", _name.Text);
        Assert.True(_play.ActiveSelf);
    }

    [Fact]
    public void The_career_marker_goes_away_once_progress_reaches_its_day_and_does_not_look_again()
    {
        // Progress of 4 reaches day 4 but not day 5, so one marker goes and the other stays.
        Store.Set(StoredKeys.UnlockedLevelsCareerMode, 4);
        var gone = _f.Create("Gone");
        gone.AddComponent<UnlockAt_Script>(u => u.UnlockatDay = 4);
        var stays = _f.Create("Stays");
        stays.AddComponent<UnlockAt_Script>(u => u.UnlockatDay = 5);
        _f.Step();
        // Progress of 9 is past day 5 too. The second marker must stay, because the comparison was
        // made once, in the first frame.
        Store.Set(StoredKeys.UnlockedLevelsCareerMode, 9);
        _f.Step();
        Assert.False(gone.ActiveSelf);
        Assert.True(stays.ActiveSelf);
    }
}
