using EaseCurve = Skyway.Engine.Ease;

namespace Skyway.Engine;

public enum TweenKind
{
    MoveTo,
    MoveBy,
    RotateTo,
    RotateBy,
    ScaleTo,
    ValueTo,
}

/// <summary>
/// One running tween of a scene object: moves, turns or scales its transform, or runs a value
/// through an update callback. Made by the static methods here, set up by the chained calls
/// (<c>Tween.MoveTo(obj, target, 2f).Ease(Ease.OutSine).Loop(LoopType.PingPong)</c>) and stepped
/// by the <see cref="TweenSystem"/>. The start value is read when the delay has run out, so the
/// chained calls may follow the start in the same frame. Starting a move, turn or scale of an
/// object stops the one of the same sort already running on it. A tween stops when its object
/// is deactivated or destroyed.
/// </summary>
public sealed partial class Tween
{
    internal enum Shape : byte { Float, Vector2, Vector3 }

    private readonly TweenRunner _runner;
    private Vector3 _target;        // to-tweens: the target; by-tweens: the amount; value tweens: "to"
    private readonly byte _mask;    // which of the target's components are given (x = 1, y = 2, z = 4)
    private Vector3 _valueFrom;
    private Vector3 _from, _to;
    private float _time;
    private float _speed;
    private float _delayLeft;
    private bool _forward = true;
    private Action<Tween>? _onUpdate;
    private Action? _onComplete;

    private Tween(TweenRunner runner, SceneObject obj, TweenKind kind, Vector3 target, byte mask, float seconds, Shape shape)
    {
        _runner = runner;
        Object = obj;
        Kind = kind;
        _target = target;
        _mask = mask;
        _time = seconds;
        ValueShape = shape;
        StartFrame = obj.World.Time.FrameCount;
    }

    public SceneObject Object { get; }
    public TweenKind Kind { get; }
    public EaseCurve EaseType { get; private set; } = EaseCurve.Linear;
    public LoopType LoopType { get; private set; }
    public bool IsLocal { get; private set; }
    public bool IgnoresTimeScale { get; private set; }
    /// <summary>Seconds of one run from start to end; with a speed it is known once the tween has begun.</summary>
    public float Duration => HasBegun || _speed <= 0f ? DurationRaw : float.NaN;
    /// <summary>The delay is over and the start value has been read.</summary>
    public bool HasBegun { get; private set; }
    /// <summary>Finished or stopped; it will not change its object again.</summary>
    public bool IsDone { get; private set; }
    public bool WasStopped { get; private set; }
    /// <summary>Seconds into the current run.</summary>
    public float Elapsed { get; private set; }
    /// <summary>Runs completed so far by a looping tween (each leg of a ping-pong counts).</summary>
    public long RunsCompleted { get; private set; }
    /// <summary>The value last applied: position, Euler angles in degrees, scale, or the value (x; x and y for 2-vectors).</summary>
    public Vector3 Value { get; private set; }
    public Vector3 From => _from;
    public Vector3 To => _to;

    internal long StartFrame { get; }
    internal Shape ValueShape { get; }
    private float DurationRaw { get; set; }

    // ---- set-up (chained) -----------------------------------------------------------

    public Tween Ease(EaseCurve ease)
    {
        if (!Enum.IsDefined(ease)) throw new ArgumentOutOfRangeException(nameof(ease), ease, "Not an ease curve.");
        EaseType = ease;
        return this;
    }

    public Tween Loop(LoopType loop = LoopType.Loop)
    {
        if (!Enum.IsDefined(loop)) throw new ArgumentOutOfRangeException(nameof(loop), loop, "Not a loop type.");
        LoopType = loop;
        return this;
    }

    /// <summary>Seconds to wait before starting; counted once, not before every loop.</summary>
    public Tween Delay(float seconds)
    {
        _delayLeft = Math.Max(0f, seconds);
        return this;
    }

    /// <summary>A rate instead of a time: units (degrees for turns) per second over the distance to go.</summary>
    public Tween Speed(float unitsPerSecond)
    {
        _speed = Math.Max(0f, unitsPerSecond);
        return this;
    }

    /// <summary>Moves and turns in the parent's space instead of the world's.</summary>
    public Tween Local(bool local = true)
    {
        IsLocal = local;
        return this;
    }

