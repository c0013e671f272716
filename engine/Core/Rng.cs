using Microsoft.Xna.Framework;

namespace Engine;

/// <summary>
/// The game's random source, seedable. Integer ranges exclude the top and give the bottom when the
/// range is empty; float ranges include both ends.
/// </summary>
public static class Rng
{
    private static Random _r = new();

    public static void InitState(int seed) => _r = new Random(seed);

    /// <summary>A value in [min, max); min when max &lt;= min.</summary>
    public static int Range(int minInclusive, int maxExclusive)
        => maxExclusive <= minInclusive ? minInclusive : _r.Next(minInclusive, maxExclusive);

    /// <summary>A value in [min, max], both ends included (in either order).</summary>
    public static float Range(float a, float b)
    {
        if (float.IsNaN(a) || float.IsNaN(b)) return a;
        return a + (b - a) * value;
    }

    /// <summary>A value in [0, 1], both ends included.</summary>
    public static float value => (float)(_r.Next(0, (1 << 24) + 1) / (double)(1 << 24));

    public static Vector2 insideUnitCircle
    {
        get
        {
            double a = _r.NextDouble() * Math.PI * 2;
            double rad = Math.Sqrt(_r.NextDouble());
            return new Vector2((float)(Math.Cos(a) * rad), (float)(Math.Sin(a) * rad));
        }
    }

    public static Vector2 onUnitCircle
    {
        get
        {
            double a = _r.NextDouble() * Math.PI * 2;
            return new Vector2((float)Math.Cos(a), (float)Math.Sin(a));
        }
    }

    /// <summary>A uniform pick; default for an empty list.</summary>
    public static T? Pick<T>(IReadOnlyList<T> items) => items.Count == 0 ? default : items[Range(0, items.Count)];

    public static bool Chance(float p) => value < p;
}
