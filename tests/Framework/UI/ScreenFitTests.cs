using TovrinPlugin;
using Xunit;

namespace Tests.Framework.UI;

public class ScreenFitTests
{
    /// <summary>A span [lo, hi] moved the least way into [0, 100]; one longer than the room keeps its low end in.</summary>
    [Theory]
    [InlineData(10, 40, 0)]
    [InlineData(-15, 20, 15)]
    [InlineData(80, 130, -30)]
    [InlineData(0, 100, 0)]
    [InlineData(-20, 140, 20)]
    [InlineData(30, 190, -30)]
    public void A_pop_up_moves_by_the_least_distance_that_keeps_it_inside(float lo, float hi, float shift)
    {
        Assert.Equal(shift, ScreenFit.Shift(lo, hi, 0, 100));
    }
}
