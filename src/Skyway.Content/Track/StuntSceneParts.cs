using Skyway.Content.Data;

namespace Skyway.Content.Track;

/// <summary>The boost pieces of a gameplay scene, as <see cref="StuntSceneParts.BuildBoost"/> made them.</summary>
public sealed record BoostParts(SceneObject Root, BoostController Controller, AudioSource Sound, SceneObject Wind);

/// <summary>
/// Builders for what stunts, slow motion and boost need in the gameplay scene and on the cars:
/// the boost controller with its sound and wind bound to the on-screen boost button, the
/// slow-motion camera, the flip states and boost flame on a car, and the behaviours of a level's
/// stunt, stunt-sound, slow-motion, boost and air-streak elements.
/// </summary>
public static class StuntSceneParts
{
    /// <summary>Texture units the wind streaks scroll per 0.1 s step.</summary>
    public const float WindScroll = 0.35f;

    /// <summary>
    /// The scene's boost controller: its object, the boost sound (looping, silent until the
    /// button is pressed), the wind (streaks of air around the view, under the follow camera's
    /// object) and the press and release of <paramref name="controls"/>' boost button bound to
    /// <see cref="BoostController.PointerDown"/> and <see cref="BoostController.PointerUp"/>.
    /// Points <paramref name="gm"/>'s <c>boostController</c> and <c>NosBtn</c> at them. Motion blur
    /// needs nothing more: it is the follow camera's own camera's effect.
    /// </summary>
    public static BoostParts BuildBoost(World world, GameManager? gm, CarCamera followCamera, CarControls? controls, SceneObject? parent = null)
    {
        var root = world.CreateObject("BoostController", parent);
        var soundObject = world.CreateObject("NOS_Sound", root);
        var sound = soundObject.AddComponent<AudioSource>(s =>
        {
            s.Clip = StuntAssets.BoostLoop();
            s.Loop = true;
            s.Volume = 0f;
        });
        var wind = BuildWind(world, followCamera.Object);
        var controller = root.AddComponent<BoostController>(b =>
        {
            b.gm = gm;
            b.Wind = wind;
            b.FOV = followCamera;
            b.NOS_SOund = sound;
            b.mb = controls;
        });
        if (controls?.BoostButton is { } button)
        {
            button.Pressed += controller.PointerDown;
            button.Released += controller.PointerUp;
        }
        if (gm is not null)
        {
            gm.boostController = root;
            gm.NosBtn = controls?.BoostButton?.Object;
        }
        return new BoostParts(root, controller, sound, wind);
    }

