/*
 * Tests the simulated store from start to purchase, pending delivery, restore, prices and failure.
 * Start registers two products with a recording Listener and waits for the store to be ready; a
 * purchase then opens a StoreSheet, whose outcome reaches the listener on a later frame. With
 * Services.Interactive off the sheet answers itself, and with it on the test or the developer
 * panel must choose. Restart resets the world but keeps the preference store, so owned and pending
 * products survive, while the store has to be started again with a listener.
 */
using Engine;
using Newtonsoft.Json.Linq;
using Xunit;

namespace Tests.Engine;

public class ServicesStoreTests : ServicesTestBase
{
    /// <summary>
    /// Writes each callback as a string in one list, so tests can assert order as well as content.
    /// Answer decides what the store is told about a delivered purchase: Complete finishes it,
    /// Pending leaves it to be delivered again.
    /// </summary>
    private sealed class Listener : IStoreListener
    {
        public readonly List<string> Events = new();
        public readonly List<StoreProduct> Processed = new();
        public PurchaseProcessingResult Answer = PurchaseProcessingResult.Complete;
        public void OnInitialized() => Events.Add("initialized");
        public void OnInitializeFailed(string reason, string? message) => Events.Add($"initFailed {reason} {message}");
        public PurchaseProcessingResult ProcessPurchase(StoreProduct p) { Processed.Add(p); Events.Add("process " + p.Id); return Answer; }
        /// <summary>
        /// Only the presence of a message is recorded, so its wording can change freely. A null
        /// product leaves the id blank, which gives two spaces, as in "failed  ProductUnavailable".
        /// </summary>
        public void OnPurchaseFailed(StoreProduct? p, PurchaseFailureReason r, string? m) => Events.Add($"failed {p?.Id} {r}{(m == null ? "" : " +message")}");
    }

    private static readonly ProductDefinition AdsFree = new("com.test.adsfree", ProductType.NonConsumable);
    private static readonly ProductDefinition Pack = new("com.test.pack", ProductType.Consumable);

    /// <summary>
    /// Needed again after each Restart. The wait of a second lets the store report its start, so
    /// "initialized" or the failure is already the first event when this returns.
    /// </summary>
    private Listener Start(Listener? l = null)
    {
        l ??= new Listener();
        Services.SimStore.Prices["com.test.pack"] = 4.99m;
        Services.Store.Init(new[] { AdsFree, Pack }, l);
        Seconds(1);
        return l;
    }

    [Fact]
    public void Buy_hands_over_a_receipt_in_the_store_format_whose_signature_only_the_stand_in_makes()
    {
        var l = Start();
        Services.Store.Purchase(Pack.Id);
        // The sheet opens within the Purchase call itself; its scripted answer and the delivery
        // come during the second that follows.
        Assert.IsType<StoreSheet>(Services.Overlays.Top);
        Seconds(1);
        var p = Assert.Single(l.Processed);
        var receipt = JObject.Parse(p.Receipt!);
        Assert.Equal(new[] { "Store", "TransactionID", "Payload" }, receipt.Properties().Select(x => x.Name));
        Assert.Equal("SimStore", (string?)receipt["Store"]);
        Assert.Equal(p.TransactionId, (string?)receipt["TransactionID"]);
        Assert.True(Guid.TryParseExact(p.TransactionId, "D", out _));
        // Payload is a string of JSON inside the receipt, and its json field is a string of JSON
        // again, so each level needs its own parse. The signature belongs to that inner text
        // exactly as it stands.
        var payload = JObject.Parse((string)receipt["Payload"]!);
        string json = (string)payload["json"]!, sig = (string)payload["signature"]!;
        Assert.StartsWith("SIM", sig);
        Assert.Equal(Pack.Id, (string?)JObject.Parse(json)["productId"]);
        // Parsing would accept other spacing, so the raw text is checked too: compact, with Store
        // first.
        Assert.StartsWith("{\"Store\":\"SimStore\",\"TransactionID\":\"", p.Receipt);

        var verdicts = new List<bool>();
        // Three cases: the untouched pair, altered text under the real signature, and the real
        // text under a made-up signature with the right prefix. Changing the product id makes the
        // second text differ even if it holds no digit 4.
        Services.Attribution.ValidatePurchase("pk", sig, json, "4.99", "USD", (ok, _) => verdicts.Add(ok));
        Services.Attribution.ValidatePurchase("pk", sig, json.Replace("4", "5").Replace("com.test.pack", "com.test.other"), "4.99", "USD", (ok, _) => verdicts.Add(ok));
        Services.Attribution.ValidatePurchase("pk", "SIMforged", json, "4.99", "USD", (ok, _) => verdicts.Add(ok));
        Seconds(0.5f);
        Assert.Equal(new[] { true, false, false }, verdicts);
        // A completed consumable is used up: it is neither waiting for delivery nor owned.
        Assert.Empty(Services.SimStore.PendingIds);
        Assert.Empty(Services.SimStore.Owned);
    }

