using System.Numerics;
using Skyway.Engine;
using Skyway.Vehicle;

namespace Skyway.Game.Tests;

/// <summary>
/// The parts of a gameplay scene the track, crash and clock behaviours talk to: the gameplay
/// controller (its start sequence held back, the level is built here), the UI controller, the
/// checkpoint and revive controllers, a master fail volume and a player car with its coin
/// detector and coin bubble.
/// </summary>
public sealed class GameplayRig : IDisposable
{
    public readonly Fixture F = new();
    public readonly GameManager Gm;
    public readonly AudioSource GmAudio;
    public readonly UIManager Ui;
    public readonly SceneObject Pedals;
    public readonly PlayerReviveController Revive;
    public readonly CheckPointController CheckPoints;
    public readonly LevelFailedController Master;
    public readonly Camera CrashCamera;
    public readonly Camera CarCameraView;
    public readonly AudioSource Music;
    public readonly SceneObject Level;
    public readonly SceneObject Spawn;
    public readonly SceneObject Car;
    public readonly RigidBody Body;
    public readonly SceneObject Bubble;
    public readonly SceneObject Detector;
    public readonly vehicle_audio_off CarSounds;
    public readonly SceneObject EngineSound;

    public static readonly Vector3 CarStart = new(500, 500, 500);

    /// <summary>A minute long, so a playing source is still playing when a test looks.</summary>
    public static readonly AudioClip Clip = new("clip", new float[600], sampleRate: 10);
    public static readonly AudioClip MagnetClip = new("magnet", new float[16]);
    public static readonly AudioClip CheckpointClip = new("checkpoint", new float[16]);
    public static readonly AudioClip StopClip = new("stop", new float[16]);

    public GameplayRig(int mode = 0, float reviveSeconds = 10f)
    {
        var store = F.World.Store;
        store.Set(StoredKeys.Mode, mode);
        store.Set(StoredKeys.TotalCoins, 100);

        Level = F.Create("Level");
        Spawn = F.Create("Spawn", parent: Level);
        Spawn.Transform.Position = new Vector3(0, 10, 0);
        F.Create("IntroCamera", parent: Spawn).Transform.LocalPosition = new Vector3(0, 50, -80);
        var stats = Level.AddComponent<LevelStats>(s => s._spawnPosition = Spawn.Transform);

        var ui = F.Create("UI");
        SceneObject Panel(string name)
        {
            var p = F.Create(name, parent: ui);
            p.SetActive(false);
            return p;
        }
        Pedals = F.Create("Pedals", parent: ui);
        Ui = ui.AddComponent<UIManager>(u =>
        {
            u.Controls = [Pedals];
            u.WinDialouge = Panel("Win");
            u.LoseDialouge = Panel("Lose");
        });
        var revivePanel = Panel("RevivePanel");
        Revive = F.Create("Revive").AddComponent<PlayerReviveController>(r =>
        {
            r.RevivePanel = revivePanel;
            r.FillBar = F.Create("Fill", parent: revivePanel).AddComponent<UiImage>();
            r.countDown = F.Create("Count", parent: revivePanel).AddComponent<UiText>();
            r.TotalTime = reviveSeconds;
        });
        CheckPoints = F.Create("CheckPoints").AddComponent<CheckPointController>();

        var crashCam = F.Create("CrashCamera");
        CrashCamera = crashCam.AddComponent<Camera>();
        Music = F.Create("Music").AddComponent<AudioSource>();
        Music.Clip = Clip;
        Music.Play();
        var crashed = Panel("Crashed");
        var masterObject = F.Create("LevelFail");
        Master = masterObject.AddComponent<LevelFailedController>(m =>
        {
            m.GameplayMusic = Music;
            m.Crashed = crashed;
            m.revive = Revive;
            m.cam = crashCam;
        });

        // The car package runs real physics: the car floats, away from the volumes tests put at the origin.
        Car = F.Create("Car", "Player");
        Car.Transform.Position = CarStart;
        Car.AddComponent<BoxCollider>();
        Body = Car.AddComponent<RigidBody>(b => b.UseGravity = false);
        var controller = Car.AddComponent<CarController>();
        Car.AddComponent<PickItemsController>();
        // The coin bubble reaches past the car's body, so a flying coin meets it first.
        Bubble = F.Volume("CoinBubble", "CoinBuble", Car);
        Bubble.GetComponent<BoxCollider>()!.Size = new Vector3(3, 3, 3);
        Detector = F.Volume("CoinDetector", "CoinDetector", Car);

        var carCamera = F.Create("CarCamera");
        var magnetBubble = F.World.CreateTemplate("MagnetBubble");

        var gmObject = F.Create("GameManager");
        GmAudio = gmObject.AddComponent<AudioSource>();
        Gm = gmObject.AddComponent<GameManager>(g =>
        {
            // The start sequence builds levels and spawns cars; here the scene is built by hand.
            g.Enabled = false;
            g.levelStats = stats;
            g.activeLevel = Level;
            g.currentVehicle = controller;
            g.carCamera = carCamera.AddComponent<CarCamera>();
            g.LevelFail_Controller = masterObject;
            g.chance = Panel("Chance");
            g.totalCoins = F.Create("CoinsText", parent: ui).AddComponent<UiText>();
            g.coinsAnim = Panel("CoinsAnim");
            g.PositionSavedMsg = Panel("PositionSaved");
            g.bloomSound = F.Create("BloomSound").AddComponent<AudioSource>();
            g.bloomSound.Clip = Clip;
            g.MagnetEffect = magnetBubble;
            g.MagetSound = MagnetClip;
            g.CHECKPOINT_sOUND = CheckpointClip;
            g.CarStopSound = StopClip;
            g.GameplayMusic = Music;
        });

        Revive.gm = Gm;

        var sounds = F.Create("CarSounds", "vehicle_audio_off");
        CarSounds = sounds.AddComponent<vehicle_audio_off>();
        EngineSound = F.Create("EngineSound", parent: Car);
        CarSounds.get_all_audiosources(EngineSound);

        F.Step();
        CarCameraView = Gm.carCamera!.Object.GetComponentInChildren<Camera>(includeInactive: true)!;
    }

    /// <summary>The magnet bubble the gameplay controller made on the coin bubble, if any.</summary>
    public SceneObject? MagnetBubble => Gm.MagnetEffect_Recived;

    public bool BloomOn => CarCameraView.Bloom.Enabled;

    /// <summary>Whether the lose or win panel has come up, i.e. an outcome finished its wait.</summary>
    public bool Lost => Ui.LoseDialouge!.ActiveSelf && !Ui.WinDialouge!.ActiveSelf;
    public bool Won => Ui.WinDialouge!.ActiveSelf;

    public int OutcomesShown => F.World.Log.Count("?????????");

    public void Dispose() => F.Dispose();
}
