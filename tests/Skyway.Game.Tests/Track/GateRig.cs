/*
 * Builds the world that car-change gate tests act on and exposes its parts as public fields for
 * them to read. The constructor creates the car, the interface, the overlay and the sounds first,
 * then the GameManager that refers to them, then the boost controller that refers back to the
 * manager, and finally steps once. Gate adds a gate to this world and Pass sends the car into it.
 * The two probes record side effects: one through the enable and disable callbacks, the other
 * through a message.
 */
using Skyway.Engine;
using Skyway.Vehicle;

namespace Skyway.Game.Tests.Track;

/// <summary>Counts the enable and disable calls of the object it sits on.</summary>
public sealed class ActivationProbe : Behaviour
{
    /// <summary>
    /// Running totals that are not reset here; to judge one action, compare with a count read
    /// before it.
    /// </summary>
    public int Enables, Disables;
    protected override void OnEnabled() => Enables++;
    protected override void OnDisabled() => Disables++;
}

/// <summary>Answers the press-scale reset a gameplay button receives during the advertisement break.</summary>
public sealed class PressScaleProbe : Behaviour
{
    /// <summary>
    /// One table serves all instances, and each call gets the probe concerned as its argument. The
    /// key is the method's own name, so renaming SetDefault also changes the message it answers.
    /// </summary>
    private static readonly MessageTable<PressScaleProbe> Answers = new MessageTable<PressScaleProbe>().On(nameof(SetDefault), static p => p.SetDefault());

    protected override MessageTable Messages => Answers;

    public int Resets;
    public void SetDefault() => Resets++;
}

/// <summary>
/// A gameplay scene for the car-change gates: the gameplay controller (start sequence held
/// back) with its name tag, car names, music, break overlay, canvas, countdown text,
/// notification sound, car controls panel and two buttons; a player car whose body model has
/// two material slots; the boost controller; and gates made on demand.
/// </summary>
public sealed class GateRig : IDisposable
{
    /// <summary>
    /// The clips are static and shared by every rig, so tests can tell by reference which one a
    /// source holds.
    /// </summary>
    public static readonly AudioClip SceneMusic = new("scene-music", new float[16]);
    public static readonly AudioClip[] Clips = Enumerable.Range(0, 4).Select(i => new AudioClip("bg" + i, new float[16])).ToArray();
    public static readonly AudioClip Ping = new("ping", new float[16]);

    public readonly Fixture F = new();
    public readonly GameManager Gm;
    public readonly SceneObject Car;
    public readonly CarController Controller;
    public readonly MeshRenderer BodyRenderer;
    public readonly Material Paint = new() { Name = "factory paint" };
    public readonly Material Glass = new() { Name = "glass" };
    public readonly SceneObject NameTag;
    public readonly UiText NameText;
    public readonly AudioSource Music;
    public readonly SceneObject Overlay, AdPanel, ContinueButton, Canvas, ControlsPanel;
    public readonly ActivationProbe ControlsProbe;
    public readonly UiText Counter;
    public readonly AudioSource Notification;
    public readonly PressScaleProbe[] Buttons;
    public readonly BoostController Boost;
    public readonly SceneObject Wind;

    /// <summary>
    /// Pass false to build the scene without an AdsCalling component.
    /// </summary>
    public GateRig(bool withAdsCaller = true)
    {
        Car = F.Create("Car", "Player");
        Car.AddComponent<BoxCollider>();
        // Without gravity the car stays where a test puts it, however many steps run.
        Car.AddComponent<RigidBody>().UseGravity = false;
        Controller = Car.AddComponent<CarController>();
        var body = F.Create("Body", parent: Car);
        BodyRenderer = body.AddComponent<MeshRenderer>();
        // Slot 0 holds the paint and slot 1 the glass, so a test can tell a repaint of one from a
        // change to the other.
        BodyRenderer.Materials = [Paint, Glass];
        Car.AddComponent<PickItemsController>(p => p.CarModel = body);

        var ui = F.Create("Canvas");
        Canvas = ui;
        NameTag = F.Create("CarNameTag", parent: ui);
        NameText = F.Create("Text", parent: NameTag).AddComponent<UiText>();
        Counter = F.Create("Counter", parent: ui).AddComponent<UiText>();
        ControlsPanel = F.Create("CarControls");
        ControlsProbe = ControlsPanel.AddComponent<ActivationProbe>();
        Buttons = [F.Create("Pause", parent: ui).AddComponent<PressScaleProbe>(), F.Create("Nos", parent: ui).AddComponent<PressScaleProbe>()];

        Overlay = F.Create("AD_in_321");
        AdPanel = F.Create("Adpanel", parent: Overlay);
        ContinueButton = F.Create("Continue", parent: Overlay);
        // Only the overlay's own switch is cleared. The panel and button below it keep theirs on
        // and show as soon as the overlay does.
        Overlay.SetActive(false);

        Music = F.Create("Music").AddComponent<AudioSource>();
        Music.Clip = SceneMusic;
        Notification = F.Create("Notification").AddComponent<AudioSource>();
        Notification.Clip = Ping;

        // The manager needs this object and the boost controller needs the manager. The object is
        // therefore made first, and its component is added once Gm exists.
        var boostObject = F.Create("BoostController");
        Wind = F.Create("Wind");

        var gmObject = F.Create("GameManager");
        gmObject.AddComponent<AudioSource>();
        Gm = gmObject.AddComponent<GameManager>(g =>
        {
            // Disabled while being configured, before the step that ends the constructor could run
            // its start sequence.
            g.Enabled = false;
            g.currentVehicle = Controller;
            g.CarNameTag = NameTag;
            g.CarNames = ["Red", "Green", "Blue", "Gold"];
            g.GameplayMusic = Music;
            // A copy, so a change the manager makes to its own collection can't reach the shared
            // static array.
            g.BGMusic = [.. Clips];
            g.AD_in_321 = Overlay;
            g.canvas1 = Canvas;
            g.counterText = Counter;
            g.NotificationSound = Notification;
            g.CarControlsPanel = ControlsPanel;
            g.ButtonsList_ = [.. Buttons.Select(b => b.Object)];
            g.boostController = boostObject;
        });
        Boost = boostObject.AddComponent<BoostController>(b =>
        {
            b.gm = Gm;
            b.Wind = Wind;
        });
        if (withAdsCaller) F.Create("Ads").AddComponent<AdsCalling>();
        // Lets the new components have their first run before a test acts.
        F.Step();
    }

    /// <summary>
    /// New materials on each call, named paint0, paint1 and so on; two gates built with the default
    /// therefore share none.
    /// </summary>
    public static Material[] Paints(int n) => Enumerable.Range(0, n).Select(i => new Material { Name = "paint" + i }).ToArray();

    /// <summary>A gate with its own sound and the given paints (four by default).</summary>
    public CarChanger_Script Gate(Material[]? paints = null, string name = "Gate")
    {
        var o = F.Volume(name, "Untagged");
        var sound = o.AddComponent<AudioSource>();
        sound.Clip = Ping;
        // Only null brings the four default paints; an empty array is passed on as it is, for a
        // gate with no paints.
        var gate = o.AddComponent<CarChanger_Script>(g => g.CarMaterials = paints ?? Paints(4));
        F.Step();
        return gate;
    }

    public void Pass(CarChanger_Script gate, int times = 1)
    {
        // Entries are raised without a step between them, so with times above 1 they all fall in
        // the same frame. Step the fixture between calls to spread them out.
        for (var i = 0; i < times; i++) Fixture.Enter(gate.Object, Car);
    }

    public World World => F.World;

    public void Dispose() => F.Dispose();
}
