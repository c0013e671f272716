/*
 * Pins the value-like item records and the two stores built beside them. Items and priced items
 * are combined with operators that return new objects, take identity or cost from the left side
 * and leave their operands alone. A priced list builds its lookup in OnEnable, which the tests
 * call by hand before they use Get. Big numbers are scaled by a coefficient in hundredths and kept
 * in a store that raises an event on accepted changes.
 */
using System.Numerics;
using Engine;
using TovrinPlugin;
using Xunit;

namespace Tests.Records;

public class ItemTests
{
    /// <summary>
    /// Flattens an item to a tuple, so that one assertion compares all four values and names the
    /// one that differs.
    /// </summary>
    private static (string?, string?, int, int) Fields(Item i) => (i.Type, i.UID, i.Amount, i.MaxAmount);

    [Fact]
    public void ArithmeticKeepsTheLeftIdentityAndCombinesBothAmounts()
    {
        var health = new Item("Stat", "Health", 10, 20);
        var damage = new Item("Stat", "Damage", 1, 2);

        Assert.Equal(("Stat", "Health", 11, 22), Fields(health + damage));
        Assert.Equal(("Stat", "Health", 9, 18), Fields(health - damage));
        Assert.Equal(("Stat", "Health", 10, 20), Fields(health));
        Assert.Equal(("Stat", "Health", 10, 20), Fields(health + null));
        // A missing left side counts as zero and has no identity, so 0 - 1 and 0 - 2 remain,
        // without type or UID. The result is not named after the right side.
        Assert.Equal((null, null, -1, -2), Fields(null - damage));
    }

    [Fact]
    public void CopyAndTextForm()
    {
        Assert.Equal((null, null, 0, 0), Fields(new Item((Item?)null)));
        Assert.Equal("Item: LootBox/COMMON [1/1]", new Item("LootBox", "COMMON", 1, 1).ToString());
        // Missing data and cost leave gaps in the text instead of throwing.
        Assert.Equal("Item: / [/]", new ItemWithPrice().ToString());
    }

    [Fact]
    public void PricedItemCopiesAreFreshAndArithmeticKeepsTheLeftCost()
    {
        var priced = new ItemWithPrice("ARMOR", "A1", 2) { Cost = new Item("Resource", "GOLD", 50, 0) };
        var copy = new ItemWithPrice(priced);
        // Both nested items are changed in the copy. If either were shared, the source would show
        // 7 or 1 instead of 2 and 50.
        copy.Data!.Amount = 7;
        copy.Cost!.Amount = 1;

        Assert.Equal(("ARMOR", "A1", 2, 0), Fields(priced.Data!));
        Assert.Equal(50, priced.Cost.Amount);
        Assert.Null(new ItemWithPrice(new ItemWithPrice("A", "B", 1)).Cost);

        // The amounts add up to 2 + 3 = 5, but prices are not combined: the left cost is kept as a
        // fresh copy and the right one is ignored.
        ItemWithPrice sum = priced + new ItemWithPrice("WHEEL", "W", 3) { Cost = new Item("Resource", "GEM", 9, 0) };
        Assert.Equal(("ARMOR", "A1", 5, 0), Fields(sum.Data!));
        Assert.Equal("GOLD", sum.Cost!.UID);
        Assert.NotSame(priced.Cost, sum.Cost);
    }

    [Fact]
    public void PricedListTableKeepsTheFirstEntryOfAUidAndAppliesTheTypeOverride()
    {
        var first = new ItemWithPrice("x", "P1", 1);
        var asset = new ItemsSO
        {
            OverrideItemsType = "PILOT",
            WithCost = new() { first, new ItemWithPrice("x", "P1", 2), new ItemWithPrice("x", "P2", 3) },
        };

        asset.OnEnable();

        // With two entries for P1 the first wins the lookup. The type override still reaches the
        // duplicate, since it applies to the list and not just to the lookup.
        Assert.Same(first, asset.Get("P1"));
        Assert.All(asset.WithCost, e => Assert.Equal("PILOT", e.Data!.Type));
        Assert.Equal(3, asset.Get("P2")!.Data!.Amount);
        Assert.Null(asset.Get(""));
        Assert.Null(asset.Get("P3"));
    }

    [Fact]
    public void AnEmptyPricedListIsAnError()
    {
        var asset = new ItemsSO { WithCost = new() };
        Log.ClearCapture();

        asset.OnEnable();

        Assert.True(Log.Has(LogLevel.Error, "Empty item list!"));
        Assert.Null(asset.Get("P1"));
    }

    /// <summary>
    /// The coefficient is first rounded to whole hundredths and the amount is then scaled in
    /// integers, cutting toward zero: 7 * 50 / 100 gives 3, -7 gives -3, and 3 * 250 / 100 gives 7.
    /// NaN leaves the amount unchanged.
    /// </summary>
    [Theory]
    [InlineData(0.125f, 100, 12)] // 12.5 hundredths round to 12
    [InlineData(0.5f, 7, 3)]
    [InlineData(0.5f, -7, -3)]
    [InlineData(1f, 7, 7)]
    [InlineData(2.5f, 3, 7)]
    [InlineData(float.NaN, 7, 7)]
    public void BigNumCoefficientsActInHundredths(float coef, int amount, int expected)
    {
        var num = new BigNum { Amount = amount };
        num.ApplyCoef(coef);
        Assert.Equal(new BigInteger(expected), num.Amount);
    }

    [Fact]
    public void BigNumStoreAddsRemovesAndRefusesUnknownNumbers()
    {
        var store = new BigNumStore();
        var changes = new List<BigInteger>();
        store.EventOnBigNumChange += (current, _) => changes.Add(current.Amount);
        // Ten to the power of 30 is far beyond a long and beyond the exact range of a double, so
        // taking off 1 shows that no step goes through either.
        var gold = new BigNum { UID = "GOLD", Amount = BigInteger.Pow(10, 30) };

        Assert.True(store.Add(gold));
        Assert.True(store.Remove(new BigNum { UID = "GOLD", Amount = 1 }));
        Assert.NotSame(gold, store.Get("GOLD"));
        Assert.True(store.Has(new BigNum { UID = "GOLD", Amount = BigInteger.Pow(10, 30) - 1 }));
        Log.ClearCapture();
        Assert.False(store.Remove(new BigNum { UID = "SILVER", Amount = 1 }));
        Assert.True(Log.Has(LogLevel.Error, "Unable remove BigNum -> there is no such number!"));
        Assert.False(store.Add(new BigNum { UID = "" }));
        // An unknown number is read as zero, not null, although removing from it is refused.
        Assert.Equal(BigInteger.Zero, store.Get("SILVER").Amount);
        // Two entries for two accepted calls: the refused removal and the refused add raised
        // nothing.
        Assert.Equal(new[] { BigInteger.Pow(10, 30), BigInteger.Pow(10, 30) - 1 }, changes);
    }
}
