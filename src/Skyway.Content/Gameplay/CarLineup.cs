using System.Numerics;
using Skyway.Engine;
using Skyway.Game;
using Skyway.Vehicle;

namespace Skyway.Content.Gameplay;

/// <summary>One car of the line-up: its name, how it drives, its paint and body shape.</summary>
public sealed record CarEntry(string Name, CarTuning Tuning, Color Paint, Color Trim);

/// <summary>
/// The cars the player can drive, in garage order ("SelectedVehicle" indexes this list). Each
/// template is the car package's car dressed with its body, tagged "Player", carrying the
/// pickup reactions, the magnet's reach, the coin bubble, its lamps and its own speed readout.
/// </summary>
public static class CarLineup
{
    /// <summary>The magnet pulls in coins this far around the car (width, height, length).</summary>
    public static readonly Vector3 MagnetReach = new(26f, 10f, 34f);

    public static readonly IReadOnlyList<CarEntry> Cars =
    [
        // An all-rounder: the tuning the level checks were made with.
        new("Falcon", CarTuning.Default with { ShapeId = "sport" }, new Color(214, 40, 40), new Color(30, 30, 36)),
        new("Bison", CarTuning.From(acceleration: 9.5f, topSpeedKmh: 190f, steerLockDeg: 28f, steerResponse: 3.5f, grip: 1.05f, mass: 1500f, shapeId: "muscle")
            with { BodySize = new Vector3(1.9f, 0.75f, 4.5f), BodyCenter = new Vector3(0f, 0.78f, 0f), FrontAxleZ = 1.45f, RearAxleZ = -1.4f },
            new Color(36, 92, 210), new Color(240, 240, 245)),
        new("Hopper", CarTuning.From(acceleration: 10.5f, topSpeedKmh: 160f, steerLockDeg: 36f, steerResponse: 5f, grip: 1.4f, mass: 950f, shapeId: "buggy")
            with { BodySize = new Vector3(1.7f, 0.7f, 3.4f), FrontAxleZ = 1.15f, RearAxleZ = -1.1f, WheelRadius = 0.38f },
            new Color(120, 200, 40), new Color(40, 40, 40)),
        new("Comet", CarTuning.From(acceleration: 11.5f, topSpeedKmh: 215f, steerLockDeg: 30f, steerResponse: 4.5f, grip: 1.5f, mass: 1100f, shapeId: "racer")
            with { BodySize = new Vector3(1.9f, 0.6f, 4.4f), BodyCenter = new Vector3(0f, 0.7f, 0f), CenterOfMass = new Vector3(0f, 0.36f, 0f) },
            new Color(255, 186, 24), new Color(24, 24, 28)),
        new("Brick", CarTuning.From(acceleration: 7f, topSpeedKmh: 150f, steerLockDeg: 30f, steerResponse: 3f, grip: 1.1f, mass: 1750f, shapeId: "van")
            with { BodySize = new Vector3(1.9f, 1.4f, 4.3f), BodyCenter = new Vector3(0f, 1.05f, 0f), CenterOfMass = new Vector3(0f, 0.5f, 0f) },
            new Color(238, 238, 232), new Color(220, 60, 40)),
    ];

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