    [Fact]
    public void Esc_on_the_sheet_is_its_cancel_and_the_game_below_never_sees_the_press()
    {
        Services.Interactive = true;
        var l = Start();
        Services.Store.Purchase(AdsFree.Id);
        Frames(30);
        var sheet = Services.Overlays.Find<StoreSheet>()!;
        int gameSaw = 0;
        // Stands in for game code that polls the back key each frame. The count must stay 0 even
        // on the frame in which the press closes the sheet.
        Runtime.AddSystem(FramePhase.PostUpdate, () => { if (Input.BackPressed) gameSaw++; });
        TapBack();
        Assert.False(sheet.IsOpen);
        Frames(2);
        Assert.Equal($"failed {AdsFree.Id} {PurchaseFailureReason.UserCancelled} +message", l.Events.Last());
        Assert.Equal(0, gameSaw);
    }

    [Theory]
    [InlineData(SheetChoice.Cancel, PurchaseFailureReason.UserCancelled)]
    [InlineData(SheetChoice.Declined, PurchaseFailureReason.PaymentDeclined)]
    [InlineData(SheetChoice.Unavailable, PurchaseFailureReason.ProductUnavailable)]
    public void The_sheet_outcomes_other_than_buy_fail_with_their_reason(SheetChoice choice, PurchaseFailureReason reason)
    {
        Services.Interactive = true;
        var l = Start();
        Services.Store.Purchase(AdsFree.Id);
        // Interactive mode leaves the sheet open after half a second of frames, so the test can
        // make the choice itself.
        Frames(30);
        var sheet = Services.Overlays.Find<StoreSheet>()!;
        Assert.Equal("$1.99", sheet.Detail);
        // The player's sheet offers Buy and Cancel; the developer panel answers it with the failures.
        Assert.Equal(new[] { "Buy", "Cancel" }, sheet.Buttons.Select(b => b.Label));
        if (choice == SheetChoice.Cancel) sheet.Choose(choice);
        else
        {
            var panel = Services.Overlays.ToggleDeveloperPanel()!;
            panel.Show(DeveloperPanel.Tab.Store);
            // The label is built from the enum name in lower case, for example "Sheet: declined",
            // so renaming a choice or a button breaks this lookup.
            panel.Button("Sheet: " + choice.ToString().ToLowerInvariant())!.Action();
            Assert.False(sheet.IsOpen);
        }
        // The sheet is closed but the listener has heard nothing yet: the result is held for a
        // later frame and not raised inside the call that made the choice.
        Assert.DoesNotContain(l.Events, e => e.StartsWith("failed"));
        Frames(2);
        Assert.Equal($"failed {AdsFree.Id} {reason} +message", l.Events.Last());
        Assert.Empty(l.Processed);
        Assert.Empty(Services.SimStore.Owned);
    }

    [Fact]
    public void Purchases_that_cannot_start_fail_on_a_later_frame_with_their_reason()
    {
        var l = new Listener();
        // Without messages the expected strings below end at the reason.
        Services.SimStore.FailuresWithMessage = false;
        // The store has not been started, so no listener is there to be told and the request
        // leaves no event, not even after Start.
        Services.Store.Purchase(Pack.Id);
        Frames(2);
        Assert.Empty(l.Events);
        Start(l);
        Services.Store.Purchase("com.test.unknown");
        // This valid purchase opens its sheet and is still undecided two frames later. That is why
        // the Pack request after it is refused as pending, and why AdsFree itself has no event
        // yet.
        Services.Store.Purchase(AdsFree.Id);
        Services.Store.Purchase(Pack.Id);
        Frames(2);
        Assert.Equal(new[] { "initialized", "failed  ProductUnavailable", $"failed {Pack.Id} ExistingPurchasePending" }, l.Events);
        Seconds(1);
        // The second of waiting let the first purchase finish, so this non-consumable is now owned
        // and cannot be bought twice.
        Services.Store.Purchase(AdsFree.Id);
        Frames(2);
        Assert.Equal($"failed {AdsFree.Id} DuplicateTransaction", l.Events.Last());
    }

