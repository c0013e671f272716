/*
 * Pins an inventory that files items by type and then by UID, with amounts that adding sums up and
 * removal takes off. The constructor subscribes a recorder to the change event, so tests can check
 * both the stored state and what was raised, including that refused calls raise nothing. Most
 * tests prepare their stock through a helper that clears the recorder afterwards. The later tests
 * cover handlers that change during a raise, the order of types after pruning and stores loaded
 * with null entries.
 */
using Engine;
using TovrinPlugin;
using Xunit;

namespace Tests.Records;

public class ItemStoreTests
{
    private readonly ItemStore _store = new();
    /// <summary>
    /// The item in the event is the live entry and its amount keeps changing, so the amount at the
    /// time of the raise is stored beside it.
    /// </summary>
    private readonly List<(Item item, int amountThen, int delta, bool isNew)> _raised = new();

    public ItemStoreTests()
    {
        _store.EventOnItemChanged += (item, delta, isNew) => _raised.Add((item, item.Amount, delta, isNew));
    }

    /// <summary>
    /// Puts stock in place, forgets the events this caused and returns the entry held by the store,
    /// not the item passed in. Its Amount therefore shows later changes.
    /// </summary>
    private Item Stored(string type, string uid, int amount)
    {
        _store.Add(new Item(type, uid, amount, 0));
        _raised.Clear();
        return _store.Get(type, uid)!;
    }

    [Fact]
    public void AddingSumsAmountsButNeverTheMaximum()
    {
        var first = new Item("Resource", "RATING", 10, 0);
        _store.Add(first);
        Item entry = _store.Get("Resource", "RATING")!;
        // Changing the caller's item after the add must not reach the store, which holds a copy.
        // The total is 10 + 5 = 15 and not 1005.
        first.Amount = 1000;

        _store.Add(new Item("Resource", "RATING", 5, 99));

        Assert.NotSame(first, entry);
        Assert.Equal(15, entry.Amount);
        // The second item brings a maximum of 99, but the entry keeps the 0 it was created with.
        Assert.Equal(0, entry.MaxAmount);
        Assert.Equal(new[] { (entry, 10, 10, true), (entry, 15, 5, false) }, _raised);
    }

    [Fact]
    public void AddingWithoutTypeOrUidIsRefusedWithAnError()
    {
        Log.ClearCapture();

        // A null type or UID logs the error, while a null item and a null list entry are skipped
        // without it. Hence two errors from four calls, and one stored item from the list.
        _store.Add(new Item(null, "RATING", 1, 0));
        _store.Add(new Item("Resource", null, 1, 0));
        _store.Add((Item?)null);
        _store.Add(new List<Item> { null!, new Item("Resource", "RATING", 2, 0) });

        Assert.Equal(2, Log.Count(LogLevel.Error, "Unable to add item without type or UID!"));
        Assert.Single(_raised);
        Assert.Single(_store.Data!);
    }

    /// <summary>
    /// Adding refuses null but accepts empty text, whereas the lookups treat empty text as no key
    /// at all. Such an item sits in Data and can't be reached through Get, Has or Remove.
    /// </summary>
    [Fact]
    public void EmptyTextsAreStoredButNeverFound()
    {
        _store.Add(new Item("", "", 3, 0));

        Assert.True(_store.Data!.ContainsKey(""));
        Assert.Null(_store.Get("", ""));
        Assert.False(_store.Has("", "", 0));
        Assert.False(_store.Remove("", "", 1, out _, true));
    }

    [Fact]
    public void RemovingMoreThanStoredChangesNothingAndGivesTheShortfall()
    {
        Item entry = Stored("Resource", "RATING", 15);

        Assert.False(_store.Remove("Resource", "RATING", 20, out Item remained, true));

        // On refusal the out item holds what is missing: 20 asked minus 15 stored is 5. Nothing is
        // taken in part.
        Assert.Equal(5, remained.Amount);
        Assert.Equal(15, entry.Amount);
        Assert.Empty(_raised);
    }

