namespace Skyway.Engine;

/// <summary>
/// A particle emitter drawn as camera-facing billboards: smoke, sparks, dust, confetti.
/// Particles move in scaled game time (slow motion slows them, pause freezes them).
/// Headless runs keep only the playing state and its timing; no particle is made there.
/// </summary>
public sealed class ParticleSystem : Component
{
    internal struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Life;
        public float Spin;
    }

    private Particle[] _particles = [];
    private int _count;
    private float _emitCarry;
    private float _cycleTime;
    private bool _emitting;
    private uint _rng = 0x9E3779B9u;

    public bool PlayOnStart { get; set; } = true;
    /// <summary>Emits for ever when true, else for <see cref="Duration"/> seconds per play.</summary>
    public bool Loop { get; set; } = true;
    public float Duration { get; set; } = 2f;
    /// <summary>Particles per second while emitting.</summary>
    public float EmissionRate { get; set; } = 20f;
    /// <summary>Particles emitted at once when playing starts.</summary>
    public int Burst { get; set; }
    public int MaxParticles { get; set; } = 500;
    public float Lifetime { get; set; } = 1.5f;
    /// <summary>Random share (0..1) taken off each particle's lifetime.</summary>
    public float LifetimeRandom { get; set; } = 0.3f;
    public float Speed { get; set; } = 3f;
    public float SpeedRandom { get; set; } = 0.3f;
    /// <summary>Emission direction in the object's local space.</summary>
    public Vector3 Direction { get; set; } = Vector3.UnitY;
    /// <summary>Half-angle of the emission cone in degrees (180 = every way).</summary>
    public float Spread { get; set; } = 20f;
    /// <summary>Size of the emitting box in local units; zero emits from a point.</summary>
    public Vector3 ShapeSize { get; set; }
    /// <summary>Acceleration in world units per second², e.g. (0, -9.8, 0) for sparks.</summary>
    public Vector3 Gravity { get; set; }
    /// <summary>Share of speed lost per second.</summary>
    public float Drag { get; set; }
    public float StartSize { get; set; } = 0.5f;
    public float EndSize { get; set; } = 1.2f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);
    /// <summary>Adds light (sparks, glows) instead of covering (smoke).</summary>
    public bool Additive { get; set; }
    public string Texture { get; set; } = "particle";
    /// <summary>World-space particles stay behind when the emitter moves; local ones move with it.</summary>
    public bool WorldSpace { get; set; } = true;

    public bool IsPlaying { get; private set; }
    public bool IsEmitting => _emitting;
    public int ParticleCount => _count;

    public void Play()
    {
        IsPlaying = true;
        _emitting = true;
        _cycleTime = 0f;
        _emitCarry = 0f;
        PendingBurst += Burst;
    }

    /// <summary>Stops emitting; live particles fade out unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _emitting = false;
        if (clear) Clear();
        if (_count == 0) IsPlaying = false;
    }

    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles now (windowed runs only).</summary>
    public void Emit(int count) => PendingBurst += Math.Max(0, count);

    internal int PendingBurst { get; private set; }
    internal ReadOnlySpan<Particle> Live => _particles.AsSpan(0, _count);

    private bool _startPending;

    internal void Step(float dt, bool spawn, float rateScale)
    {
        if (_startPending)
        {
            _startPending = false;
            if (!IsPlaying) Play();
        }
        if (dt <= 0f && PendingBurst == 0) return;
        if (_emitting)
        {
            _cycleTime += dt;
            if (!Loop && _cycleTime >= Duration) _emitting = false;
        }

        // Age and move.
        var keepFactor = Drag > 0 ? MathF.Max(0f, 1f - Drag * dt) : 1f;
        for (var i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                _particles[i] = _particles[--_count];
                i--;
                continue;
            }
            p.Velocity = (p.Velocity + Gravity * dt) * keepFactor;
            p.Position += p.Velocity * dt;
        }

        if (spawn)
        {
            var n = PendingBurst;
            if (_emitting && EmissionRate > 0)
            {
                _emitCarry += EmissionRate * rateScale * dt;
                var whole = (int)_emitCarry;
                _emitCarry -= whole;
                n += whole;
            }
            for (var i = 0; i < n; i++) Spawn();
        }
        PendingBurst = 0;
        if (!_emitting && _count == 0) IsPlaying = false;
    }

    private void Spawn()
    {
        var max = Math.Max(1, MaxParticles);
        if (_particles.Length < max) Array.Resize(ref _particles, Math.Min(max, Math.Max(16, _particles.Length * 2)));
        if (_count >= _particles.Length) return;
        var local = new Vector3((Next() - 0.5f) * ShapeSize.X, (Next() - 0.5f) * ShapeSize.Y, (Next() - 0.5f) * ShapeSize.Z);
        var dir = ConeDirection(Direction.LengthSquared() > 0 ? Vector3.Normalize(Direction) : Vector3.UnitY, Spread);
        var speed = Speed * (1f - SpeedRandom * Next());
        var life = MathF.Max(0.01f, Lifetime * (1f - LifetimeRandom * Next()));
        Vector3 pos, vel;
        if (WorldSpace && IsAttached)
        {
            var m = Transform.WorldMatrix;
            pos = Vector3.Transform(local, m);
            vel = Vector3.Normalize(Vector3.TransformNormal(dir, m)) * speed;
        }
        else
        {
            pos = local;
            vel = dir * speed;
        }
        _particles[_count++] = new Particle { Position = pos, Velocity = vel, Life = life, Spin = Next() * MathF.Tau };
    }

    private Vector3 ConeDirection(Vector3 axis, float spreadDegrees)
    {
        var cosMax = MathF.Cos(Math.Clamp(spreadDegrees, 0f, 180f) * MathF.PI / 180f);
        var cos = 1f - Next() * (1f - cosMax);
        var sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
        var phi = Next() * MathF.Tau;
        var t = MathF.Abs(axis.Y) < 0.99f ? Vector3.Normalize(Vector3.Cross(axis, Vector3.UnitY)) : Vector3.UnitX;
        var b = Vector3.Cross(axis, t);
        return axis * cos + (t * MathF.Cos(phi) + b * MathF.Sin(phi)) * sin;
    }

    // Own generator: drawing must never move the game's seeded random sequence.
    private float Next()
    {
        _rng ^= _rng << 13;
        _rng ^= _rng >> 17;
        _rng ^= _rng << 5;
        return (_rng & 0xFFFFFF) / (float)0x1000000;
    }

    internal override void ActiveChanged(bool active)
    {
        if (!IsAttached) return;
        if (active)
        {
            World.Registry.Particles.Add(this);
            _rng = 0x9E3779B9u ^ ((uint)World.Services.GetOrAdd(static _ => new SeedCounter()).Next() * 2654435761u);
            // Started on the next step, so set-up code can fill in bursts and rates first.
            _startPending = PlayOnStart;
        }
        else
        {
            World.Registry.Particles.Remove(this);
            _startPending = false;
            _emitting = false;
            IsPlaying = false;
            _count = 0;
            PendingBurst = 0;
        }
    }

    internal override void ResetAfterCopy()
    {
        _particles = [];
        _count = 0;
        _emitting = false;
        IsPlaying = false;
        PendingBurst = 0;
    }
}

/// <summary>Steps every active particle system once a frame; particles are only made when something draws them.</summary>
public sealed class ParticleSimulation : IWorldSystem
{
    public void Frame(World world)
    {
        var dt = world.Time.DeltaTime;
        var spawn = !world.IsHeadless;
        // Fewer particles at the lowest graphics quality.
        var rate = world.Render.Quality <= 0 ? 0.5f : world.Render.Quality == 1 ? 0.75f : 1f;
        foreach (var ps in world.Registry.Particles) ps.Step(dt, spawn, rate);
    }
}

/// <summary>Seeds for a world's particle systems, in the order they come to life, so a run repeats.</summary>
internal sealed class SeedCounter
{
    private int _last;
    public int Next() => ++_last;
}
