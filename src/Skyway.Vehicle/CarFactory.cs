namespace Skyway.Vehicle;

/// <summary>
/// Builds a car's object tree from its tuning. The car's origin is the ground under its
/// wheels, its nose along +Z. Content adds the meshes: the body mesh on "Body"
/// (<see cref="CarController.BodyModel"/>), a wheel mesh with its axle along X on each
/// "Wheel_*" object, a lamp mesh on each "BrakeLamp_*" object.
/// <code>
/// Car (tag, RigidBody, BoxCollider, CarController, CarPhysics, CarRecovery, CarAudio)
///   Body
///   Wheel_FL, Wheel_FR, Wheel_RL, Wheel_RR   (CarWheel)
///   BrakeLamp_L, BrakeLamp_R
/// </code>
/// </summary>
public static class CarFactory
{
    public static readonly string[] WheelNames = { "Wheel_FL", "Wheel_FR", "Wheel_RL", "Wheel_RR" };

    /// <summary>A car template (copy it with <c>World.Instantiate</c>), or a live car when <paramref name="asTemplate"/> is false.</summary>
    public static SceneObject Build(World world, CarTuning tuning, string name = "Car", string tag = "Player", bool asTemplate = true, SceneObject? parent = null)
    {
        var root = asTemplate && parent is null ? world.CreateTemplate(name) : world.CreateObject(name, parent);
        root.Tag = tag;
        root.AddComponent<RigidBody>(b =>
        {
            b.Mass = tuning.Mass;
            b.Drag = tuning.BodyDrag;
            b.AngularDrag = tuning.AngularDrag;
            b.CenterOfMass = tuning.CenterOfMass;
            b.Friction = 0.3f;
        });
        root.AddComponent<BoxCollider>(c =>
        {
            c.Center = tuning.BodyCenter;
            c.Size = tuning.BodySize;
        });

        var body = world.CreateObject("Body", root);

        var wheels = new CarWheel[4];
        for (var i = 0; i < 4; i++)
        {
            var front = i < 2;
            var left = i % 2 == 0;
            var o = world.CreateObject(WheelNames[i], root);
            var mount = new Vector3(left ? -tuning.HalfTrack : tuning.HalfTrack, tuning.MountHeight, front ? tuning.FrontAxleZ : tuning.RearAxleZ);
            wheels[i] = o.AddComponent<CarWheel>(w =>
            {
                w.MountPoint = mount;
                w.Radius = tuning.WheelRadius;
                w.Travel = tuning.SuspensionTravel;
                w.IsFront = front;
                w.IsLeft = left;
                w.Steers = front;
                w.Driven = true;
            });
            // Where it rests on flat ground, until the first step places it.
            o.Transform.LocalPosition = mount - new Vector3(0f, tuning.SuspensionTravel * (1f - tuning.StaticSag), 0f);
        }

        var lamps = new SceneObject[2];
        for (var i = 0; i < 2; i++)
        {
            var lamp = world.CreateObject(i == 0 ? "BrakeLamp_L" : "BrakeLamp_R", root);
            lamp.Transform.LocalPosition = new Vector3((i == 0 ? -1f : 1f) * tuning.BodySize.X * 0.36f,
                tuning.BodyCenter.Y + tuning.BodySize.Y * 0.1f, tuning.BodyCenter.Z - tuning.BodySize.Z * 0.5f);
            lamps[i] = lamp;
        }

        root.AddComponent<CarController>(c =>
        {
            c.Tuning = tuning;
            c.Wheels = wheels;
            c.BrakeLamps = lamps;
            c.BodyModel = body;
        });
        root.AddComponent<CarPhysics>();
        root.AddComponent<CarRecovery>();
        root.AddComponent<CarAudio>();
        return root;
    }
}
