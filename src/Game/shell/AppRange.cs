/*
 * Holds the two ends of a range and draws from it through AppUtils; the two-argument constructors
 * sort their bounds, so (5, 2) gives min 2 and max 5, while the parameterless ones leave both at
 * 0.
 */
namespace Clobbix.Game;

/// <summary>A float range drawn uniformly.</summary>
public sealed class AppRangeFloat
{
    public float min;
    public float max;

    public AppRangeFloat() { }

    public AppRangeFloat(float a, float b)
    {
        min = Math.Min(a, b);
        max = Math.Max(a, b);
    }

    public float Random() => AppUtils.RandomFloat(min, max);
}

/// <summary>An int range, both ends included.</summary>
public sealed class AppRangeInt
{
    public int min;
    public int max;

    public AppRangeInt() { }

    public AppRangeInt(int a, int b)
    {
        min = Math.Min(a, b);
        max = Math.Max(a, b);
    }

    public int Random() => AppUtils.RandomInt(min, max);
}
