namespace Skyway.Game;

/// <summary>
/// What a person on a keyboard can do with the autopilot's wishes: a steering key left, right or
/// none, the gas and the brake on or off, a new decision ten times a second, each made on what
/// was wanted a reaction time earlier. A key is held while the car should steer further that
/// way and let go once its steering has got there (the car brings it back to the centre itself);
/// the pedals are pulsed so that, over a few decisions, they give what was asked on average.
/// </summary>
public sealed class KeyboardHands
{
    public const float DecisionSeconds = 0.1f;
    public const float ReactionSeconds = 0.15f;
    /// <summary>Steering wishes closer than this to the car's steering need no key change.</summary>
    public const float SteerDeadband = 0.08f;

    /// <summary>
    /// Puts keyboard hands on <paramref name="pilot"/> and has it drive as a player with keys
    /// would: pulsed pedals hold a speed less closely than a foot, so it aims higher over a
    /// jump's take-off speed (the gas kept down up a ramp); keys steer in steps and late, so it
    /// looks further ahead and takes bends with more grip to spare.
    /// </summary>
    public static void Fit(Autopilot pilot)
    {
        if (pilot.Hands is not null) return;
        pilot.Hands = new KeyboardHands();
        var t = pilot.Tuning;
        t.JumpOvershoot = MathF.Max(t.JumpOvershoot, 1.06f);
        t.CornerGrip = MathF.Min(t.CornerGrip, 0.55f);
        t.LookaheadTime += ReactionSeconds + DecisionSeconds / 2f;
    }

    private readonly Queue<(double Time, CarInput Wanted, float Steering)> _seen = new();
    private double _nextDecision = double.NegativeInfinity;
    private CarInput _held;
    private float _gasDebt;
    private float _brakeDebt;

    /// <summary>Decisions made so far.</summary>
    public int Decisions { get; private set; }

    /// <summary>Forgets what it saw and held (after a respawn).</summary>
    public void Reset()
    {
        _seen.Clear();
        _nextDecision = double.NegativeInfinity;
        _held = default;
        _gasDebt = _brakeDebt = 0f;
    }

    /// <summary>
    /// Takes this step's wish and the car's steering now; returns the keys held for this step.
    /// </summary>
    public CarInput Filter(double now, CarInput wanted, float steering)
    {
        _seen.Enqueue((now, wanted, steering));
        if (now < _nextDecision) return _held;
        _nextDecision = double.IsNegativeInfinity(_nextDecision) ? now + DecisionSeconds : _nextDecision + DecisionSeconds;
        if (_nextDecision < now) _nextDecision = now + DecisionSeconds;

        // What the hands react to: the latest wish at least a reaction time old.
        (double Time, CarInput Wanted, float Steering)? seen = null;
        while (_seen.Count > 0 && _seen.Peek().Time <= now - ReactionSeconds) seen = _seen.Dequeue();
        // Nothing old enough yet: the hands stay where they are.
        if (seen is null) return _held;
        var (_, w, s) = seen.Value;
        Decisions++;
        var keys = new CarInput
        {
            Steer = SteerKey(w.Steer, s, _held.Steer),
            Boost = w.Boost,
            Handbrake = false,
        };
        _gasDebt += Math.Clamp(w.Throttle, 0f, 1f);
        _brakeDebt += Math.Clamp(w.Brake, 0f, 1f);
        if (_gasDebt >= 0.5f) { keys.Throttle = 1f; _gasDebt -= 1f; }
        if (_brakeDebt >= 0.5f) { keys.Brake = 1f; _brakeDebt -= 1f; }
        if (w.Throttle <= 0f) _gasDebt = 0f;
        if (w.Brake <= 0f) _brakeDebt = 0f;
        // Both pedals at once is not what a driver does: braking wins.
        if (keys.Brake > 0f) keys.Throttle = 0f;
        _held = keys;
        return keys;
    }

    private static float SteerKey(float wanted, float steering, float held)
    {
        if (MathF.Abs(wanted) < SteerDeadband) return 0f;
        var side = MathF.Sign(wanted);
        var short_ = (wanted - steering) * side; // how much further that way the wheels should go
        if (short_ > SteerDeadband) return side;
        if (short_ < -SteerDeadband) return 0f;
        return held == side ? side : 0f;
    }
}
