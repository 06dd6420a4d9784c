namespace LinhaViva.Platform.Services;

/// <summary>Random numbers for the game. Float ranges include both ends; integer ranges exclude the maximum.</summary>
public interface IRandomService
{
    /// <summary>A value in [0, 1].</summary>
    float Value { get; }
    float Range(float minInclusive, float maxInclusive);
    int Range(int minInclusive, int maxExclusive);
    void Reseed(int seed);
}

public sealed class SeededRandom : IRandomService
{
    private Random _rng;

    public SeededRandom(int seed) => _rng = new Random(seed);
    public SeededRandom() => _rng = new Random();

    public float Value => (float)_rng.NextDouble();

    public float Range(float min, float max) => min >= max ? min : min + (max - min) * Value;

    public int Range(int min, int max) => min >= max ? min : _rng.Next(min, max);

    public void Reseed(int seed) => _rng = new Random(seed);
}
