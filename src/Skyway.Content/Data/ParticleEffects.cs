/*
 * Turns the particle file into looks, each a list of actions that set values on an emitter.
 * GameDataFiles.Check hands the parsed file to ParticleFile.Read, which runs one table of field
 * readers over each effect's entry. A reader that gets a value returns an action holding it, and
 * one that gets none returns null and is dropped. The actions become a ParticleLook in
 * GameData.Particles, where Of finds it by effect and ApplyTo runs it on a particle system.
 */
namespace Skyway.Content.Data;

/// <summary>The particle effects the scenes use, in the order of their entries in the particle file.</summary>
public enum ParticleEffect { Confetti, HelicopterDust, NosFlame, CarArrival, CarUnlocked, Exhaust, Smoke, Sparks }

/// <summary>One effect of the particle file: the emitter settings it changes from the defaults.</summary>
public sealed class ParticleLook(IReadOnlyList<Action<ParticleSystem>> settings)
{
    /// <summary>The shipped look of <paramref name="effect"/>.</summary>
    public static ParticleLook Of(ParticleEffect effect) => GameDataFiles.Current.Particles[effect];

    /// <summary>How many settings the file gives (the rest keep the emitter's defaults).</summary>
    public int Count => settings.Count;

    public void ApplyTo(ParticleSystem p)
    {
        // Runs in the order of the settings table, not of the file. A setting the file leaves out
        // is not reset, so the system keeps whatever value it already has.
        foreach (var set in settings) set(p);
    }
}

/// <summary>Reads <c>particles.json</c>: each effect an object of emitter settings, any of them left out.</summary>
internal static class ParticleFile
{
    /// <summary>
    /// A name's index here must equal its enum value, since Read casts the index back. Only the
    /// first letter is lowered, so HelicopterDust becomes "helicopterDust", and renaming a member
    /// changes the key the file must use.
    /// </summary>
    public static readonly string[] Ids = Enum.GetNames<ParticleEffect>().Select(n => char.ToLowerInvariant(n[0]) + n[1..]).ToArray();

    private delegate Action<ParticleSystem>? Setting(DataReader.Fields f, string name);

    // The emitter's settings in its own order; each reads its field and says how to set it.
    private static readonly (string Name, Setting Read)[] Settings =
    [
        ("playOnStart", Flag((p, v) => p.PlayOnStart = v)),
        ("loop", Flag((p, v) => p.Loop = v)),
        ("duration", Number("seconds of emission per play", 0, 60, (p, v) => p.Duration = v)),
        ("emissionRate", Number("particles per second", 0, 1000, (p, v) => p.EmissionRate = v)),
        ("burst", (f, n) => f.Whole(n, "particles at once", 0, 1000, required: false) is { } v ? p => p.Burst = v : null),
        ("maxParticles", (f, n) => f.Whole(n, "particles", 1, 5000, required: false) is { } v ? p => p.MaxParticles = v : null),
        ("lifetime", Number("seconds", 0, 30, (p, v) => p.Lifetime = v)),
        ("lifetimeRandom", Number("share taken off at random", 0, 1, (p, v) => p.LifetimeRandom = v)),
        ("speed", Number("metres per second", 0, 100, (p, v) => p.Speed = v)),
        ("speedRandom", Number("share taken off at random", 0, 1, (p, v) => p.SpeedRandom = v)),
        ("direction", (f, n) => f.Vector(n, 1, required: false) is { } v ? p => p.Direction = v : null),
        ("spread", Number("degrees either side", 0, 180, (p, v) => p.Spread = v)),
        ("shapeSize", (f, n) => f.Vector(n, 100, required: false) is { } v ? p => p.ShapeSize = v : null),
        ("gravity", (f, n) => f.Vector(n, 50, required: false) is { } v ? p => p.Gravity = v : null),
        ("drag", Number("share of speed lost per second", 0, 10, (p, v) => p.Drag = v)),
        ("startSize", Number("metres", 0, 20, (p, v) => p.StartSize = v)),
        ("endSize", Number("metres", 0, 20, (p, v) => p.EndSize = v)),
        ("startColor", (f, n) => f.Color(n, required: false, alpha: true) is { } v ? p => p.StartColor = v : null),
        ("endColor", (f, n) => f.Color(n, required: false, alpha: true) is { } v ? p => p.EndColor = v : null),
        ("additive", Flag((p, v) => p.Additive = v)),
        ("texture", (f, n) => f.Choice(n, ProceduralTextures.BuiltIn, "texture", required: false) is { } t ? p => p.Texture = t : null),
        ("worldSpace", Flag((p, v) => p.WorldSpace = v)),
    ];

    /// <summary>
    /// Must stay below Settings: static fields are initialised in textual order, and above it the
    /// table would still be null.
    /// </summary>
    private static readonly string[] Names = Settings.Select(s => s.Name).ToArray();

    public static Dictionary<ParticleEffect, ParticleLook> Read(DataReader r, JsonNode root)
    {
        var looks = new Dictionary<ParticleEffect, ParticleLook>();
        foreach (var (id, node) in r.Keyed(root, Ids, "particle effect", ordered: false))
        {
            if (!r.IsObject(node)) continue;
            var f = r.Object(node, Names);
            // ToArray makes the readers run here, before Done, and once only; OfType drops the
            // nulls of fields that gave no value.
            var settings = Settings.Select(s => s.Read(f, s.Name)).OfType<Action<ParticleSystem>>().ToArray();
            f.Done();
            // For example, "nosFlame" is at index 2, which casts to NosFlame.
            looks[(ParticleEffect)Array.IndexOf(Ids, id)] = new ParticleLook(settings);
        }
        return looks;
    }

    /// <summary>
    /// The pattern fails on null only, so an explicit false still yields an action and can switch
    /// off a default of true.
    /// </summary>
    private static Setting Flag(Action<ParticleSystem, bool> set) =>
        (f, n) => f.Bool(n, required: false) is { } v ? p => set(p, v) : null;

    /// <summary>
    /// The range is given in doubles and the value narrowed to float afterwards. Zero counts as a
    /// value and is set like any other.
    /// </summary>
    private static Setting Number(string unit, double min, double max, Action<ParticleSystem, float> set) =>
        (f, n) => f.Number(n, unit, min, max, required: false) is { } v ? p => set(p, (float)v) : null;
}
