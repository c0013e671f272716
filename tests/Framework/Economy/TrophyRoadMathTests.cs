using TovrinPlugin;
using Xunit;

namespace Tests.Framework;

public class TrophyRoadMathTests
{
    [Theory]
    [InlineData(10, 0, 0, 45, 2.1213202f)] // √4.5
    [InlineData(10, 0, 0, 40, 2f)]
    [InlineData(10, 0, 0, 0, 0f)] // d is exactly 0
    [InlineData(0, 5, 0, 12, 2.4f)] // linear
    [InlineData(0, 0, 3, 12, 12f)] // constant: the value itself
    [InlineData(1, -6, 9, 0, 3f)] // double root at 3
    [InlineData(1, 0, -4, 0, 2f)] // roots ±2: the first is not negative
    [InlineData(-1, 0, 0, -9, 3f)] // A < 0: the first root is -3, so the other
    [InlineData(1, 5, 6, 0, -3f)] // both roots negative: the second
    public void PositiveRootTable(float a, float b, float c, float value, float expected)
    {
        var f = new QuadraticFunction { A = a, B = b, C = c };
        Assert.Equal(expected, f.GetPositiveRootFor(value), 5);
    }

    [Fact]
    public void NoRealRootIsNotANumber()
    {
        var f = new QuadraticFunction { A = 1, B = 0, C = 10 };
        Assert.True(float.IsNaN(f.GetPositiveRootFor(5)));
    }

    [Fact]
    public void ValuesAndLevelBounds()
    {
        var cubic = new CubicFunction { A = 1, B = 2, C = 3, D = 4 };
        Assert.Equal(4f + 8 + 8 + 6, cubic.Value(2));

        var config = new TrophyRoadConfig { Requirements = new QuadraticFunction { A = 2.5f } };
        Assert.Equal((0, 2), config.GetLevelBounds(0)); // 2.5 rounds half to even
        Assert.Equal((10, 22), config.GetLevelBounds(2)); // 22.5 → 22
        Assert.Equal(new IntTriple(10, 10, 22), config.GetLevelBoundsVec3(2));
        Assert.Null(config.GetRewardForLevel(0));
        config.Rewards = new List<Item> { new("Resource", "SOFT", 5, 0) };
        Assert.Equal("SOFT", config.GetRewardForLevel(0)!.UID);
        Assert.Null(config.GetRewardForLevel(1));
        Assert.Null(config.GetRewardForLevel(-1));
    }
}
