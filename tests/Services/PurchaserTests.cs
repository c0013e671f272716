/*
 * Runs the in-app purchaser against the simulated store and checks product registration, buying,
 * restoring, pending purchases and the single-instance rule. A test usually spawns the purchaser
 * from its template, calls Init, and steps frames until the store's simulated delays have passed.
 * Results arrive through OnPurchaseResult and are gathered in _results, while the store's own call
 * list, the log and the analytics sink show the side effects. BuyProduct is static, so a test must
 * have spawned its purchaser before calling it, unless the missing purchaser is what it tests.
 */
using Brinvale;
using Engine;
using Ormund;
using Xunit;

namespace Tests.Publisher;

public class PurchaserTests : ServicesGameTestBase
{
    private const string AdsFree = "com.kelvara.adsfree", Offer = "com.kelvara.offer";
    /// <summary>
    /// A null entry means the event was raised without a product, which keeps a failed purchase
    /// distinct from no event at all.
    /// </summary>
    private readonly List<string?> _results = new();

    /// <summary>
    /// Subscribes before the caller runs Init, so a purchase left pending by an earlier run and
    /// delivered while the store starts is recorded too.
    /// </summary>
    private MobileInAppPurchaser Purchaser()
    {
        var p = Spawn(ServicePrefabs.Purchaser).GetComponent<MobileInAppPurchaser>()!;
        p.OnPurchaseResult += r => _results.Add(r?.Id);
        return p;
    }

    /// <summary>The game's set-up: the ads-free product and the offer pack, then the store starts.</summary>
    private MobileInAppPurchaser Started()
    {
        var p = Purchaser();
        p.Init(AdsFree, new List<string> { Offer }, null, null);
        // Seconds(1.5f) steps 91 frames, enough for the services layer and then the store to
        // start; without them IsInitialized would be asked too early.
        Seconds(1.5f);
        Assert.True(p.IsInitialized());
        return p;
    }

    [Theory]
    [InlineData(null, new[] { AdsFree })]
    [InlineData(new[] { AdsFree }, new[] { AdsFree })]
    [InlineData(new[] { "com.kelvara.other" }, new[] { "com.kelvara.other", AdsFree })]
    public void The_ads_free_product_joins_the_non_consumables_once(string[]? nonConsumables, string[] registered)
    {
        var p = Purchaser();
        p.Init(AdsFree, new List<string> { Offer }, nonConsumables?.ToList(), null);
        Seconds(1.5f);
        var init = Assert.Single(CallsOf(SimStore.Service), c => c.Call == "init");
        // The order counts as well as the content: the third row expects com.kelvara.other, then
        // the ads-free product, both NonConsumable, then the offer as Consumable.
        var expected = string.Join(", ", registered.Select(id => $"{id} (NonConsumable)").Append($"{Offer} (Consumable)"));
        Assert.Equal(expected, init.Detail);
    }

    [Fact]
    public void The_store_starts_only_after_the_online_services_layer()
    {
        Purchaser().Init(AdsFree, null, null, null);
        // Two frames are about 0.03 s, too short for the services layer to be ready; the 31 frames
        // further down are enough.
        Frames(2);
        Assert.DoesNotContain(CallsOf(SimStore.Service), c => c.Call == "init");
        Seconds(0.5f);
        Assert.Contains(CallsOf(SimStore.Service), c => c.Call == "init");
    }

    [Fact]
    public void A_purchase_before_the_store_started_fails_at_once_and_raises_nothing()
    {
        // Spawned but never given Init, so BuyProduct meets an existing purchaser whose store has
        // not started.
        Purchaser();
        Assert.False(MobileInAppPurchaser.BuyProduct(Offer));
        Seconds(1f);
        Assert.Empty(_results);
        Assert.Contains(Log.Entries, e => e.Message == "[MobileInAppPurchaser] BuyProductID FAIL. Not initialized.");
    }

    [Fact]
    public void The_offer_pack_bought_raises_the_product_and_one_payment_from_the_purchaser()
    {
        // Analytics must be running with the terms accepted before the purchase, because the
        // payment is counted in the sink.
        StartAccepted();
        Started();
        Assert.True(MobileInAppPurchaser.BuyProduct(Offer));
        Seconds(1f);
        Assert.Equal(new[] { Offer }, _results);
        Assert.Equal(1, Sink.Count("payment_succeed"));
        // The subscriber added in Purchaser() receives the product, so the purchase counts as
        // granted and the store keeps nothing pending.
        Assert.Empty(Services.SimStore.PendingIds);
    }

