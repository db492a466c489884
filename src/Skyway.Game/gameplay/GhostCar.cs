namespace Skyway.Game;

/// <summary>
/// The best run's car, drawn translucent: a model with no body, collider or sound, put where
/// the run was at the race clock. It fades out close to the player's car, so the two never
/// blur into one, and close to the camera, so it never fills the view; it goes away when the
/// run has ended.
/// </summary>
public sealed class GhostCar : Behaviour
{
    /// <summary>Opacity of the ghost at a distance.</summary>
    public const float Opacity = 0.42f;
    /// <summary>Nearer than the first the ghost is not drawn; from the second on it is fully there.</summary>
    public const float FadeFrom = 1.5f, FadeTo = 7f;
    /// <summary>The same for the camera: the chase camera rides a few metres behind the car.</summary>
    public const float CameraFadeFrom = 2f, CameraFadeTo = 5f;

    [Wired] public GhostRun? Run;
    /// <summary>Front left, front right, rear left, rear right.</summary>
    public List<Transform> Wheels = new();
    public float WheelRadius = 0.34f;
    /// <summary>Every surface of the model, at its alpha seen from afar; the fade scales that alpha.</summary>
    public List<Material> Surfaces = new();

    private float _spin;
    private Vector3 _last;
    private bool _placed;
    private float _shownFade = -1f;
    private float[]? _alpha;

    /// <summary>Puts the ghost where the run was at <paramref name="time"/>; the player's car and the camera fade it when close.</summary>
    public void ShowAt(float time, Vector3? player, Vector3? camera = null)
    {
        if (Run is null || time > Run.Duration)
        {
            if (Object.ActiveSelf) Object.SetActive(false);
            return;
        }
        if (!Object.ActiveSelf) Object.SetActive(true);
        var pose = Run.PoseAt(time);
        Transform.SetPositionAndRotation(pose.Position, pose.Rotation);

        // The wheels turn with the ground covered, the way the nose points.
        if (_placed)
        {
            var moved = pose.Position - _last;
            if (moved.LengthSquared() < GhostRun.JumpDistance * GhostRun.JumpDistance)
            {
                var along = Vector3.Dot(moved, Vector3.Transform(Vector3.UnitZ, pose.Rotation));
                _spin = (_spin + along / MathF.Max(0.05f, WheelRadius)) % MathF.Tau;
            }
        }
        _last = pose.Position;
        _placed = true;
        var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitX, _spin);
        for (var i = 0; i < Wheels.Count; i++)
        {
            var steer = i < 2 ? Quaternion.CreateFromAxisAngle(Vector3.UnitY, pose.SteerDegrees * (MathF.PI / 180f)) : Quaternion.Identity;
            Wheels[i].LocalRotation = Quaternion.Concatenate(spin, steer);
        }

        var byPlayer = player is { } p ? Smooth((Vector3.Distance(p, pose.Position) - FadeFrom) / (FadeTo - FadeFrom)) : 1f;
        var byCamera = camera is { } c ? Smooth((Vector3.Distance(c, pose.Position) - CameraFadeFrom) / (CameraFadeTo - CameraFadeFrom)) : 1f;
        Fade(MathF.Min(byPlayer, byCamera));
    }

    private void Fade(float share)
    {
        // Steps of 1/255 are all the colour holds; skip the walk when nothing would change.
        if (MathF.Abs(share - _shownFade) < 0.004f) return;
        _shownFade = share;
        _alpha ??= Surfaces.Select(m => m.Color.A / 255f).ToArray();
        for (var i = 0; i < Surfaces.Count; i++) Surfaces[i].Color = Surfaces[i].Color.WithAlpha(_alpha[i] * share);
    }

    private static float Smooth(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
