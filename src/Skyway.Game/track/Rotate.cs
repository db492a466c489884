namespace Skyway.Game;

/// <summary>A spinning obstacle: yaw at 75 degrees a second with <see cref="_z"/>, otherwise roll at 150.</summary>
public sealed class Rotate : Behaviour
{
    public const float Rate = 150f;

    public float z;
    public bool _z;

    protected override void OnFrame()
    {
        z += Rate * Time.DeltaTime;
        Transform.LocalRotation = _z ? Transform.Euler(0f, z * 0.5f, 0f) : Transform.Euler(0f, 0f, z);
    }
}
