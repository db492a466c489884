namespace Skyway.Game;

/// <summary>Turns its object about the vertical axis at 100 degrees a second.</summary>
public sealed class RotateController : Behaviour
{
    public const float Rate = 100f;

    public float y;

    protected override void OnFrame()
    {
        y += Rate * Time.DeltaTime;
        Transform.LocalRotation = Transform.Euler(0f, y, 0f);
    }
}
