namespace Skyway.Content.Gameplay;

/// <summary>
/// The cars the player can drive, in garage order ("SelectedVehicle" indexes this list), read
/// from <c>assets/cars</c>. Each template is the car package's car dressed with its body, tagged
/// "Player", carrying the pickup reactions, the magnet's reach, the coin bubble, its lamps and
/// its own speed readout.
/// </summary>
public static class CarLineup
{
    /// <summary>The magnet pulls in coins this far around the car (width, height, length).</summary>
    public static readonly Vector3 MagnetReach = new(26f, 10f, 34f);

    private static readonly Lazy<CarFileData> Data = new(CarFile.Load);

    public static IReadOnlyList<CarEntry> Cars => Data.Value.Cars;

    /// <summary>The level-end blueprint rewards, in hand-out order.</summary>
    public static IReadOnlyList<BlueprintRewardData> BlueprintRewards => Data.Value.BlueprintRewards;

    public static BodyFamily Family(string name) =>
        Data.Value.Families.TryGetValue(name, out var f) ? f : throw new KeyNotFoundException($"No body family \"{name}\" in {CarFile.RelativeFolder}/{CarFile.BodiesFile}.");

    /// <summary>
    /// Every car as a template. <paramref name="uiCamera"/> draws the cars' speed readouts, so they
    /// hide with the rest of the gameplay UI.
    /// </summary>
    public static List<SceneObject> BuildTemplates(World world, Camera? uiCamera) =>
        Cars.Select(c => BuildTemplate(world, c, uiCamera)).ToList();

    public static SceneObject BuildTemplate(World world, CarEntry entry, Camera? uiCamera)
    {
        var car = CarFactory.Build(world, entry.Tuning, entry.Name, GameplayTagNames.Player);
        var lamps = CarLooks.Dress(car, entry);

        var tuning = entry.Tuning;
        var detector = car.CreateChild("CoinDetector");
        detector.Tag = GameplayTagNames.CoinDetector;
        detector.AddComponent<BoxCollider>(b => { b.Size = MagnetReach; b.IsTrigger = true; });

        // The bubble encloses the body's collider, so a flying coin reaches it before the car.
        var bubble = car.CreateChild("CoinBuble");
        bubble.Tag = GameplayTagNames.CoinBuble;
        bubble.Transform.LocalPosition = tuning.BodyCenter;
        bubble.AddComponent<BoxCollider>(b => { b.Size = tuning.BodySize + new Vector3(1.2f, 1.2f, 1.2f); b.IsTrigger = true; });

        car.AddComponent<lightController>(l => l._light.AddRange(lamps));
        var speed = SpeedReadout(world, car, uiCamera);
        car.AddComponent<PickItemsController>(p =>
        {
            p.TextKm = speed;
            p.CarModel = car.FindChild("Body");
        });
        return car;
    }

    /// <summary>
    /// A rival's car for the opponent race: the same car as the line-up's, with its own paint,
    /// tagged "Rival" and without the player's pickups, magnet reach or speed readout.
    /// </summary>
    public static SceneObject BuildRivalTemplate(World world, CarEntry entry, Color paint, int slot)
    {
        var car = CarFactory.Build(world, entry.Tuning, $"Rival{slot}_{entry.Name}", Tags.Rival);
        car.GetComponent<CarController>()!.IsPlayerCar = false;
        var lamps = CarLooks.Dress(car, entry with { Paint = paint });
        car.AddComponent<lightController>(l => l._light.AddRange(lamps));
        return car;
    }

    /// <summary>Paints for rivals, the ones furthest from <paramref name="player"/> first.</summary>
    public static List<Color> RivalPaints(Color player, int count)
    {
        Color[] palette = [new(226, 52, 52), new(40, 110, 235), new(40, 180, 90), new(250, 150, 30), new(150, 70, 210), new(240, 240, 240), new(30, 30, 36)];
        static float Far(Color a, Color b) => MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B);
        return palette.OrderByDescending(c => Far(c, player)).Take(count).ToList();
    }

    /// <summary>The car's own speed readout: a small canvas carried with the car, above the brake pedal (clear of the car on screen).</summary>
    private static SceneObject SpeedReadout(World world, SceneObject car, Camera? uiCamera)
    {
        UiSystem.For(world);
        var canvasObject = car.CreateChild("SpeedCanvas");
        canvasObject.AddComponent<UiCanvas>(c => { c.Camera = uiCamera; c.SortOrder = 11; });
        var readout = canvasObject.Node("TextKm", UiPlace.BottomRight(220, 206, 150, 84));
        var back = readout.AddComponent<UiImage>();
        back.Color = new Color(14, 22, 44, 200);
        back.CornerRadius = 26f;
        back.BlocksPointer = false;
        var number = readout.AddComponent<UiText>();
        number.Text = "0";
        number.FontSize = 44f;
        number.Bold = true;
        number.VAlign = TextVAlign.Top;
        number.Effect = TextEffect.Shadow;
        readout.Text("Unit", "km/h", UiPlace.FillBottom(24, 0, 8), 19f, UiTheme.TextMuted);
        readout.SetActive(false);
        return readout;
    }
}

/// <summary>The tags the scene gives its objects (the gameplay behaviours look them up).</summary>
public static class GameplayTagNames
{
    public const string Player = "Player";
    public const string CoinDetector = "CoinDetector";
    public const string CoinBuble = "CoinBuble";
    public const string VehicleAudioOff = "vehicle_audio_off";
}
