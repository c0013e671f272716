namespace TovrinPlugin;

/// <summary>
/// A·x² + B·x + C, in single precision.
/// Used by the framework's formula trophy road, which the game does not use; kept with it.
/// </summary>
[Serializable]
public class QuadraticFunction
{
    public float A;
    public float B;
    public float C;

    public float Value(float X) => A * X * X + B * X + C;

    /// <summary>
    /// The x at which the function reaches <paramref name="Value"/>: the larger root when it is not
    /// negative, else the other. Not a number when there is no real root.
    /// </summary>
    public float GetPositiveRootFor(float Value)
    {
        if (A == 0f)
        {
            if (B == 0f) return Value;
            return (Value - C) / B;
        }
        float d = B * B - 4f * A * (C - Value);
        if (d == 0f) return -B / (2f * A);
        float sqrt = MathF.Sqrt(d);
        float r1 = (sqrt - B) / (2f * A);
        float r2 = (-B - sqrt) / (2f * A);
        return r1 >= 0f ? r1 : r2;
    }
}

/// <summary>
/// A·x³ + B·x² + C·x + D, in single precision.
/// The game does not use it: kept with the framework's formula trophy road.
/// </summary>
[Serializable]
public class CubicFunction
{
    public float A;
    public float B;
    public float C;
    public float D;

    public float Value(float X) => D + (MathF.Pow(X, 3f) * A + X * X * B + C * X);
}

/// <summary>
/// Three integers; on a trophy road: the current level's threshold, the progress, the next threshold.
/// Used by the framework's formula trophy road only, which the game does not use.
/// </summary>
[Serializable]
public struct IntTriple : IEquatable<IntTriple>
{
    public int x;
    public int y;
    public int z;

    public IntTriple(int x, int y, int z)
    {
        this.x = x;
        this.y = y;
        this.z = z;
    }

    public readonly bool Equals(IntTriple other) => x == other.x && y == other.y && z == other.z;
    public override readonly bool Equals(object? obj) => obj is IntTriple other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z);
    public static bool operator ==(IntTriple a, IntTriple b) => a.Equals(b);
    public static bool operator !=(IntTriple a, IntTriple b) => !a.Equals(b);
    public override readonly string ToString() => $"({x}, {y}, {z})";
}

/// <summary>
/// A trophy road's configuration: its save key, the reward of each level and the threshold formula.
/// The game does not use it: kept with the framework's formula trophy road.
/// </summary>
public class TrophyRoadConfig : Engine.ConfigAsset
{
    public string SaveKey = "";
    /// <summary>Entry n is the reward of level n.</summary>
    public List<Item>? Rewards;
    /// <summary>The threshold of level n as a function of n.</summary>
    public QuadraticFunction? Requirements = new();

    /// <summary>The thresholds of the level and of the next one, rounded half to even.</summary>
    public (int, int) GetLevelBounds(int InLevel)
    {
        QuadraticFunction f = Requirements ?? new QuadraticFunction();
        return (Rounding.ToInt(f.Value(InLevel)), Rounding.ToInt(f.Value(InLevel + 1f)));
    }

    /// <summary>The bounds as progress at the start of the level: (lower, lower, upper).</summary>
    public IntTriple GetLevelBoundsVec3(int InLevel)
    {
        (int lower, int upper) = GetLevelBounds(InLevel);
        return new IntTriple(lower, lower, upper);
    }

    public Item? GetRewardForLevel(int InLevelIndex)
    {
        if (Rewards == null || InLevelIndex < 0 || InLevelIndex >= Rewards.Count) return null;
        return Rewards[InLevelIndex];
    }
}
