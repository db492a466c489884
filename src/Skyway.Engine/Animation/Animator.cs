namespace Skyway.Engine;

/// <summary>
/// Plays named states (keyframed clips of local poses below its object), one at a time, stepped
/// by the <see cref="AnimatorSystem"/>. Disabled, it leaves the poses alone; enabled again, or on
/// an object activated again, it starts its <see cref="DefaultState"/> afresh when it has one.
/// A state played during a frame runs from the next one. A non-looping state holds its last
/// pose when it ends.
/// </summary>
public sealed class Animator : Component
{
    private Dictionary<string, AnimationClip> _states = new();
    private Dictionary<string, int> _integers = new();
    private List<(string Parameter, int Value, string State)> _integerStates = new();
    private bool _enabled = true;
    private AnimationClip? _clip;
    private Transform?[]? _bound;
    // The transforms each clip animates, kept so a state played again (a flip, a pooled copy
    // switched on again) binds without making an array; found again after each activation.
    private Dictionary<AnimationClip, (Transform?[] Bound, int Activation)> _bindings = new();
    private int _activation;
    private float _time;
    private long _loops;
    // Index of the next event of the current run: events at one time all fire, in order.
    private int _eventNext;
    private bool _finished;
    private bool _sampled;
    private bool _defaultPending;
    private long _playedFrame = -1;
    private int _plays;
    private bool _registered;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (value) _defaultPending = true;
        }
    }

    /// <summary>The state started when the animator is enabled or its object activated; none when null.</summary>
    public string? DefaultState { get; set; }

    /// <summary>Counts real seconds instead of game seconds (runs on at time scale 0).</summary>
    public bool UseRealTime { get; set; }

    public string? CurrentState { get; private set; }
    public AnimationClip? CurrentClip => _clip;
    /// <summary>Seconds into the current run of the state.</summary>
    public float StateTime => _time;
    /// <summary>0 at the start, 1 at the end; a looping state goes on counting (2.5 = halfway through its third run).</summary>
    public float NormalizedTime => _clip is null ? 0f : _loops + _time / _clip.Length;
    /// <summary>A state is set and has not reached its end (looping states never do).</summary>
    public bool IsPlaying => _clip is not null && !_finished;
    public IEnumerable<string> States => _states.Keys;

    public Animator AddState(AnimationClip clip) => AddState(clip.Name, clip);

    public Animator AddState(string name, AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        _states[name] = clip;
        // Room for its transforms made now, not at the state's first play (a fresh level's first gate).
        if (!_bindings.ContainsKey(clip)) _bindings[clip] = (new Transform?[clip.Tracks.Count], int.MinValue);
        return this;
    }

    public bool HasState(string name) => _states.ContainsKey(name);

    /// <summary>The clip of a state, or null.</summary>
    public AnimationClip? ClipOf(string state) => _states.GetValueOrDefault(state);

    /// <summary>Starts <paramref name="stateName"/> from its beginning; an unknown name is logged and changes nothing.</summary>
    public void Play(string stateName)
    {
        if (!_states.TryGetValue(stateName, out var clip))
        {
            Log($"Animator on '{(IsAttached ? Object.Name : "?")}' has no state '{stateName}'.");
            return;
        }
        _defaultPending = false;
        CurrentState = stateName;
        _clip = clip;
        _bound = null;
        _time = 0f;
        _loops = 0;
        _eventNext = 0;
        _finished = false;
        _sampled = false;
        _plays++;
        _playedFrame = IsAttached ? World.Time.FrameCount : -1;
        if (_enabled && IsAttached && Object.ActiveInHierarchy) Sample();
    }

    /// <summary>Leaves the current state; the poses stay as they are.</summary>
    public void Stop()
    {
        CurrentState = null;
        _clip = null;
        _bound = null;
        _defaultPending = false;
    }

    public int GetInteger(string name) => _integers.GetValueOrDefault(name);

    /// <summary>Sets an integer parameter; a state tied to the new value with <see cref="PlayWhenInteger"/> starts.</summary>
    public void SetInteger(string name, int value)
    {
        var had = _integers.TryGetValue(name, out var old);
        _integers[name] = value;
        if (had && old == value) return;
        foreach (var (parameter, wanted, state) in _integerStates)
            if (parameter == name && wanted == value && CurrentState != state)
            {
                Play(state);
                return;
            }
    }

    /// <summary>Plays <paramref name="state"/> whenever <paramref name="parameter"/> is set to <paramref name="value"/>.</summary>
    public Animator PlayWhenInteger(string parameter, int value, string state)
    {
        _integerStates.Add((parameter, value, state));
        return this;
    }

    internal void Advance(float scaledDelta, float realDelta, long frame)
    {
        if (!_enabled || !Object.ActiveInHierarchy) return;
        if (_defaultPending)
        {
            _defaultPending = false;
            if (DefaultState is not null) Play(DefaultState);
        }
        var clip = _clip;
        if (clip is null || _playedFrame == frame) return;
        if (_finished)
        {
            if (!_sampled) Sample();
            return;
        }

        var plays = _plays;
        _time += UseRealTime ? realDelta : scaledDelta;
        if (_time >= clip.Length)
        {
            if (!clip.Loop)
            {
                _time = clip.Length;
                _finished = true;
            }
            else
            {
                // Events up to the end of this run, then from the start of the next.
                if (!FireEvents(clip, clip.Length, plays)) return;
                var runs = (long)(_time / clip.Length);
                _loops += runs;
                _time -= runs * clip.Length;
                if (_time >= clip.Length || _time < 0f) _time = 0f;
                _eventNext = 0;
            }
        }
        Sample();
        FireEvents(clip, _time, plays);
    }

    // False when an event played another state or switched the animator off.
    private bool FireEvents(AnimationClip clip, float upTo, int plays)
    {
        var events = clip.Events;
        while (_eventNext < events.Count && events[_eventNext].Time <= upTo)
        {
            Object.SendMessage(events[_eventNext++].Method);
            if (_plays != plays || _clip != clip || !_enabled || !Object.ActiveInHierarchy) return false;
        }
        return true;
    }

    private void Sample()
    {
        var clip = _clip!;
        _bound ??= Bind(clip);
        for (var i = 0; i < _bound.Length; i++)
        {
            var t = _bound[i];
            if (t is null || t.Object.IsDestroyed) continue;
            var track = clip.Tracks[i];
            var v = track.Evaluate(_time);
            switch (track.Property)
            {
                case AnimatedProperty.LocalPosition: t.LocalPosition = v; break;
                case AnimatedProperty.LocalRotation: t.LocalRotation = Transform.Euler(v); break;
                default: t.LocalScale = v; break;
            }
        }
        _sampled = true;
    }

    private Transform?[] Bind(AnimationClip clip)
    {
        if (_bindings.TryGetValue(clip, out var kept) && kept.Activation == _activation && kept.Bound.Length == clip.Tracks.Count
            && Array.TrueForAll(kept.Bound, static t => t is not null && !t.Object.IsDestroyed))
            return kept.Bound;
        var bound = kept.Bound is { } b && b.Length == clip.Tracks.Count ? b : new Transform?[clip.Tracks.Count];
        _bindings[clip] = (bound, _activation);
        for (var i = 0; i < bound.Length; i++)
        {
            var path = clip.Tracks[i].Path;
            bound[i] = path.Length == 0 ? Transform : Transform.Find(path);
            if (bound[i] is null) Log($"Animator on '{Object.Name}': state '{CurrentState}' animates '{path}', which is not there.");
        }
        return bound;
    }

    private void Log(string line)
    {
        if (IsAttached) World.Log.Line(line);
    }

    // ---- engine hooks ---------------------------------------------------------------

    internal override void ActiveChanged(bool active)
    {
        if (active)
        {
            if (!_registered) { AnimatorSystem.Register(this); _registered = true; }
            _defaultPending = true;
            _bound = null;
            _activation++;
        }
        else if (_registered)
        {
            AnimatorSystem.Unregister(this);
            _registered = false;
        }
    }

    internal override void Removed()
    {
        if (!_registered) return;
        AnimatorSystem.Unregister(this);
        _registered = false;
    }

    internal override void ResetAfterCopy()
    {
        // A copy plays on its own: own parameters and state lists, its own transforms.
        _states = new Dictionary<string, AnimationClip>(_states);
        _integers = new Dictionary<string, int>(_integers);
        _integerStates = new List<(string, int, string)>(_integerStates);
        _bindings = new Dictionary<AnimationClip, (Transform?[] Bound, int Activation)>(_states.Count);
        // Each state's room for its transforms made with the copy, found at its first play
        // (a car's first flip in a level makes nothing).
        foreach (var clip in _states.Values)
            if (!_bindings.ContainsKey(clip)) _bindings[clip] = (new Transform?[clip.Tracks.Count], int.MinValue);
        _registered = false;
        _bound = null;
        _playedFrame = -1;
    }
}
