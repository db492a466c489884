namespace Skyway.Engine;

/// <summary>Steps every tween of the world once per frame. Every <see cref="World"/> has one from the start.</summary>
public sealed class TweenSystem : IWorldSystem
{
    public void Frame(World world) => TweenRunner.For(world).Step(world);

    public void SceneUnloaded(World world, Scene scene) => TweenRunner.For(world).DropDead();
}

/// <summary>
/// The tweens of one world. Kept beside the world rather than in the system, so a tween can be
/// started from inside another system's frame and a world without the system only warns.
/// </summary>
internal sealed class TweenRunner
{
    private readonly World _world;
    private readonly List<Tween> _tweens = new();
    // The Euler angles last written per transform: a read back from the rotation alone cannot
    // tell 180 degrees of pitch from a half turn of yaw and roll, and the next turn would jump.
    private readonly Dictionary<(Transform, bool Local), Vector3> _eulerHints = new();
    private long _lastFrame = -1;
    private bool _warnedNoSystem;

    private TweenRunner(World world) => _world = world;

    public static TweenRunner For(World world) => world.Services.GetOrAdd(static w => new TweenRunner(w));

    public int Count
    {
        get
        {
            var n = 0;
            foreach (var t in _tweens)
                if (!t.IsDone) n++;
            return n;
        }
    }

    public void Add(Tween tween)
    {
        _tweens.Add(tween);
        if (_warnedNoSystem || _world.GetSystem<TweenSystem>() is not null) return;
        _warnedNoSystem = true;
        _world.Log.Line("Tweens run only with a TweenSystem in the world's systems; there is none yet.");
    }

    public void Step(World world)
    {
        var frame = world.Time.FrameCount;
        if (frame == _lastFrame) return; // a second TweenSystem must not double the speed
        _lastFrame = frame;
        var scaled = world.Time.DeltaTime;
        var real = world.Time.UnscaledDeltaTime;

        // Index loop over the tweens there at the start: callbacks may start or stop tweens.
        var count = _tweens.Count;
        var anyDead = false;
        for (var i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (t.IsDone) continue;
            if (t.Object.IsDestroyed || !t.Object.ActiveInHierarchy)
            {
                t.Stop();
                anyDead |= t.Object.IsDestroyed;
                continue;
            }
            if (t.StartFrame == frame) continue; // started during this frame: runs from the next
            t.Advance(t.IgnoresTimeScale ? real : scaled);
        }
        _tweens.RemoveAll(static t => t.IsDone);
        if (anyDead) DropDeadHints();
    }

    public void DropDead()
    {
        foreach (var t in _tweens)
            if (t.Object.IsDestroyed) t.Stop();
        _tweens.RemoveAll(static t => t.IsDone);
        DropDeadHints();
    }

    private void DropDeadHints()
    {
        List<(Transform, bool)>? dead = null;
        foreach (var key in _eulerHints.Keys)
            if (key.Item1.Object.IsDestroyed) (dead ??= new()).Add(key);
        if (dead is null) return;
        foreach (var key in dead) _eulerHints.Remove(key);
    }

    public int StopOf(SceneObject obj, bool includeChildren)
    {
        var n = 0;
        foreach (var t in _tweens)
        {
            if (t.IsDone) continue;
            if (t.Object != obj && !(includeChildren && t.Object.Transform.IsChildOf(obj.Transform))) continue;
            t.Stop();
            n++;
        }
        return n;
    }

    public int CountOf(SceneObject obj)
    {
        var n = 0;
        foreach (var t in _tweens)
            if (!t.IsDone && t.Object == obj) n++;
        return n;
    }

    /// <summary>A move, turn or scale that begins takes over from the one of its sort already running.</summary>
    public void StopConflicts(Tween starting)
    {
        var sort = Sort(starting.Kind);
        if (sort < 0) return;
        foreach (var t in _tweens)
            if (t != starting && !t.IsDone && t.HasBegun && t.Object == starting.Object && Sort(t.Kind) == sort) t.Stop();
    }

    private static int Sort(TweenKind kind) => kind switch
    {
        TweenKind.MoveTo or TweenKind.MoveBy => 0,
        TweenKind.RotateTo or TweenKind.RotateBy => 1,
        TweenKind.ScaleTo => 2,
        _ => -1,
    };

    public Vector3 ReadEuler(Transform t, bool local)
    {
        var q = local ? t.LocalRotation : t.Rotation;
        if (_eulerHints.TryGetValue((t, local), out var hint)
            && MathF.Abs(Quaternion.Dot(q, Transform.Euler(hint))) > 0.99999f)
            return hint;
        return EulerAngles.FromRotation(q);
    }

    public void WriteEuler(Transform t, Vector3 euler, bool local)
    {
        var q = Transform.Euler(euler);
        if (local) t.LocalRotation = q;
        else t.Rotation = q;
        _eulerHints[(t, local)] = euler;
    }

    /// <summary>Runs a tween's callback; a failing one is logged like a failing behaviour.</summary>
    public void Call(Tween tween, Action<Tween> callback)
    {
        if (_world.RethrowErrors) { callback(tween); return; }
        try { callback(tween); }
        catch (Exception e) { _world.Log.Line($"Tween callback of '{tween.Object.Name}': {e}"); }
    }
}