    [Fact]
    public void A_purchase_left_pending_is_delivered_again_at_the_next_start_until_completed()
    {
        var l = Start(new Listener { Answer = PurchaseProcessingResult.Pending });
        Services.Store.Purchase(AdsFree.Id);
        Seconds(1);
        string tx = l.Processed.Single().TransactionId!;
        Assert.Equal(new[] { AdsFree.Id }, Services.SimStore.PendingIds);

        Restart();
        // The default listener answers Complete. The purchase arrives without a new request and
        // with its old transaction id, so a game can recognise the same purchase.
        var again = Start();
        Assert.Equal(new[] { "initialized", "process " + AdsFree.Id }, again.Events);
        Assert.Equal(tx, again.Processed.Single().TransactionId);
        Assert.Empty(Services.SimStore.PendingIds);

        // Once completed it is not delivered at the next start, but ownership remains.
        Restart();
        Assert.Equal(new[] { "initialized" }, Start().Events);
        Assert.Equal(new[] { AdsFree.Id }, Services.SimStore.Owned);
    }

    [Fact]
    public void Restore_delivers_each_owned_product_again_then_reports_success()
    {
        Services.SimStore.Auto = SheetChoice.Buy;
        var l = Start();
        Services.Store.Purchase(AdsFree.Id);
        Services.Store.Purchase(Pack.Id);
        Seconds(1);
        // The refusal of Pack comes at index 1, ahead of the delivery of AdsFree, whose sheet was
        // still open at the time.
        Assert.Equal($"failed {Pack.Id} ExistingPurchasePending +message", l.Events[1]);
        // Pack now goes through, yet the restore below counts 1 purchase: a consumable is not
        // restored, only the owned AdsFree.
        Services.Store.Purchase(Pack.Id);
        Seconds(1);
        Assert.Null(Services.Overlays.Top);
        Restart();
        var r = Start();
        var result = new List<string>();
        Assert.True(Services.Store.SupportsRestore);
        Services.Store.Restore((ok, m) => result.Add($"{ok} {m}"));
        Seconds(1);
        Assert.Equal(new[] { "initialized", "process " + AdsFree.Id }, r.Events);
        Assert.Equal(new[] { "True Restored 1 purchases" }, result);
    }

    [Theory]
    [InlineData("US", "$1.99", "$4.99", "USD")]
    [InlineData("DE", "1,99 €", "4,99 €", "EUR")]
    public void Prices_are_localised_by_the_country_switch(string country, string adsFree, string pack, string currency)
    {
        Services.SimStore.Country = country;
        Start();
        Assert.Equal(adsFree, Services.Store.Product(AdsFree.Id)!.LocalizedPriceString);
        Assert.Equal(pack, Services.Store.Product(Pack.Id)!.LocalizedPriceString);
        // The numeric price is 4.99 for both countries; only the formatted string and the currency
        // code follow the country.
        Assert.Equal(4.99m, Services.Store.Product(Pack.Id)!.Price);
        Assert.Equal(currency, Services.Store.Product(Pack.Id)!.IsoCurrencyCode);
        Assert.Null(Services.Store.Product(""));
    }

    [Fact]
    public void Store_and_online_services_starts_can_fail()
    {
        Services.SimStore.ServicesInitError = "no services";
        var task = Services.Store.InitServicesAsync("production");
        // The failure is carried by the task: the call itself returns an unfinished task, which
        // turns faulted once frames have run.
        Assert.False(task.IsCompleted);
        Seconds(1);
        Assert.True(task.IsFaulted);

        // The pair is the reason and the message, which reach the listener as its only event in
        // place of "initialized".
        Services.SimStore.InitFailure = ("PurchasingUnavailable", "store off");
        var l = Start();
        Assert.Equal(new[] { "initFailed PurchasingUnavailable store off" }, l.Events);
        Assert.False(Services.Store.IsInitialised);
    }
}
