using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Engine;

public enum ProductType { Consumable = 0, NonConsumable = 1, Subscription = 2 }

public enum PurchaseProcessingResult { Complete = 0, Pending = 1 }

public enum PurchaseFailureReason
{
    PurchasingUnavailable, ExistingPurchasePending, ProductUnavailable, SignatureInvalid,
    UserCancelled, PaymentDeclined, DuplicateTransaction, Unknown,
}

public sealed record ProductDefinition(string Id, ProductType Type);

/// <summary>A product of the store's catalogue; after a purchase it carries its receipt.</summary>
public sealed class StoreProduct
{
    public string Id { get; init; } = "";
    public ProductType Type { get; init; }
    public bool AvailableToPurchase { get; internal set; } = true;
    public decimal Price { get; internal set; }
    public string IsoCurrencyCode { get; internal set; } = "USD";
    public string LocalizedPriceString { get; internal set; } = "";
    public string? TransactionId { get; internal set; }
    public string? Receipt { get; internal set; }
    public bool HasReceipt => Receipt != null;

    /// <summary>Delivered by a restore of an earlier purchase, not bought now.</summary>
    public bool Restored { get; internal set; }
}

/// <summary>What the purchaser hears from the store.</summary>
public interface IStoreListener
{
    void OnInitialized();
    void OnInitializeFailed(string reason, string? message);
    PurchaseProcessingResult ProcessPurchase(StoreProduct product);
    void OnPurchaseFailed(StoreProduct? product, PurchaseFailureReason reason, string? message);
}

/// <summary>The in-app store: online-services start, catalogue, purchases, pending redelivery, restore.</summary>
public interface IStoreService
{
    /// <summary>Starts the online-services layer; the task ends after a delay or fails.</summary>
    Task InitServicesAsync(string environment);
    void Init(IReadOnlyList<ProductDefinition> products, IStoreListener listener);
    bool IsInitialised { get; }
    IReadOnlyList<StoreProduct> Products { get; }
    StoreProduct? Product(string id);
    void Purchase(string productId);

    /// <summary>Finishes a purchase whose processing answered pending.</summary>
    void ConfirmPendingPurchase(StoreProduct product);

    /// <summary>This store can restore purchases (the restore button works).</summary>
    bool SupportsRestore { get; }

    /// <summary>Delivers every owned product again, then (ok, message).</summary>
    void Restore(Action<bool, string?> done);
}

/// <summary>Outcome of the store sheet.</summary>
public enum SheetChoice { Buy, Cancel, Declined, Unavailable }

/// <summary>
/// Store stand-in. A purchase opens a sheet with Buy / Cancel, as a real store's sheet offers (a declined
/// payment or an unavailable product is the developer panel's to choose, on the open sheet or as the auto
/// outcome; in auto mode the saved outcome is taken at once). Buy makes a receipt signed by the stand-in and hands the
/// product to the listener; a purchase stays pending (saved) until processing completes, so an app that
/// stopped in between gets it again at the next start. Owned non-consumables are saved for restore.
/// </summary>
public sealed class SimStore : IStoreService
{
    public const string Service = "Store";
    public const string StoreName = "SimStore";
    private static readonly byte[] SigningKey = Encoding.UTF8.GetBytes("desktop store stand-in");

    // Read through the hub each time, so forgetting the saved state reaches every stand-in.
    private static JObject _state => Services.Section("store");
    private readonly List<StoreProduct> _products = new();
    private IStoreListener? _listener;
    private StoreSheet? _sheet;
    private bool _autoUnderWay;

    internal SimStore() { }

    public bool IsInitialised { get; private set; }
    public IReadOnlyList<StoreProduct> Products => _products;
    public bool SupportsRestore => true;
    public float Delay { get; set; } = 0.5f;

    /// <summary>Makes the online-services start fail with this message.</summary>
    public string? ServicesInitError { get; set; }

    /// <summary>Makes the store start fail with this reason (and message).</summary>
    public (string reason, string? message)? InitFailure { get; set; }

    /// <summary>Failures carry a message (the second form) unless cleared.</summary>
    public bool FailuresWithMessage { get; set; } = true;

    /// <summary>Prices by product id (the default is 1.99); set before <see cref="Init"/>.</summary>
    public Dictionary<string, decimal> Prices { get; } = new();

    /// <summary>Product ids the store lists as not available for purchase.</summary>
    public HashSet<string> Unavailable { get; } = new();

    /// <summary>"US" gives "$1.99"; "DE" gives "1,99 €" (saved).</summary>
    public string Country
    {
        get => _state.Value<string>("country") ?? "US";
        set { _state["country"] = value == "DE" ? "DE" : "US"; Services.SaveState(); Reprice(); }
    }

    /// <summary>Auto mode: purchases take this outcome without a sheet (saved; null shows the sheet).</summary>
    public SheetChoice? Auto
    {
        get => Enum.TryParse<SheetChoice>(_state.Value<string>("auto"), out var c) ? c : null;
        set { _state["auto"] = value?.ToString(); Services.SaveState(); }
    }

    /// <summary>What a scripted (non-interactive) sheet chooses.</summary>
    public SheetChoice ScriptedChoice { get; set; } = SheetChoice.Buy;