    [Theory]
    [InlineData(SheetChoice.Cancel)]
    [InlineData(SheetChoice.Declined)]
    public void A_purchase_that_does_not_go_through_raises_none(SheetChoice choice)
    {
        Started();
        Services.SimStore.ScriptedChoice = choice;
        Assert.True(MobileInAppPurchaser.BuyProduct(AdsFree));
        Seconds(1f);
        // The event is still raised, once and with null. BuyProduct returned true only because the
        // request was taken up, not because it succeeded.
        Assert.Equal(new string?[] { null }, _results);
    }

    [Fact]
    public void Unknown_products_are_refused_and_an_empty_id_finds_none()
    {
        var p = Started();
        Assert.Null(p.GetProduct(""));
        Assert.Equal("$1.99", p.GetProduct(Offer)!.LocalizedPriceString);
        // The refusal shows in the return value, unlike a cancelled purchase, which is accepted
        // first and reports null later.
        Assert.False(MobileInAppPurchaser.BuyProduct("com.kelvara.nothing"));
        Assert.Empty(_results);
    }

    [Fact]
    public void A_restore_delivers_the_owned_ads_free_product_again_and_says_how_it_went()
    {
        var p = Started();
        var outcomes = new List<(bool ok, int restored)>();
        p.RestorePurchases((ok, n) => outcomes.Add((ok, n)));
        Seconds(1f);
        MobileInAppPurchaser.BuyProduct(AdsFree);
        Seconds(1f);
        // Drops the result of the purchase itself, so what remains afterwards can only come from
        // the second restore.
        _results.Clear();
        p.RestorePurchases((ok, n) => outcomes.Add((ok, n)));
        Seconds(1f);
        Assert.Equal(new[] { AdsFree }, _results);
        // Nothing owned at first, then the ads-free product: the button's toast tells the two apart.
        Assert.Equal(new[] { (true, 0), (true, 1) }, outcomes);
        Assert.Equal(new[] { UIRestorePurchasesButton.NothingKey, UIRestorePurchasesButton.RestoredKey },
            outcomes.Select(o => UIRestorePurchasesButton.ResultKey(o.ok, o.restored)));
        Assert.Equal(UIRestorePurchasesButton.FailedKey, UIRestorePurchasesButton.ResultKey(false, 0));
    }

    [Fact]
    public void A_purchase_nobody_grants_stays_pending_and_is_granted_at_the_next_start()
    {
        // Spawned directly instead of through Purchaser(), so nothing listens to OnPurchaseResult
        // and the bought offer stays ungranted.
        var p = Spawn(ServicePrefabs.Purchaser).GetComponent<MobileInAppPurchaser>()!;
        p.Init(AdsFree, new List<string> { Offer }, null, null);
        Seconds(1.5f);
        Assert.True(MobileInAppPurchaser.BuyProduct(Offer));
        Seconds(1f);
        Assert.Equal(new[] { Offer }, Services.SimStore.PendingIds);

        // The restart builds a new world but keeps the simulated store's state. Started() then
        // subscribes before Init and so receives the pending offer.
        Restart();
        Started();
        Assert.Equal(new[] { Offer }, _results);
        Assert.Empty(Services.SimStore.PendingIds);
    }

    [Fact]
    public void A_restore_is_reported_as_a_restore_and_not_as_a_second_payment()
    {
        StartAccepted();
        var p = Started();
        MobileInAppPurchaser.BuyProduct(AdsFree);
        Seconds(1f);
        p.RestorePurchases();
        Seconds(1f);
        // Purchase and restore raise the same result, so only the analytics events tell them
        // apart: one payment and one restore.
        Assert.Equal(new[] { AdsFree, AdsFree }, _results);
        Assert.Equal(1, Sink.Count("payment_succeed"));
        Assert.Equal(1, Sink.Count(MobileInAppPurchaser.RestoreEvent));
    }

    [Fact]
    public void A_second_purchaser_destroys_itself_and_asking_without_one_makes_a_bare_one()
    {
        Assert.False(MobileInAppPurchaser.BuyProduct(Offer));
        var bare = MobileInAppPurchaser.Instance;
        Assert.Contains(Log.Entries, e => e.Message == "MobileInAppPurchaser wasn't created yet!");
        Purchaser();
        // Gives the second purchaser a frame to notice the first and go before Instance is
        // compared.
        Frames(1);
        Assert.Same(bare, MobileInAppPurchaser.Instance);
        Assert.Contains(Log.Entries, e => e.Message == "Already have MobileInAppPurchaser on scene!");
    }
}
