namespace TovrinPlugin;

/// <summary>Float results to integers, half to even, clamped to the integer range (not a number gives 0).</summary>
internal static class Rounding
{
    public static int ToInt(double value)
    {
        if (double.IsNaN(value)) return 0;
        double r = Math.Round(value, MidpointRounding.ToEven);
        if (r >= int.MaxValue) return int.MaxValue;
        if (r <= int.MinValue) return int.MinValue;
        return (int)r;
    }

    /// <summary>The largest integer not above the value, clamped the same way.</summary>
    public static int Floor(double value)
    {
        if (double.IsNaN(value)) return 0;
        double r = Math.Floor(value);
        if (r >= int.MaxValue) return int.MaxValue;
        if (r <= int.MinValue) return int.MinValue;
        return (int)r;
    }
}