    public IReadOnlyList<string> Owned => (_state["owned"] as JArray)?.Select(t => (string?)t ?? "").ToList() ?? new List<string>();
    public IReadOnlyList<string> PendingIds => Pending.Select(p => p.Value<string>("id") ?? "").ToList();

    private JArray Pending => _state["pending"] as JArray ?? (JArray)(_state["pending"] = new JArray());

    public Task InitServicesAsync(string environment)
    {
        Services.Record(Service, "initServices", environment);
        var tcs = new TaskCompletionSource();
        Services.After(Delay, () =>
        {
            if (ServicesInitError is { } e) tcs.TrySetException(new InvalidOperationException(e));
            else tcs.TrySetResult();
        });
        return tcs.Task;
    }

    public void Init(IReadOnlyList<ProductDefinition> products, IStoreListener listener)
    {
        Services.Record(Service, "init", string.Join(", ", products.Select(p => $"{p.Id} ({p.Type})")));
        _listener = listener;
        Services.After(Delay, () =>
        {
            if (InitFailure is { } f)
            {
                Services.Record(Service, "initFailed", f.reason);
                listener.OnInitializeFailed(f.reason, f.message);
                return;
            }
            _products.Clear();
            foreach (var d in products)
                if (d.Id.Length > 0 && _products.All(p => p.Id != d.Id))
                    _products.Add(new StoreProduct { Id = d.Id, Type = d.Type, AvailableToPurchase = !Unavailable.Contains(d.Id) });
            Reprice();
            IsInitialised = true;
            listener.OnInitialized();
            // Purchases that were never completed come back now.
            foreach (var p in Pending.OfType<JObject>().ToList())
                if (Product(p.Value<string>("id") ?? "") is { } product)
                {
                    product.TransactionId = p.Value<string>("tx");
                    product.Receipt = p.Value<string>("receipt");
                    Services.Record(Service, "redeliverPending", product.Id);
                    Deliver(product);
                }
        });
    }

    private void Reprice()
    {
        var country = Country;
        foreach (var p in _products)
        {
            p.Price = Prices.TryGetValue(p.Id, out var price) ? price : 1.99m;
            p.IsoCurrencyCode = country == "DE" ? "EUR" : "USD";
            p.LocalizedPriceString = country == "DE"
                ? p.Price.ToString("0.00", CultureInfo.GetCultureInfo("de-DE")) + " €"
                : "$" + p.Price.ToString("0.00", CultureInfo.InvariantCulture);
        }
    }

    public StoreProduct? Product(string id) => string.IsNullOrEmpty(id) ? null : _products.FirstOrDefault(p => p.Id == id);

    public void Purchase(string productId)
    {
        Services.Record(Service, "purchase", productId);
        var product = Product(productId);
        if (!IsInitialised || _listener == null) { Fail(product, PurchaseFailureReason.PurchasingUnavailable, "The store is not initialised"); return; }
        if (product == null || !product.AvailableToPurchase) { Fail(product, PurchaseFailureReason.ProductUnavailable, "Unknown or unavailable product"); return; }
        if (_sheet is { IsOpen: true } || Pending.OfType<JObject>().Any(p => p.Value<string>("id") == productId))
        { Fail(product, PurchaseFailureReason.ExistingPurchasePending, "A purchase of this product is under way"); return; }
        if (product.Type != ProductType.Consumable && Owned.Contains(productId))
        { Fail(product, PurchaseFailureReason.DuplicateTransaction, "The product is owned already"); return; }

        if (_autoUnderWay) { Fail(product, PurchaseFailureReason.ExistingPurchasePending, "A purchase is under way"); return; }
        if (Auto is { } auto)
        {
            _autoUnderWay = true;
            Services.After(Delay, () => { _autoUnderWay = false; Choose(product, auto); });
            return;
        }
        _sheet = new StoreSheet(this, product);
        Services.Overlays.Open(_sheet);
        if (!Services.Interactive)
        {
            var sheet = _sheet;
            Services.After(Delay, () => sheet.Choose(ScriptedChoice));
        }
    }

    internal void Choose(StoreProduct product, SheetChoice choice)
    {
        Services.Record(Service, "sheet", $"{product.Id} {choice}");
        switch (choice)
        {
            case SheetChoice.Cancel: Fail(product, PurchaseFailureReason.UserCancelled, "The player cancelled"); return;
            case SheetChoice.Declined: Fail(product, PurchaseFailureReason.PaymentDeclined, "The payment was declined"); return;
            case SheetChoice.Unavailable: Fail(product, PurchaseFailureReason.ProductUnavailable, "The product is not available"); return;
        }
        string tx = Guid.NewGuid().ToString("D");
        product.TransactionId = tx;
        product.Receipt = MakeReceipt(product.Id, tx, Application.identifier, Clock.UtcNow);
        if (product.Type != ProductType.Consumable && !Owned.Contains(product.Id))
            (_state["owned"] as JArray ?? (JArray)(_state["owned"] = new JArray())).Add(product.Id);
        Pending.Add(new JObject { ["id"] = product.Id, ["tx"] = tx, ["receipt"] = product.Receipt });
        Services.SaveState();
        Deliver(product);
    }