    /// <summary>Streaks of air in a ring around the view, rushing past while the boost button is held.</summary>
    public static SceneObject BuildWind(World world, SceneObject cameraObject)
    {
        var wind = world.CreateObject("Wind", cameraObject);
        var mesh = new MeshBuilder();
        const int count = 10;
        for (var i = 0; i < count; i++)
        {
            var angle = MathF.Tau * (i + 0.5f) / count;
            var radial = new Vector3(MathF.Cos(angle), MathF.Sin(angle) * 0.6f, 0f);
            var side = Vector3.Normalize(new Vector3(-radial.Y, radial.X, 0f)) * 0.35f;
            var near = radial * 2.2f + new Vector3(0f, 0f, 1.5f);
            var far = radial * 3.4f + new Vector3(0f, 0f, 16f);
            mesh.Face(near, near + side, far + side, far, -radial);
        }
        var streaks = world.CreateObject("Streaks", wind);
        streaks.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = mesh.Build("wind");
            r.Material = StuntAssets.AirStreakMaterial();
        });
        streaks.AddComponent<AirEffectScript>(a => a.speed = WindScroll);
        wind.SetActive(false);
        return wind;
    }

    /// <summary>
    /// The slow-motion camera: a camera drawn over the follow camera's place while active,
    /// framing the player car side-on. Starts inactive; slow-motion volumes switch to it.
    /// </summary>
    public static SceneObject BuildSlowMotionCamera(World world, SceneObject? parent = null, float depth = 1f)
    {
        var o = world.CreateObject("SloMoCamera", parent);
        o.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 50f;
            c.Depth = depth;
            c.FarClip = 1500f;
        });
        o.AddComponent<SloMoCameraFollow>();
        o.SetActive(false);
        return o;
    }

    /// <summary>The car package's drawn parts beside the body, which turn with it in a flip.</summary>
    public static readonly string[] CarriedParts = [.. CarFactory.WheelNames, "BrakeLamp_L", "BrakeLamp_R"];

    /// <summary>
    /// Readies a car (template or live, as the car package's factory lays it out) for stunts and
    /// boost: the flip states on an animator at its root, turning the body with its wheels and
    /// lamps about the middle of its collider, and a boost flame at its tail, hidden when the car
    /// first runs. Call once the body and wheels sit at their rest poses.
    /// </summary>
    public static void EquipCar(SceneObject car, string bodyPath = "Body")
    {
        CarFlipClips.AddTo(car.GetComponent<Animator>() ?? car.AddComponent<Animator>(), bodyPath, CarriedParts);
        var tail = -(car.GetComponent<BoxCollider>()?.Size.Z ?? 4f) / 2f;
        var flame = car.CreateChild("NosFlame");
        flame.Transform.LocalPosition = new Vector3(0f, 0.45f, tail);
        flame.AddComponent<ParticleSystem>(ParticleLook.Of(ParticleEffect.NosFlame).ApplyTo);
        car.AddComponent<NosParticles>(n => n.Nos = flame);
    }

    /// <summary>
    /// A level template, built on its first copy, whose stunt, slow-motion, boost and air-streak
    /// elements carry their behaviours (see <see cref="AttachTrackElements"/>).
    /// </summary>
    public static SceneObject CreateLevelTemplate(World world, LevelData level, SceneObject? carCamera, SceneObject? sloMoCamera) =>
        world.CreateLazyTemplate(level.Name, root =>
        {
            LevelLoader.Build(root, level);
            AttachTrackElements(root, carCamera, sloMoCamera);
        });

    /// <summary>
    /// Adds the behaviours of the stunt, stunt-sound, slow-motion, boost start and stop, and
    /// air-streak elements under <paramref name="level"/>: a built level, or a template's root
    /// while it is being built (a lazy level template has no elements before its first copy).
    /// Slow-motion volumes switch between <paramref name="carCamera"/> and <paramref name="sloMoCamera"/>.
    /// </summary>
    public static void AttachTrackElements(SceneObject level, SceneObject? carCamera, SceneObject? sloMoCamera)
    {
        foreach (var e in level.GetComponentsInChildren<LevelElement>(includeInactive: true))
        {
            var o = e.Object;
            switch (e.Fields)
            {
                case StuntElement stunt:
                    o.AddComponent<Stunts_Script>(s => s.FlipType = FlipOf(stunt.Flip));
                    break;
                case StuntSoundElement sound:
                    if (o.GetComponent<AudioSource>() is null) o.AddComponent<AudioSource>();
                    o.AddComponent<STUNTS_SOUND_FX_sCRIPT>(s => s.Sounds_ = sound.Sounds.Select(StuntAssets.StuntSound).ToArray());
                    break;
                case SlowMotionElement:
                    o.AddComponent<DashboardButton>(b => b.Type = DashboardButtonType.SlowMotion);
                    o.AddComponent<SloMoCameraChangeScript>(s =>
                    {
                        s.CarCam = carCamera;
                        s.SloMoCam = sloMoCamera;
                    });
                    break;
                case BoostStartElement:
                    o.AddComponent<AutoNos_Script>(a => a.Enter = true);
                    break;
                case BoostStopElement:
                    o.AddComponent<AutoNos_Stop_Script>();
                    break;
                case AirStreakElement streak:
                    AttachAirStreak(o, streak.Speed);
                    break;
            }
        }
    }

    /// <summary>The flip of a level file's <c>flip</c> value ("vertical", "horizontal", "360").</summary>
    public static Stunts_Script.Flip FlipOf(StuntFlip flip) => flip switch
    {
        StuntFlip.Vertical => Stunts_Script.Flip.VerticalFlip,
        StuntFlip.Horizontal => Stunts_Script.Flip.HorizontalFlip,
        _ => Stunts_Script.Flip.Flip360,
    };

    private static void AttachAirStreak(SceneObject element, float speed)
    {
        // The scrolling mesh is the element's drawn child; an element drawn on itself scrolls itself.
        var renderer = element.GetComponentInChildren<MeshRenderer>(includeInactive: true);
        if (renderer is null) return;
        renderer.Material = StuntAssets.AirStreakMaterial();
        renderer.IsStatic = false;
        renderer.Object.AddComponent<AirEffectScript>(a => a.speed = speed);
    }
}
