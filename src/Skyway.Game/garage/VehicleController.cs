namespace Skyway.Game;

/// <summary>
/// The garage: the line-up shown one car at a time on the display spot, with its name, stat
/// bars, blueprint progress and lock state; buying a locked car with coins, and storing the car
/// to drive. The car on show starts from the stored choice each visit and is stored only by
/// <see cref="StartButtonPressed"/>.
/// </summary>
public sealed class VehicleController : Behaviour, IShownCarStats
{
    /// <summary>The garage of the world being run.</summary>
    public static VehicleController? instance => World.Current?.Services.Find<VehicleController>();

    public const float CelebrationSeconds = 2.5f;

    /// <summary>Index into <see cref="Vehicles"/> of the car on show (per garage, so two worlds never share it).</summary>
    public int selectedVehicle;
    public List<SceneObject> Vehicles = new();
    public SceneObject? CarSpawnPos;
    public UiText? CarNameText;
    public UiText? Price;
    public SceneObject? LockObj;
    public SceneObject? PlayBtn;
    public SceneObject? NoCoinsDialog;
    public SceneObject? NextBtn, PrevBtn;
    public SceneObject? specs;
    public SceneObject? CarSpwanParticles;
    public SceneObject? CarUnlockedParticles;
    public AudioSource? CarUnlockedSound;
    public AudioSource? lefttight_Sounds;
    public CoinsController? coins;
    public GetBluePrintValueUI? BluePrint_Image;
    public SceneObject? VS;

    private int Count => Vehicles.Count;
    private LockController? Shown => selectedVehicle >= 0 && selectedVehicle < Count ? Vehicles[selectedVehicle].GetComponent<LockController>() : null;

    protected override void OnCreated()
    {
        Provide(this);
        // A stored choice outside the line-up (a shorter line-up, a hand-edited store) shows the first car.
        selectedVehicle = Store.Get(StoredKeys.SelectedVehicle);
        if (selectedVehicle < 0 || selectedVehicle >= Count) selectedVehicle = 0;
        PrevBtn?.SetActive(selectedVehicle > 0);
        NextBtn?.SetActive(selectedVehicle < Count - 1);
        CheckVehicles();
        CarUnlockedParticles?.SetActive(false);
    }

    /// <summary>Shows the car at <see cref="selectedVehicle"/> with its name, blueprint bar, and price or play control.</summary>
    public void CheckVehicles()
    {
        foreach (var car in Vehicles) car?.SetActive(false);
        if (Count == 0) return;
        var shown = Vehicles[selectedVehicle];
        if (CarSpawnPos is not null) shown.Transform.Position = CarSpawnPos.Transform.Position;
        shown.SetActive(true);
        var lockState = shown.GetComponent<LockController>();
        // Enabling runs the lock test; a car whose showroom is hidden is not enabled yet, so test it here.
        if (lockState is not null && !shown.ActiveInHierarchy) lockState.isLock = lockState.isLocked();
        if (CarNameText is not null) CarNameText.Text = lockState?.prefix ?? shown.Name;
        if (BluePrint_Image is not null)
        {
            BluePrint_Image.Object.SetActive(true);
            BluePrint_Image.values_are(selectedVehicle);
        }
        if (lockState is { isLock: true })
        {
            PlayBtn?.SetActive(false);
            LockObj?.SetActive(true);
            if (Price is not null) Price.Text = lockState.price.ToString(CultureInfo.InvariantCulture);
        }
        else
        {
            PlayBtn?.SetActive(true);
            LockObj?.SetActive(false);
        }
        lefttight_Sounds?.Play();
    }

    public void Next()
    {
        specs?.SetActive(false);
        PrevBtn?.SetActive(true);
        if (selectedVehicle < Count - 1) selectedVehicle++;
        if (selectedVehicle == Count - 1) NextBtn?.SetActive(false);
        ShowStep();
    }

    public void Prev()
    {
        NextBtn?.SetActive(true);
        specs?.SetActive(false);
        if (selectedVehicle > 0) selectedVehicle--;
        if (selectedVehicle == 0) PrevBtn?.SetActive(false);
        ShowStep();
    }

    /// <summary>The stat panel comes back (restarting its bars), the car is shown and its arrival effect replays.</summary>
    private void ShowStep()
    {
        specs?.SetActive(true);
        CheckVehicles();
        CarSpwanParticles?.SetActive(false);
        CarSpwanParticles?.SetActive(true);
    }

    /// <summary>Buys the car on show when the balance is strictly above its price; else the no-coins dialog.</summary>
    public void BuyButtonPressed()
    {
        if (Shown is not { isLock: true } car) return;
        var balance = CoinWallet.Read(Store);
        if (car.price >= balance)
        {
            NoCoinsDialogShow();
            return;
        }
        PurchaseVehicle(selectedVehicle);
        CarUnlockedParticles?.SetActive(true);
        CarUnlockedSound?.Play();
        RunLater(TurnOFFCarUnlockedSounadnFX, CelebrationSeconds);
    }

    public void PurchaseVehicle(int i)
    {
        if (i < 0 || i >= Count || Vehicles[i].GetComponent<LockController>() is not { } car) return;
        if (CoinWallet.Read(Store) < car.price) NoCoinsDialogShow();
        else Purchase_Yes();
    }

    public void Purchase_Yes()
    {
        Shown?.Purchase();
        coins?.DisplayCoins();
        CheckVehicles();
    }

    public void NoCoinsDialogShow() => NoCoinsDialog?.SetActive(true);

    public void Close_NoCoinsDialog() => NoCoinsDialog?.SetActive(false);

    public void TurnOFFCarUnlockedSounadnFX()
    {
        CarUnlockedParticles?.SetActive(false);
        CarUnlockedSound?.Stop();
    }

    public void Back() => VS?.SetActive(false);

    /// <summary>Stores the car on show as the car to drive; a locked car is never stored.</summary>
    public void StartButtonPressed()
    {
        if (Shown is { isLock: true }) return;
        Store.Set(StoredKeys.SelectedVehicle, selectedVehicle);
    }

    public bool TryGetShownStats(out CarStats stats)
    {
        stats = Shown?.Stats ?? default;
        return Shown is not null;
    }
}