    private void Deliver(StoreProduct product)
    {
        product.Restored = false;
        Services.After(0, () =>
        {
            var result = _listener?.ProcessPurchase(product) ?? PurchaseProcessingResult.Pending;
            Services.Record(Service, "processed", $"{product.Id} {result}");
            if (result == PurchaseProcessingResult.Complete) RemovePending(product.TransactionId);
        });
    }

    public void ConfirmPendingPurchase(StoreProduct product)
    {
        Services.Record(Service, "confirmPending", product.Id);
        RemovePending(product.TransactionId);
    }

    private void RemovePending(string? tx)
    {
        var p = Pending.OfType<JObject>().FirstOrDefault(o => o.Value<string>("tx") == tx);
        if (p == null) return;
        p.Remove();
        Services.SaveState();
    }

    private void Fail(StoreProduct? product, PurchaseFailureReason reason, string message)
    {
        Services.Record(Service, "purchaseFailed", $"{product?.Id ?? "?"} {reason}");
        string? m = FailuresWithMessage ? message : null;
        Services.After(0, () => _listener?.OnPurchaseFailed(product, reason, m));
    }

    public void Restore(Action<bool, string?> done)
    {
        Services.Record(Service, "restore");
        if (!IsInitialised) { Services.After(0, () => done(false, "The store is not initialised")); return; }
        var owned = Owned.Select(Product).OfType<StoreProduct>().ToList();
        Services.After(Delay, () =>
        {
            foreach (var p in owned)
            {
                p.TransactionId ??= Guid.NewGuid().ToString("D");
                p.Receipt ??= MakeReceipt(p.Id, p.TransactionId, Application.identifier, Clock.UtcNow);
                p.Restored = true;
                var result = _listener?.ProcessPurchase(p);
                p.Restored = false;
                Services.Record(Service, "restored", $"{p.Id} {result}");
            }
            done(true, $"Restored {owned.Count} purchases");
        });
    }

    internal void SheetClosed(StoreSheet sheet)
    {
        if (_sheet == sheet) _sheet = null;
    }

    // ---- receipts -------------------------------------------------------------------------------

    /// <summary>
    /// The store's receipt: <c>{"Store":"SimStore","TransactionID":"…","Payload":"{\"json\":\"{…}\",\"signature\":\"SIM…\"}"}</c>,
    /// the purchase data as JSON inside the payload's JSON string, signed by the stand-in.
    /// </summary>
    public static string MakeReceipt(string productId, string transactionId, string packageName, DateTime utc)
    {
        var data = new JObject
        {
            ["orderId"] = transactionId,
            ["packageName"] = packageName,
            ["productId"] = productId,
            ["purchaseTime"] = new DateTimeOffset(DateTime.SpecifyKind(utc, DateTimeKind.Utc)).ToUnixTimeMilliseconds(),
            ["purchaseState"] = 0,
            ["purchaseToken"] = "sim." + transactionId,
        }.ToString(Formatting.None);
        var payload = new JObject { ["json"] = data, ["signature"] = Sign(data) }.ToString(Formatting.None);
        return new JObject { ["Store"] = StoreName, ["TransactionID"] = transactionId, ["Payload"] = payload }.ToString(Formatting.None);
    }

    public static string Sign(string data)
    {
        using var h = new HMACSHA256(SigningKey);
        return "SIM" + Convert.ToBase64String(h.ComputeHash(Encoding.UTF8.GetBytes(data ?? "")));
    }

    /// <summary>Only this stand-in's signatures of exactly this data pass.</summary>
    public static bool VerifySignature(string? data, string? signature)
    {
        if (data == null || signature == null || !signature.StartsWith("SIM", StringComparison.Ordinal)) return false;
        var want = Encoding.UTF8.GetBytes(Sign(data));
        var got = Encoding.UTF8.GetBytes(signature);
        return want.Length == got.Length && CryptographicOperations.FixedTimeEquals(want, got);
    }
}

/// <summary>The purchase sheet: product, price, Buy and Cancel; <see cref="Choose"/> takes any of the four outcomes.</summary>
public sealed class StoreSheet : StandInOverlay
{
    private readonly SimStore _store;
    public StoreProduct Product { get; }

    internal StoreSheet(SimStore store, StoreProduct product)
    {
        _store = store;
        Product = product;
        Title = "Test store";
        Body = $"Buy \"{product.Id}\" ({product.Type})? No money is taken: this is the desktop store.";
        PanelColor = new Microsoft.Xna.Framework.Color(30, 60, 52);
        AddButton("Buy", () => Choose(SheetChoice.Buy));
        BackButton = AddButton("Cancel", () => Choose(SheetChoice.Cancel));
    }

    public override string? Detail => Product.LocalizedPriceString;

    public void Choose(SheetChoice choice)
    {
        if (!Close()) return;
        _store.SheetClosed(this);
        _store.Choose(Product, choice);
    }

    public void Buy() => Choose(SheetChoice.Buy);
    public void Cancel() => Choose(SheetChoice.Cancel);
}
