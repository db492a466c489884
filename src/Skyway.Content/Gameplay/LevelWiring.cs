using Skyway.Content.Data;

namespace Skyway.Content.Gameplay;

/// <summary>
/// Level templates for the gameplay scene: the loader builds a level from its file on first
/// copy, then the gameplay behaviours go onto the elements it made (checkpoints, coins, fail
/// volumes, the finish), the coins and magnets spin and the intro camera gets its fly-over.
/// </summary>
public static class LevelWiring
{
    /// <summary>Levels in each series list (the win panel hides Next after the last).</summary>
    public const int ChallengeCount = GameModes.ChallengeLevels;
    public const int MegaRampCount = GameModes.MegaRampLevels;
    public const int ImpossibleCount = GameModes.ImpossibleLevels;

    public const string SpinState = "Spin";

    /// <summary>
    /// A series list: one lazy template per level file, in the series' order. The content check
    /// makes sure every series has as many files as its outcome rules count on.
    /// </summary>
    public static List<SceneObject> Series(World world, IReadOnlyList<LevelData> files) =>
        files.Select((data, i) => Template(world, data, $"{data.Name} #{i + 1}")).ToList();

    /// <summary>A level template built from <paramref name="data"/> on its first copy, with the gameplay behaviours on.</summary>
    public static SceneObject Template(World world, LevelData data, string? name = null) =>
        world.CreateLazyTemplate(name ?? data.Name, root =>
        {
            LevelLoader.Build(root, data);
            Attach(root);
        });

    /// <summary>Puts the gameplay behaviours on the elements of a built level tree.</summary>
    public static void Attach(SceneObject root)
    {
        foreach (var element in root.GetComponentsInChildren<LevelElement>(includeInactive: true))
        {
            var o = element.Object;
            switch (element.Kind)
            {
                case ElementKind.Checkpoint:
                    o.AddComponent<checkpoint_Script>(c => c.Objs_.AddRange(element.Decorations));
                    break;
                case ElementKind.Coin:
                    o.AddComponent<CoinMagnetEffect>();
                    // Idle until the magnet's reach touches the coin.
                    o.AddComponent<CoinMove>(m => m.Enabled = false);
                    Spin(o, 2.4f);
                    break;
                case ElementKind.Magnet:
                    Spin(o, 1.6f);
                    break;
                case ElementKind.FailVolume:
                    // Copies its references from the scene's master fail volume when it first runs.
                    o.AddComponent<LevelFailedController>();
                    break;
                case ElementKind.Finish:
                    FinishEffect(o);
                    break;
            }
        }
        // The car package finds the road through it: resets and stuck recovery put the car back on it.
        if (root.GetComponent<TrackLine>() is { } line && root.GetComponent<TrackGuide>() is null)
            root.AddComponent<TrackGuide>(g => g.Line = line);
        var stats = root.GetComponent<LevelStats>();
        if (stats?.IntroCamera is { } intro) IntroFlight(intro, stats._spawnPosition!);
        Track.TrackElementWiring.Attach(root);
    }

    /// <summary>A slow turn about the vertical, for things to pick up.</summary>
    private static void Spin(SceneObject o, float seconds)
    {
        var clip = AnimationClip.Build(SpinState, seconds, loop: true)
            .Rotate("", 0f, Vector3.Zero).Rotate("", seconds, new Vector3(0f, 360f, 0f)).Done();
        var animator = o.AddComponent<Animator>();
        animator.AddState(clip);
        animator.DefaultState = SpinState;
    }

    /// <summary>Confetti and a fanfare as the car crosses the line.</summary>
    private static void FinishEffect(SceneObject finish)
    {
        finish.AddComponent<FinishRace>();
        var confetti = finish.CreateChild("Confetti");
        confetti.Transform.LocalPosition = new Vector3(0f, 4f, 0f);
        confetti.AddComponent<ParticleSystem>(ParticleLook.Of(ParticleEffect.Confetti).ApplyTo);
        var audio = finish.AddComponent<AudioSource>();
        audio.Clip = GameAudio.Win;
        finish.AddComponent<LevelEndingEffect_Script>(e => e.Particles_ = confetti);
    }

    /// <summary>
    /// The intro camera's "IntroCameraAni": its path sampled into keys, local to the spawn point
    /// the camera hangs under (the level's root carries no rotation of its own when placed).
    /// </summary>
    private static void IntroFlight(SceneObject camera, Transform spawn)
    {
        var path = camera.GetComponent<CameraPath>();
        if (path is null) return;
        var toSpawn = Matrix4x4.Invert(LocalMatrix(spawn), out var inv) ? inv : Matrix4x4.Identity;
        var spawnRotation = Quaternion.Inverse(spawn.LocalRotation);
        var builder = AnimationClip.Build(IntroGameStarting_Script.IntroState, path.Duration);
        const int steps = 48;
        var last = Vector3.Zero;
        for (var i = 0; i <= steps; i++)
        {
            var t = i == steps ? path.Duration : path.Duration * i / steps;
            var (pos, rot) = path.Sample(t);
            var local = Vector3.Transform(pos, toSpawn);
            var euler = EulerAngles.FromRotation(Quaternion.Concatenate(rot, spawnRotation));
            // Keys blend per axis: keep each angle within half a turn of the one before.
            if (i > 0) euler = new Vector3(Near(last.X, euler.X), Near(last.Y, euler.Y), Near(last.Z, euler.Z));
            last = euler;
            builder.Move("", t, local, KeyInterpolation.Linear).Rotate("", t, euler, KeyInterpolation.Linear);
        }
        var animator = camera.AddComponent<Animator>();
        animator.AddState(builder.Done());
        animator.Enabled = true;
    }

    private static float Near(float previous, float angle) => previous + EulerAngles.DeltaAngle(previous, angle);

    private static Matrix4x4 LocalMatrix(Transform t) =>
        Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
}