    /// <summary>Counts real seconds: runs on while the time scale is 0.</summary>
    public Tween RealTime(bool ignoreTimeScale = true)
    {
        IgnoresTimeScale = ignoreTimeScale;
        return this;
    }

    /// <summary>Called after every step with the tween, its <see cref="Value"/> just applied.</summary>
    public Tween OnUpdate(Action<Tween> callback)
    {
        _onUpdate += callback;
        return this;
    }

    /// <summary>Called once when a non-looping tween reaches its end (not when stopped).</summary>
    public Tween OnComplete(Action callback)
    {
        _onComplete += callback;
        return this;
    }

    public void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        WasStopped = true;
    }

    // ---- stepping -------------------------------------------------------------------

    internal void Advance(float dt)
    {
        if (_delayLeft > 0f)
        {
            _delayLeft -= dt;
            if (_delayLeft > 0f) return;
            dt = -_delayLeft;
            _delayLeft = 0f;
        }
        if (!HasBegun) Begin();
        if (IsDone) return;

        var duration = DurationRaw;
        if (duration <= 0f)
        {
            // Nothing to run over: land on the end at once, looping or not.
            Apply(1f);
            Complete();
            return;
        }

        Elapsed += dt;
        if (Elapsed < duration)
        {
            Apply(Elapsed / duration);
            return;
        }
        if (LoopType == LoopType.None)
        {
            Elapsed = duration;
            Apply(1f);
            Complete();
            return;
        }
        // Whole runs done in this step (a long frame may span several); the rest carries on.
        var runs = (long)(Elapsed / duration);
        Elapsed -= runs * duration;
        if (Elapsed >= duration || Elapsed < 0f) Elapsed = 0f;
        RunsCompleted += runs;
        if (LoopType == LoopType.PingPong && runs % 2 == 1) _forward = !_forward;
        Apply(Elapsed / duration);
    }

    private void Begin()
    {
        HasBegun = true;
        var current = Read();
        switch (Kind)
        {
            case TweenKind.MoveTo:
            case TweenKind.ScaleTo:
                _from = current;
                _to = Merge(current, _target, _mask);
                break;
            case TweenKind.RotateTo:
            {
                // The short way round on each axis.
                var target = Merge(current, _target, _mask);
                _from = current;
                _to = new Vector3(
                    current.X + EulerAngles.DeltaAngle(current.X, target.X),
                    current.Y + EulerAngles.DeltaAngle(current.Y, target.Y),
                    current.Z + EulerAngles.DeltaAngle(current.Z, target.Z));
                break;
            }
            case TweenKind.MoveBy:
            case TweenKind.RotateBy:
                _from = current;
                _to = current + Merge(Vector3.Zero, _target, _mask);
                break;
            default:
                _from = _valueFrom;
                _to = _target;
                break;
        }
        DurationRaw = _speed > 0f ? Vector3.Distance(_from, _to) / _speed : _time;
        Value = _from;
        _runner.StopConflicts(this);
    }

    private void Apply(float progress)
    {
        var t = _forward ? progress : 1f - progress;
        var e = Easing.Evaluate(EaseType, t);
        Value = _from + (_to - _from) * e;
        Write(Value);
        if (_onUpdate is not null) _runner.Call(this, _onUpdate);
    }

    private void Complete()
    {
        IsDone = true;
        if (_onComplete is { } done) _runner.Call(this, _ => done());
    }

    private Vector3 Read()
    {
        var t = Object.Transform;
        return Kind switch
        {
            TweenKind.MoveTo or TweenKind.MoveBy => IsLocal ? t.LocalPosition : t.Position,
            TweenKind.RotateTo or TweenKind.RotateBy => _runner.ReadEuler(t, IsLocal),
            TweenKind.ScaleTo => t.LocalScale,
            _ => _valueFrom,
        };
    }

    private void Write(Vector3 v)
    {
        var t = Object.Transform;
        switch (Kind)
        {
            case TweenKind.MoveTo:
            case TweenKind.MoveBy:
                if (IsLocal) t.LocalPosition = v;
                else t.Position = v;
                break;
            case TweenKind.RotateTo:
            case TweenKind.RotateBy:
                _runner.WriteEuler(t, v, IsLocal);
                break;
            case TweenKind.ScaleTo:
                t.LocalScale = v;
                break;
        }
    }

    private static Vector3 Merge(Vector3 current, Vector3 given, byte mask) => new(
        (mask & 1) != 0 ? given.X : current.X,
        (mask & 2) != 0 ? given.Y : current.Y,
        (mask & 4) != 0 ? given.Z : current.Z);

    /// <summary>The current value as the update callback of a table tween receives it.</summary>
    internal object BoxedValue => ValueShape switch
    {
        Shape.Float => Value.X,
        Shape.Vector2 => new Vector2(Value.X, Value.Y),
        _ => Value,
    };

    // ---- typed starts ---------------------------------------------------------------

    public static Tween MoveTo(SceneObject obj, Vector3 position, float seconds) => Create(obj, TweenKind.MoveTo, position, seconds);
    public static Tween MoveBy(SceneObject obj, Vector3 amount, float seconds) => Create(obj, TweenKind.MoveBy, amount, seconds);
    /// <summary>Turns to Euler angles in degrees, the short way round on each axis.</summary>
    public static Tween RotateTo(SceneObject obj, Vector3 eulerDegrees, float seconds) => Create(obj, TweenKind.RotateTo, eulerDegrees, seconds);
    public static Tween RotateTo(SceneObject obj, Quaternion rotation, float seconds) =>
        Create(obj, TweenKind.RotateTo, EulerAngles.FromRotation(rotation), seconds);
    /// <summary>Turns by Euler angles in degrees; 360 is a full turn.</summary>
    public static Tween RotateBy(SceneObject obj, Vector3 eulerDegrees, float seconds) => Create(obj, TweenKind.RotateBy, eulerDegrees, seconds);
    public static Tween ScaleTo(SceneObject obj, Vector3 scale, float seconds) => Create(obj, TweenKind.ScaleTo, scale, seconds);

    public static Tween ValueTo(SceneObject obj, float from, float to, float seconds, Action<float> onUpdate) =>
        CreateValue(obj, new Vector3(from, 0, 0), new Vector3(to, 0, 0), Shape.Float, seconds).OnUpdate(t => onUpdate(t.Value.X));

    public static Tween ValueTo(SceneObject obj, Vector2 from, Vector2 to, float seconds, Action<Vector2> onUpdate) =>
        CreateValue(obj, new Vector3(from, 0), new Vector3(to, 0), Shape.Vector2, seconds).OnUpdate(t => onUpdate(new Vector2(t.Value.X, t.Value.Y)));

    public static Tween ValueTo(SceneObject obj, Vector3 from, Vector3 to, float seconds, Action<Vector3> onUpdate) =>
        CreateValue(obj, from, to, Shape.Vector3, seconds).OnUpdate(t => onUpdate(t.Value));

    // ---- stopping and counting ------------------------------------------------------

    /// <summary>Stops every tween of <paramref name="obj"/> (and of its children when asked).</summary>
    public static int StopAll(SceneObject obj, bool includeChildren = false) => TweenRunner.For(obj.World).StopOf(obj, includeChildren);

    /// <summary>Tweens of <paramref name="obj"/> not yet done, delayed ones included.</summary>
    public static int CountOf(SceneObject obj) => TweenRunner.For(obj.World).CountOf(obj);

    public static int RunningCount(World world) => TweenRunner.For(world).Count;

    // ---- building -------------------------------------------------------------------

    private static Tween Create(SceneObject obj, TweenKind kind, Vector3 target, float seconds, byte mask = 7)
    {
        var runner = Runner(obj);
        var tween = new Tween(runner, obj, kind, target, mask, Math.Max(0f, seconds), Shape.Vector3);
        runner.Add(tween);
        return tween;
    }

    private static Tween CreateValue(SceneObject obj, Vector3 from, Vector3 to, Shape shape, float seconds)
    {
        var runner = Runner(obj);
        var tween = new Tween(runner, obj, TweenKind.ValueTo, to, 7, Math.Max(0f, seconds), shape) { _valueFrom = from };
        runner.Add(tween);
        return tween;
    }

    private static TweenRunner Runner(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (obj.IsDestroyed) throw new InvalidOperationException($"'{obj.Name}' was destroyed; it cannot be tweened.");
        if (obj.IsTemplate) throw new InvalidOperationException($"'{obj.Name}' is a template; tween its copies.");
        return TweenRunner.For(obj.World);
    }
}
