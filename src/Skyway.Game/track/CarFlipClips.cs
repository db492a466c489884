namespace Skyway.Game;

/// <summary>
/// The three flips a stunt volume plays on a car, as animator states that swing the car's
/// drawn parts (its body, and the wheels and lamps beside it) a full turn about the car's
/// middle while lifting them clear of the road; the rigid body underneath drives straight on.
/// Each flip ends where it started, so the car is upright again when the animator stops.
/// </summary>
public static class CarFlipClips
{
    public const string VerticalFlip = "Vertical Flip";
    public const string HorizontalFlip = "Horizontal Flip";
    public const string Flip360 = "Flip360";

    // Each clip ends a little before the volume hands the controls back (1.12 s and 1.5 s).
    public const float VerticalSeconds = 1.0f;
    public const float HorizontalSeconds = 1.4f;
    public const float SpinSeconds = 1.4f;

    /// <summary>Metres the turning car rises at most: a car on its nose needs more room than one on its side.</summary>
    public const float VerticalLift = 1.8f;
    public const float HorizontalLift = 1.2f;
    public const float SpinLift = 0.6f;

    // Keys per clip: the parts travel round the middle on a polygon this fine.
    private const int Steps = 24;

    /// <summary>
    /// Adds the three flip states. <paramref name="bodyPath"/> names the body below the
    /// animator's object; <paramref name="carried"/> names parts beside it (children of the same
    /// parent) that turn with it, such as the wheels. The turn is about <paramref name="pivot"/>,
    /// in the parent's space (default: the centre of the box collider on the animator's object,
    /// else the body's origin). Parts are taken at their pose now, unrotated; call this once the
    /// car is assembled. The animator is left switched off (a stunt volume switches it on) and
    /// counts real seconds: the volume gives the controls back after real seconds too, so slow
    /// motion cannot cut a flip short and leave the car tilted.
    /// </summary>
    public static Animator AddTo(Animator animator, string bodyPath, IEnumerable<string>? carried = null, Vector3? pivot = null)
    {
        ArgumentNullException.ThrowIfNull(animator);
        ArgumentNullException.ThrowIfNull(bodyPath);
        var parts = new List<(string Path, Vector3 Home)> { (bodyPath, RestOf(animator, bodyPath)) };
        foreach (var path in carried ?? [])
            if (!animator.IsAttached || Find(animator, path) is not null) parts.Add((path, RestOf(animator, path)));
        var centre = pivot
                     ?? (animator.IsAttached ? animator.Object.GetComponent<BoxCollider>()?.Center : null)
                     ?? parts[0].Home;

        animator.AddState(Turn(VerticalFlip, VerticalSeconds, Vector3.UnitX, VerticalLift, parts, centre));
        animator.AddState(Turn(HorizontalFlip, HorizontalSeconds, Vector3.UnitZ, HorizontalLift, parts, centre));
        animator.AddState(Turn(Flip360, SpinSeconds, Vector3.UnitY, SpinLift, parts, centre));
        animator.UseRealTime = true;
        animator.Enabled = false;
        return animator;
    }

    private static Transform? Find(Animator animator, string path) =>
        path.Length == 0 ? animator.Transform : animator.Transform.Find(path);

    private static Vector3 RestOf(Animator animator, string path) =>
        animator.IsAttached ? Find(animator, path)?.LocalPosition ?? Vector3.Zero : Vector3.Zero;

    private static AnimationClip Turn(string name, float seconds, Vector3 axis, float lift, List<(string Path, Vector3 Home)> parts, Vector3 pivot)
    {
        var clip = AnimationClip.Build(name, seconds);
        for (var k = 0; k <= Steps; k++)
        {
            var u = k / (float)Steps;
            var time = k == Steps ? seconds : seconds * u;
            // Slow into the turn and out of it; the rise peaks half way.
            var eased = u * u * (3f - 2f * u);
            var degrees = 360f * eased;
            var turn = Quaternion.CreateFromAxisAngle(axis, degrees * (MathF.PI / 180f));
            var up = new Vector3(0f, lift * MathF.Sin(MathF.PI * u), 0f);
            foreach (var (path, rest) in parts)
            {
                var at = k == Steps ? rest : pivot + Vector3.Transform(rest - pivot, turn) + up;
                clip.Move(path, time, at).Rotate(path, time, axis * degrees);
            }
        }
        return clip.Done();
    }
}
