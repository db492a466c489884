namespace Skyway.Game;

/// <summary>
/// The showroom camera: orbits the displayed car on its own and lets one finger swing it round.
/// <see cref="x"/> is a step per frame, so the orbit speed follows the frame rate.
/// </summary>
public sealed class CamRoate : Behaviour
{
    public const float RestFieldOfView = 60f, MinFieldOfView = 20f;
    public const float IdleStepFactor = 0.05f, MaxTouchStep = 2f;

    public float TouchRotateSpeed = 5f;
    public float cameraRotateSpeed = 5f;
    public Transform? vehicleRoot;
    public float x;
    public bool is_customizaion_on;

    private Vector2 _lastPointer;
    private bool _wasDown;

    protected override void OnFrame()
    {
        var input = World.Input;
        var touches = input.PointerDown ? 1 : 0;
        // A touch "moves" once it has been down for a frame and its position changed since.
        var moved = touches == 1 && _wasDown && input.PointerPosition != _lastPointer;
        var dx = input.PointerPosition.X - _lastPointer.X;
        _wasDown = input.PointerDown;
        _lastPointer = input.PointerPosition;

        var dt = Time.DeltaTime;
        var camera = World.MainCamera;
        if (!is_customizaion_on && touches != 1)
        {
            x = Ease(x, cameraRotateSpeed * IdleStepFactor, 3f * dt);
            if (camera is not null) camera.FieldOfView = Ease(camera.FieldOfView, RestFieldOfView, dt);
        }
        else if (touches == 1 && !UiSelected())
        {
            if (moved)
            {
                x = Ease(x, Math.Clamp(dx, -MaxTouchStep, MaxTouchStep) * TouchRotateSpeed, 3f * dt);
                if (camera is not null)
                {
                    camera.FieldOfView = Math.Clamp(camera.FieldOfView, MinFieldOfView, RestFieldOfView);
                    camera.FieldOfView = Ease(camera.FieldOfView, RestFieldOfView, dt);
                }
            }
        }
        else if (is_customizaion_on)
        {
            return; // customising: the camera waits for the player's finger
        }

        if (vehicleRoot is not null) Transform.RotateAround(vehicleRoot.Position, Vector3.UnitY, x);
    }

    /// <summary>Linear interpolation with the factor held to 0..1.</summary>
    public static float Ease(float current, float target, float factor) => current + (target - current) * Math.Clamp(factor, 0f, 1f);

    /// <summary>A finger on a control (held button, slider, focused field) is not a drag of the camera.</summary>
    private bool UiSelected() => World.GetSystem<UiSystem>() is { } ui && (ui.Pressed is not null || ui.Focused is not null);
}
