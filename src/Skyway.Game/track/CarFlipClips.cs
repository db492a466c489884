using System.Numerics;
using Skyway.Engine;

namespace Skyway.Game;

/// <summary>
/// The three flips a stunt volume plays on a car, as animator states that turn the car's body
/// (a child of the car root, resting unrotated) a full turn about one axis while lifting it clear
/// of the road. Each ends where it started, so the body is upright again when the animator stops.
/// </summary>
public static class CarFlipClips
{
    public const string VerticalFlip = "Vertical Flip";
    public const string HorizontalFlip = "Horizontal Flip";
    public const string Flip360 = "Flip360";

    /// <summary>Metres the body rises at the top of a flip, so the turning body stays above the road.</summary>
    public const float Lift = 1.2f;

    // Each clip ends a little before the volume hands the controls back (1.12 s and 1.5 s).
    public const float VerticalSeconds = 1.0f;
    public const float HorizontalSeconds = 1.4f;
    public const float SpinSeconds = 1.4f;

    /// <summary>
    /// Adds the three flip states for the body at <paramref name="bodyPath"/> below the animator's
    /// object. Call it once the body sits at its rest position. The animator is left switched off
    /// (a stunt volume switches it on) and counts real seconds: the volume gives the controls back
    /// after real seconds too, so slow motion cannot cut a flip short and leave the body tilted.
    /// </summary>
    public static Animator AddTo(Animator animator, string bodyPath)
    {
        ArgumentNullException.ThrowIfNull(animator);
        ArgumentNullException.ThrowIfNull(bodyPath);
        var rest = animator.IsAttached
            ? (bodyPath.Length == 0 ? animator.Transform : animator.Transform.Find(bodyPath))?.LocalPosition ?? Vector3.Zero
            : Vector3.Zero;
        animator.AddState(Turn(VerticalFlip, VerticalSeconds, bodyPath, rest, new Vector3(360f, 0f, 0f)));
        animator.AddState(Turn(HorizontalFlip, HorizontalSeconds, bodyPath, rest, new Vector3(0f, 0f, 360f)));
        animator.AddState(Turn(Flip360, SpinSeconds, bodyPath, rest, new Vector3(0f, 360f, 0f)));
        animator.UseRealTime = true;
        animator.Enabled = false;
        return animator;
    }

    private static AnimationClip Turn(string name, float seconds, string path, Vector3 rest, Vector3 fullTurn)
    {
        var up = rest + new Vector3(0f, Lift, 0f);
        return AnimationClip.Build(name, seconds)
            .Rotate(path, 0f, Vector3.Zero)
            .Rotate(path, seconds, fullTurn, KeyInterpolation.Smooth)
            .Move(path, 0f, rest)
            .Move(path, seconds * 0.5f, up, KeyInterpolation.Smooth)
            .Move(path, seconds, rest, KeyInterpolation.Smooth)
            .Done();
    }
}