    [Fact]
    public void RemovingToZeroRaisesBeforeTheItemIsPruned()
    {
        Item entry = Stored("Resource", "RATING", 15);
        bool storedDuringRaise = false;
        // Looks the item up from inside the raise. Handlers must still find the entry, now at 0,
        // because pruning comes after the event.
        _store.EventOnItemChanged += (_, _, _) => storedDuringRaise = _store.Get("Resource", "RATING") == entry;

        Assert.True(_store.Remove("Resource", "RATING", 15, out Item remained, true));

        Assert.Equal(0, remained.Amount);
        Assert.Equal(new[] { (entry, 0, -15, false) }, _raised);
        Assert.True(storedDuringRaise);
        Assert.Null(_store.Get("Resource", "RATING"));
        // The pruned item was the last one of its type, so the type's own table goes as well.
        Assert.Null(_store.Get("Resource"));
    }

    [Fact]
    public void PruningKeepsATypeThatStillHoldsItems()
    {
        Stored("WHEEL", "W1", 1);
        Stored("WHEEL", "W2", 1);

        Assert.True(_store.Remove(new Item("WHEEL", "W1", 1, 0), out Item? remained, true));

        Assert.Equal(0, remained!.Amount);
        Assert.Equal(new[] { "W2" }, _store.Get("WHEEL")!.Keys);
    }

    [Fact]
    public void WithoutPruningAZeroItemStaysAndIsHeld()
    {
        // With pruning off, the entry stays at amount 0. Has with 0 then tells a known item from
        // an unknown one: W1 passes and W9 doesn't.
        Item entry = Stored("WHEEL", "W1", 2);

        Assert.True(_store.Remove("WHEEL", "W1", 2, out _, false));

        Assert.Same(entry, _store.Get("WHEEL", "W1"));
        Assert.True(_store.Has("WHEEL", "W1", 0));
        Assert.False(_store.Has("WHEEL", "W1", 1));
        Assert.False(_store.Has("WHEEL", "W9", 0));
        Assert.False(_store.Has(null));
    }

    [Theory]
    [InlineData("", "W1")]
    [InlineData("WHEEL", "")]
    [InlineData(null, "W1")]
    [InlineData("WHEEL", null)]
    [InlineData("ARMOR", "W1")]
    [InlineData("WHEEL", "W9")]
    public void RemovingAnUnknownItemIsRefusedQuietly(string? type, string? uid)
    {
        Stored("WHEEL", "W1", 2);
        Log.ClearCapture();

        Assert.False(_store.Remove(type, uid, 1, out Item remained, true));

        // With nothing in stock the shortfall is the whole requested amount, 1. No event and no
        // log entry follow, unlike for a negative amount.
        Assert.Equal(1, remained.Amount);
        Assert.Empty(_raised);
        Assert.Empty(Log.Entries);
        // A new store has no Data yet, and removal must cope with that too.
        Assert.False(new ItemStore().Remove(type, uid, 1, out _, true));
    }

    [Fact]
    public void RemovingANegativeAmountIsRefused()
    {
        Item entry = Stored("Resource", "RATING", 5);
        Log.ClearCapture();

        // Subtracting -3 would raise the stock from 5 to 8, so negative amounts are refused before
        // any arithmetic and logged.
        Assert.False(_store.Remove("Resource", "RATING", -3, out _, true));

        Assert.Equal(5, entry.Amount);
        Assert.Empty(_raised);
        Assert.True(Log.Has(LogLevel.Error, "Unable to remove a negative amount!"));
    }

