/*
 * Runs a looping drive along a straight road for checking rendering by eye. Each frame the
 * controller handles key presses first, then advances its private distance along Z, places the car
 * from it, and finally places the camera from the car. The spinner is independent and shares no
 * state with the controller.
 */
namespace Skyway.Game;

/// <summary>Turns its object at a steady rate.</summary>
public sealed class RenderTestSpin : Behaviour
{
    public Vector3 DegreesPerSecond;
    protected override void OnFrame() => Transform.Rotate(DegreesPerSecond * Time.DeltaTime);
}

/// <summary>Drives the test car down the road and follows it; keys switch scenery, effects and quality.</summary>
public sealed class RenderTestController : Behaviour
{
    public Transform? Car;
    public Transform? CameraObject;
    public Camera? Camera;
    /// <summary>The sceneries C cycles through.</summary>
    public List<Skybox> Skies = new();
    public int Scenery;
    public bool Drive = true;
    public bool LookAtSun;
    public bool TopDown;
    public float Speed = 28f;
    /// <summary>The car goes back to the start this far before the end of the road, metres.</summary>
    public float RoadLength = 400f;
    public AudioSource? Engine;
    public AudioClip? Blip;
    /// <summary>
    /// Holds the distance driven; the car's Z is overwritten from it, so moving the car elsewhere
    /// along Z does not last.
    /// </summary>
    private float _z = 20f;

    protected override void OnFrame()
    {
        var input = World.Input;
        if (input.WentDown(Key.C) && Skies.Count > 0)
        {
            // Advances before use, so the first press shows entry 1, or entry 0 again if it is
            // alone; the count check above prevents a remainder by zero.
            Scenery = (Scenery + 1) % Skies.Count;
            World.Render.Skybox = Skies[Scenery];
            World.Log.Line($"Scenery: {World.Render.Skybox.Name}");
        }
        if (Camera is not null)
        {
            if (input.WentDown(Key.Digit1)) Toggle("bloom", Camera.Bloom);
            if (input.WentDown(Key.Digit2)) Toggle("grayscale", Camera.Grayscale);
            if (input.WentDown(Key.Digit3)) Toggle("blur", Camera.Blur);
            if (input.WentDown(Key.M)) Toggle("motion blur", Camera.MotionBlur);
        }
        if (input.WentDown(Key.P))
        {
            World.Render.Quality = (World.Render.Quality + 1) % 5;
            World.Log.Line($"Quality: {World.Render.Quality}");
        }
        if (input.WentDown(Key.Space)) Drive = !Drive;

        var before = _z;
        if (Drive) _z += Speed * Time.DeltaTime;
        // Comparing both sides of the step fires the sound once per lap at any frame rate; while
        // stopped the two values are equal, so it stays silent.
        if (before < 160f && _z >= 160f) Engine?.PlayOneShot(Blip); // through the ring
        // With a length of 400 the car jumps back to 20 once past 355.
        if (_z > RoadLength - 45f) _z = 20f;
        if (Engine is not null) Engine.Pitch = Synth.EnginePitch(Drive ? 3800f : 900f);
        if (Car is not null) Car.LocalPosition = new Vector3(0, Car.LocalPosition.Y, _z);
        if (CameraObject is not null && Car is not null)
        {
            // Reads the position just set above, so the camera does not trail a frame behind.
            var target = Car.Position + new Vector3(0, 1.2f, 6f);
            var eye = Car.Position + (TopDown ? new Vector3(-2f, 9f, -5f) : new Vector3(-3.5f, 4.2f, -10.5f));
            if (TopDown) target = Car.Position;
            CameraObject.Position = eye;
            var sun = World.Render.Skybox?.SunDirection ?? -Vector3.UnitY;
            CameraObject.Rotation = TransformExtensions.LookRotation(LookAtSun ? -sun : target - eye, Vector3.UnitY);
        }
    }

    private void Toggle(string name, ImageEffect effect)
    {
        effect.Enabled = !effect.Enabled;
        World.Log.Line($"{name}: {(effect.Enabled ? "on" : "off")}");
    }
}
