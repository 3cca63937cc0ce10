namespace Clobbix.Game;

/// <summary>
/// One stream of random draws. Integers and fractions come from two generators of their own, so a
/// change in how often one kind is drawn leaves the other kind's sequence as it was.
/// </summary>
public sealed class GameRandom
{
    private readonly Random _ints;
    private readonly Random _floats;

    public GameRandom(int seed)
    {
        _ints = new Random(seed);
        _floats = new Random(unchecked(seed * 131 + 17));
    }

    /// <summary>A stream seeded from the clock, different every run.</summary>
    public static GameRandom FromClock() => new(unchecked((int)DateTime.UtcNow.Ticks));

    /// <summary>Draws made so far (two streams that drew differently part here).</summary>
    public long Draws { get; private set; }

    /// <summary>Uniform in [from, to], both ends included.</summary>
    public int Int(int from, int to)
    {
        Draws++;
        if (from > to) (from, to) = (to, from);
        return (int)_ints.NextInt64(from, (long)to + 1);
    }

    public float Float(float from, float to)
    {
        Draws++;
        return from + (float)_floats.NextDouble() * (to - from);
    }

    /// <summary>A percentage chance: always true above 100.</summary>
    public bool Prob(float ratio) => ratio > 100 || Float(0, 100) < ratio;

    /// <summary>A seed for another stream.</summary>
    public int NextSeed()
    {
        Draws++;
        return _ints.Next();
    }

    /// <summary>An index below <paramref name="count"/> (for shuffles).</summary>
    internal int Index(int from, int count)
    {
        Draws++;
        return _floats.Next(from, count);
    }
}
