namespace Skyway.Engine;

/// <summary>Seeded random source of a running game, so runs and tests repeat.</summary>
public sealed class GameRandom
{
    private Random _random;

    public GameRandom(int seed) => _random = new Random(seed);

    public void Reseed(int seed) => _random = new Random(seed);

    /// <summary>Integer in the half-open range [min, max); min when the range is empty.</summary>
    public int Range(int min, int max) => max <= min ? min : _random.Next(min, max);

    /// <summary>Float in [min, max].</summary>
    public float Range(float min, float max) => min + (float)_random.NextDouble() * (max - min);

    public float Value => (float)_random.NextDouble();
}
