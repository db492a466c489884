namespace Skyway.Engine;

/// <summary>Steps every active animator once per frame. Every <see cref="World"/> has one from the start.</summary>
public sealed class AnimatorSystem : IWorldSystem
{
    // Animators sign in when their object becomes active, whether or not the system is there yet.
    private sealed class Registry
    {
        // Room for a busy level: the frame's copy must not grow while driving.
        public readonly List<Animator> Animators = new(256);
        public readonly List<Animator> Scratch = new(256);
        public long LastFrame = -1;
    }

    private static Registry For(World world) => world.Services.GetOrAdd(static _ => new Registry());

    internal static void Register(Animator animator)
    {
        var registry = For(animator.World);
        registry.Animators.Add(animator);
        // The copy grows with the list, here rather than in a frame.
        registry.Scratch.EnsureCapacity(registry.Animators.Capacity);
    }

    internal static void Unregister(Animator animator) => For(animator.World).Animators.Remove(animator);

    /// <summary>Animators on active objects, enabled or not.</summary>
    public static int CountIn(World world) => For(world).Animators.Count;

    public void Frame(World world)
    {
        var registry = For(world);
        var frame = world.Time.FrameCount;
        if (registry.LastFrame == frame) return; // a second system must not double the speed
        registry.LastFrame = frame;

        // A copy: animation events may activate, deactivate or destroy objects.
        var list = registry.Scratch;
        list.Clear();
        list.AddRange(registry.Animators);
        var scaled = world.Time.DeltaTime;
        var real = world.Time.UnscaledDeltaTime;
        foreach (var animator in list)
        {
            if (!animator.IsAttached || animator.Object.IsDestroyed) continue;
            if (world.RethrowErrors) { animator.Advance(scaled, real, frame); continue; }
            try { animator.Advance(scaled, real, frame); }
            catch (Exception e) { world.Log.Line($"Animator on '{animator.Object.Name}': {e}"); }
        }
        list.Clear();
    }
}
