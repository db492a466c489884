using System.Numerics;

namespace Skyway.Engine;

/// <summary>One key of an animated local pose.</summary>
public readonly record struct PoseKey(float Time, Vector3 Position, Quaternion Rotation);

/// <summary>A named animation state: local-pose keys played over <see cref="Length"/> seconds.</summary>
public sealed class AnimatorState
{
    public required string Name { get; init; }
    public List<PoseKey> Keys { get; init; } = new();
    public bool Loop { get; init; }
    /// <summary>Called each frame with the state time, for anything keys do not cover.</summary>
    public Action<SceneObject, float>? Sample { get; init; }
    public float Length => Keys.Count == 0 ? 0f : Keys[^1].Time;

    internal void Apply(SceneObject target, float t)
    {
        if (Keys.Count > 0)
        {
            if (Loop && Length > 0f) t %= Length;
            var i = 0;
            while (i < Keys.Count - 1 && Keys[i + 1].Time <= t) i++;
            var a = Keys[i];
            var b = i + 1 < Keys.Count ? Keys[i + 1] : a;
            var span = b.Time - a.Time;
            var f = span > 0f ? Math.Clamp((t - a.Time) / span, 0f, 1f) : 0f;
            target.Transform.LocalPosition = Vector3.Lerp(a.Position, b.Position, f);
            target.Transform.LocalRotation = Quaternion.Slerp(a.Rotation, b.Rotation, f);
        }
        Sample?.Invoke(target, t);
    }
}

/// <summary>Plays named states on its object in scaled time, with integer parameters for scene logic.</summary>
public sealed class Animator : Behaviour
{
    private Dictionary<string, int> _integers = new(StringComparer.Ordinal);

    public List<AnimatorState> States = new();
    public string? CurrentState { get; private set; }
    public float StateTime { get; private set; }

    /// <summary>Starts <paramref name="state"/> from its beginning; an unknown state only logs.</summary>
    public void Play(string state)
    {
        if (Find(state) is null)
        {
            World.Log.Line($"Animator on '{Object.Name}' has no state '{state}'.");
            return;
        }
        CurrentState = state;
        StateTime = 0f;
        Find(state)!.Apply(Object, 0f);
    }

    public void SetInteger(string name, int value) => _integers[name] = value;
    public int GetInteger(string name) => _integers.GetValueOrDefault(name);

    protected override void OnFrame()
    {
        if (CurrentState is null || Find(CurrentState) is not { } s) return;
        StateTime += Time.DeltaTime;
        s.Apply(Object, StateTime);
    }

    internal override void ResetAfterCopy()
    {
        base.ResetAfterCopy();
        // Copies keep their own parameters and start with no state playing.
        _integers = new Dictionary<string, int>(_integers, StringComparer.Ordinal);
        CurrentState = null;
        StateTime = 0f;
    }

    private AnimatorState? Find(string name)
    {
        foreach (var s in States)
            if (s.Name == name) return s;
        return null;
    }
}
