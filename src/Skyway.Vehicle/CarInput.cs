namespace Skyway.Vehicle;

/// <summary>One frame of driving input, from the keyboard, the on-screen controls, a pad or the autopilot.</summary>
public struct CarInput
{
    /// <summary>0..1</summary>
    public float Throttle;
    /// <summary>0..1; with the car at rest it reverses.</summary>
    public float Brake;
    /// <summary>−1 (left) .. 1 (right)</summary>
    public float Steer;
    public bool Handbrake;
    public bool Boost;
}

/// <summary>Something that drives a car instead of the player (the autopilot, recorded inputs in tests).</summary>
public interface ICarInputSource
{
    CarInput Read(Skyway.Engine.World world);
}