    [Fact]
    public void ListRemovalTakesItemByItemAndReportsWhatRemained()
    {
        Stored("ARMOR", "A", 5);
        Stored("ARMOR", "B", 1);

        _store.Remove(new List<Item> { new("ARMOR", "A", 3, 0), new("ARMOR", "B", 100, 0), null!, new("ARMOR", "C", 4, 0) },
            out List<Item?> remained, true);

        Assert.Equal(2, _store.Get("ARMOR", "A")!.Amount);
        Assert.Equal(1, _store.Get("ARMOR", "B")!.Amount);
        // The out list runs parallel to the request. After a success it holds the stock left (5 -
        // 3 = 2), after a refusal the shortfall (100 - 1 = 99, and 4 for the unknown C), and a
        // null request stays null. The amount alone doesn't tell the two cases apart.
        Assert.Equal(new int?[] { 2, 99, null, 4 }, remained.Select(i => i?.Amount));
        Assert.Single(_raised);

        _store.Remove((List<Item>?)null, out remained, true);
        Assert.Empty(remained);
    }

    /// <summary>
    /// Clearing empties Data without making it null and tells no handler, so listeners that mirror
    /// the stock must be refreshed separately.
    /// </summary>
    [Fact]
    public void ClearRaisesNothing()
    {
        Stored("ARMOR", "A", 5);

        _store.Clear();

        Assert.Empty(_store.Data!);
        Assert.Empty(_raised);
    }

    [Fact]
    public void HandlersChangedDuringARaiseWaitForTheNextOne()
    {
        int late = 0;
        ItemStore.OnItemChanged? lateHandler = null;
        ItemStore.OnItemChanged? selfRemoving = null;
        int selfRemovingCalls = 0;
        selfRemoving = (_, _, _) => { selfRemovingCalls++; _store.EventOnItemChanged -= selfRemoving; };
        lateHandler = (_, _, _) => late++;
        // Each raise subscribes the late handler once more, while the other handler unsubscribes
        // itself. The first raise runs the handlers it started with, giving (0, 1); the second
        // sees one late handler and no self-removing one, giving (1, 1).
        _store.EventOnItemChanged += (_, _, _) => _store.EventOnItemChanged += lateHandler;
        _store.EventOnItemChanged += selfRemoving;

        _store.Add(new Item("Resource", "RATING", 1, 0));
        Assert.Equal((0, 1), (late, selfRemovingCalls));

        _store.Add(new Item("Resource", "RATING", 1, 0));
        Assert.Equal((1, 1), (late, selfRemovingCalls));
    }

    [Fact]
    public void TypesKeepTheirFirstAddedOrderAfterPruning()
    {
        foreach (string type in new[] { "A", "B", "C" }) Stored(type, "x", 1);
        // A plain Dictionary may put D into the slot freed by A and list it first. The store must
        // append it instead, and the order must also survive saving and loading.
        _store.Remove("A", "x", 1, out _, true);
        Stored("D", "x", 1);

        Assert.Equal(new[] { "B", "C", "D" }, _store.Data!.Keys);
        var back = JsonSettings.FromJson<ItemStore>(JsonSettings.ToJson(_store))!;
        Assert.Equal(new[] { "B", "C", "D" }, back.Data!.Keys);
    }

    [Fact]
    public void ADamagedStoreWithNullEntriesStillWorks()
    {
        // The text holds a null table for a type and a null item inside a type. Reading treats
        // both as absent, even when the amount is 0, and adding replaces them in place, so the
        // keys keep their order.
        var store = JsonSettings.FromJson<ItemStore>("{\"Data\":{\"WHEEL\":null,\"ARMOR\":{\"A1\":null}}}")!;

        Assert.Null(store.Get("ARMOR", "A1"));
        Assert.False(store.Has("WHEEL", "W1", 0));
        Assert.False(store.Remove("ARMOR", "A1", 0, out _, true));
        store.Add(new Item("WHEEL", "W1", 1, 0));
        store.Add(new Item("ARMOR", "A1", 2, 0));

        Assert.Equal(1, store.Get("WHEEL", "W1")!.Amount);
        Assert.Equal(2, store.Get("ARMOR", "A1")!.Amount);
        Assert.Equal(new[] { "WHEEL", "ARMOR" }, store.Data!.Keys);
    }
}
