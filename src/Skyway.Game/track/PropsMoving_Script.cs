namespace Skyway.Game;

/// <summary>Settings of a moving prop as the scenes carry them; nothing reads them yet.</summary>
public sealed class PropsMoving_Script : Behaviour
{
    public bool Left;
    public bool Right;
    public float Range = 10f;
    public float Speed = 20f;
}
