namespace Skyway.Content.Track;

/// <summary>
/// The assets of the track elements besides the stunts': the gates' paints and the names the
/// name tag shows for them, the gate chime, the helicopter, plane and car-start sounds, and the
/// crate a box-dropping drone lets fall.
/// </summary>
public static class TrackAssets
{
    /// <summary>
    /// What the name tag shows for each paint of <see cref="LevelSchema.Paints"/>, in the same
    /// order: the gameplay controller's <c>CarNames</c>. A gate's paints are the first ones of
    /// the palette, so the i-th paint of any gate is named by the i-th entry here.
    /// </summary>
    public static readonly IReadOnlyList<string> PaintNames =
    [
        "Crimson Comet", "Blue Bolt", "Green Viper", "Yellow Hornet", "Orange Blaze", "Purple Storm",
        "Midnight Shadow", "White Ghost", "Pink Flamingo", "Silver Arrow", "Golden Eagle", "Teal Tide",
    ];

    /// <summary>Seconds a dropped crate lies about before it goes.</summary>
    public const float CrateSeconds = 12f;

    private static readonly object Gate = new();
    private static readonly Dictionary<string, Material> Paints = new();
    private static AudioClip? _chime, _rotor, _carStart, _plane;

    /// <summary>The body paint of that name, one material per name for the whole game.</summary>
    public static Material Paint(string name)
    {
        lock (Gate)
        {
            if (!Paints.TryGetValue(name, out var m)) Paints[name] = m = LevelMaterials.Paint(name);
            return m;
        }
    }

    /// <summary>A bright two-note chime as the car drives through a gate.</summary>
    public static AudioClip GateChime() => Once(ref _chime, () =>
    {
        var a = Synth.Envelope(Synth.Mix(Synth.Tone(880f, 0.14f, Waveform.Sine, 0.5f), Synth.Tone(1760f, 0.14f, Waveform.Sine, 0.15f)), 0.005f, 0.04f, 0.6f, 0.05f);
        var b = Synth.Envelope(Synth.Mix(Synth.Tone(1318.5f, 0.3f, Waveform.Sine, 0.5f), Synth.Tone(2637f, 0.3f, Waveform.Sine, 0.12f)), 0.005f, 0.08f, 0.5f, 0.18f);
        return Synth.Clip("gate-chime", Synth.Normalize(Synth.Concat(a, b), 0.8f));
    });

    /// <summary>The helicopter: blade chops over a turbine whine, looping.</summary>
    public static AudioClip RotorLoop() => Once(ref _rotor, () =>
    {
        const float seconds = 1.2f;
        var chops = new List<float[]>();
        // Nine chops in 1.2 s: about 7.5 blade passes a second.
        for (var i = 0; i < 9; i++)
            chops.Add(Synth.Decay(Synth.LowPass(Synth.Noise(seconds / 9f, 0.9f, 0.4f, 70 + i), 0.35f), 0.06f));
        var turbine = Synth.Mix(Synth.Tone(1250f, seconds, Waveform.Sine, 0.05f), Synth.LowPass(Synth.Tone(60f, seconds, Waveform.Saw, 0.3f), 0.2f));
        return Synth.Clip("helicopter", Synth.MakeLoop(Synth.Normalize(Synth.Mix(Synth.Concat(chops.ToArray()), turbine), 0.8f), 0.1f));
    });

    /// <summary>An engine catching: a starter whirr, then a revving burble.</summary>
    public static AudioClip CarStart() => Once(ref _carStart, () =>
    {
        var starter = Synth.Envelope(Synth.Sweep(90f, 140f, 0.5f, Waveform.Square, 0.25f), 0.02f, 0.1f, 0.8f, 0.05f);
        var rev = Synth.Envelope(Synth.LowPass(Synth.Sweep(70f, 210f, 0.9f, Waveform.Saw, 0.6f), 0.25f), 0.02f, 0.2f, 0.7f, 0.3f);
        return Synth.Clip("car-start", Synth.Normalize(Synth.Concat(starter, rev), 0.8f));
    });

    /// <summary>A propeller plane's drone, looping.</summary>
    public static AudioClip PlaneLoop() => Once(ref _plane, () =>
    {
        const float seconds = 1.5f;
        var engine = Synth.Mix(Synth.LowPass(Synth.Tone(85f, seconds, Waveform.Saw, 0.5f), 0.25f), Synth.Tone(170f, seconds, Waveform.Square, 0.08f));
        var air = Synth.LowPass(Synth.Noise(seconds, 0.2f, 0.3f, 91), 0.4f);
        return Synth.Clip("plane", Synth.MakeLoop(Synth.Normalize(Synth.Mix(engine, air), 0.7f), 0.15f));
    });

    private static AudioClip Once(ref AudioClip? slot, Func<AudioClip> make)
    {
        lock (Gate) return slot ??= make();
    }

    /// <summary>
    /// The crate a drone drops: a light box that falls, tumbles and is knocked about, and goes
    /// after <see cref="CrateSeconds"/>. One template per running game.
    /// </summary>
    public static SceneObject CrateTemplate(World world)
    {
        var held = world.Services.GetOrAdd(static _ => new CrateTemplateHolder());
        if (held.Template is { IsDestroyed: false } t) return t;
        t = world.CreateTemplate("MysteryBox");
        t.AddComponent<MeshRenderer>(r => { r.Mesh = ElementModels.Crate; r.Material = ElementModels.Painted; });
        t.AddComponent<BoxCollider>(b => b.Size = Vector3.One);
        t.AddComponent<RigidBody>(b => { b.Mass = 25f; b.Drag = 0.05f; });
        t.AddComponent<Expire>(e => e.Seconds = CrateSeconds);
        held.Template = t;
        return t;
    }

    private sealed class CrateTemplateHolder
    {
        public SceneObject? Template;
    }
}

