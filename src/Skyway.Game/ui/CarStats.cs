namespace Skyway.Game;

/// <summary>The four figures a garage stat bar can show for a car.</summary>
public readonly record struct CarStats(float Acceleration, float TopSpeed, float Handling, float Grip);

/// <summary>The garage as the stat bars see it: the figures of the car on show.</summary>
public interface IShownCarStats
{
    /// <summary>False while no car is on show.</summary>
    bool TryGetShownStats(out CarStats stats);
}
