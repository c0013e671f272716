using System.Collections;
using Engine;

namespace Brinvale;

/// <summary>
/// The publisher's purchaser: one object that survives scene loads and connects the game to the store.
/// It registers the products, starts purchases and restores, and reports the outcome of every purchase
/// through <see cref="OnPurchaseResult"/>: the product, or none when the purchase failed.
/// </summary>
public class MobileInAppPurchaser : Behaviour, IStoreListener
{
    public const string VERSION = "1.0.5";

    /// <summary>The analytics event of a restored purchase (a restore is no new payment).</summary>
    public const string RestoreEvent = "purchase_restored";

    private static MobileInAppPurchaser? _instance;

    /// <summary>
    /// Null until OnInitialized, which sets this and the next field to the same store service;
    /// together they mark the purchaser as ready.
    /// </summary>
    [NonSerializedField] public IStoreService? StoreController;
    [NonSerializedField] public IStoreService? StoreExstensionProvider;

    /// <summary>
    /// When false, Start does nothing and the game has to call Init itself.
    /// </summary>
    public bool bInitOnStart;
    public bool bDebugLogging;

    public string adsFreeSKU = "";
    public List<string>? otherNonConsumablesSKUs;
    public List<string>? consumablesSKUs;
    public List<string>? subscriptionsSKUs;

    public GamingServices? GamingServices;

    /// <summary>
    /// Receives null for a failed purchase, without the product's id. While nobody is subscribed,
    /// ProcessPurchase leaves purchases pending.
    /// </summary>
    public Action<StoreProduct?>? OnPurchaseResult;

    public static bool Exist => EngineObject.Exists(_instance);

    /// <summary>
    /// Turns a destroyed instance into a real null, so the static accessors below can use ?. and
    /// yield null instead of reading a dead object.
    /// </summary>
    private static MobileInAppPurchaser? Live => Exist ? _instance : null;

    public static MobileInAppPurchaser Instance => ServiceSingleton.Get(ref _instance, "MobileInAppPurchaser wasn't created yet!");

    public static void Destroy(bool immediate) => ServiceSingleton.Destroy(ref _instance, immediate);

    public static string? AdsFreeSKU => Live?.adsFreeSKU;
    public static List<string>? ConsumablesList => Live?.consumablesSKUs;
    public static List<string>? NonConsumablesList => Live?.otherNonConsumablesSKUs;
    public static List<string>? SubscriptionsList => Live?.subscriptionsSKUs;

    /// <summary>True when the purchase went to the store; the outcome comes through <see cref="OnPurchaseResult"/>.</summary>
    public static bool BuyProduct(string SKU) => Live is { } m && m.BuyProductID(SKU);

    public override void Awake()
    {
        // An object whose claim is refused stops here, so it does not start the online services.
        if (!ServiceSingleton.Claim(ref _instance, this, "Already have MobileInAppPurchaser on scene!")) return;
        if (!EngineObject.Exists(GamingServices)) GamingServices = GetComponent<GamingServices>();
        GamingServices?.Initialize();
    }

    public override void OnDestroy()
    {
        ServiceSingleton.Release(ref _instance, this);
    }

    public override void Start()
    {
        if (!bInitOnStart) return;
        // One non-empty source is enough: a single consumable with no ads-free id still starts the
        // store.
        bool any = !string.IsNullOrEmpty(adsFreeSKU) || consumablesSKUs is { Count: > 0 }
            || otherNonConsumablesSKUs is { Count: > 0 } || subscriptionsSKUs is { Count: > 0 };
        if (any) Init(adsFreeSKU, consumablesSKUs, otherNonConsumablesSKUs, subscriptionsSKUs);
        else Log.Warning("Cant init InApps with null Data!");
    }

    /// <summary>The game's entry: the ads-free product joins the non-consumables.</summary>
    public void Init(string? AdsFreeSKU, List<string>? ConsumableSKUs, List<string>? NonConsumableSKUs, List<string>? SubscriptionSKUs)
    {
        if (!string.IsNullOrEmpty(AdsFreeSKU))
        {
            adsFreeSKU = AdsFreeSKU;
            // The id is added to the caller's own list, so after Start it also shows up in
            // NonConsumablesList. When the list was null, the new one is only passed on and the
            // field stays null.
            NonConsumableSKUs ??= new List<string>();
            if (!NonConsumableSKUs.Contains(AdsFreeSKU)) NonConsumableSKUs.Add(AdsFreeSKU);
        }
        Init(NonConsumableSKUs, ConsumableSKUs, SubscriptionSKUs);
    }

    /// <summary>
    /// Takes non-consumables first, while the four-argument overload takes consumables first. All
    /// are string lists, so the compiler won't notice a swap, which would register products under
    /// the wrong type.
    /// </summary>
    public void Init(List<string>? NonConsumableSKUs, List<string>? ConsumableSKUs, List<string>? SubscriptionSKUs)
        => StartCoroutine(InitRoutine(NonConsumableSKUs, ConsumableSKUs, SubscriptionSKUs));

    /// <summary>
    /// Builds the product list before waiting, so ids added to the lists during the wait are not
    /// registered. The wait ends even when the online services failed to start, because IsLoading
    /// is cleared after an error too; without a GamingServices component there is no wait.
    /// </summary>
    private IEnumerator InitRoutine(List<string>? nonConsumables, List<string>? consumables, List<string>? subscriptions)
    {
        var products = new List<ProductDefinition>();
        void Add(List<string>? ids, ProductType type)
        {
            if (ids == null) return;
            foreach (var id in ids) products.Add(new ProductDefinition(id, type));
        }
        Add(nonConsumables, ProductType.NonConsumable);
        Add(consumables, ProductType.Consumable);
        Add(subscriptions, ProductType.Subscription);
        if (bDebugLogging)
            foreach (var p in products) Log.Info($"Added product: {p.Id}, type; {p.Type}");
        while (GamingServices != null && GamingServices.IsLoading) yield return null;
        Services.Store.Init(products, this);
    }

    public bool IsInitialized() => StoreController != null && StoreExstensionProvider != null;

    public StoreProduct? GetProduct(string SKU)
    {
        if (string.IsNullOrEmpty(SKU) || !IsInitialized()) return null;
        return StoreController!.Product(SKU);
    }

    /// <summary>Whether a subscription with a receipt is owned.</summary>
    public bool IsSubscribedTo(string SKU)
    {
        var p = GetProduct(SKU);
        // A missing product fails the pattern and gives false. A receipt alone is not enough: the
        // id must also be among the owned ones.
        return p is { HasReceipt: true, Type: ProductType.Subscription } && Services.SimStore.Owned.Contains(SKU);
    }

    /// <summary>
    /// False means nothing was sent to the store, and OnPurchaseResult is not called from here, so
    /// the caller must handle that case itself. True says only that the request was made, not that
    /// it was paid.
    /// </summary>
    private bool BuyProductID(string SKU)
    {
        if (!IsInitialized())
        {
            Log.Error("[MobileInAppPurchaser] BuyProductID FAIL. Not initialized.");
            return false;
        }
        var product = StoreController!.Product(SKU);
        if (product is { AvailableToPurchase: true })
        {
            if (bDebugLogging) Log.Warning("[MobileInAppPurchaser] Purchasing product asynchronously: " + product.Id);
            StoreController.Purchase(product.Id);
            return true;
        }
        Log.Error("[MobileInAppPurchaser] BuyProductID: FAIL. Not purchasing product, either is not found or is not available for purchase");
        return false;
    }

    /// <summary>
    /// Asks the store to deliver earlier purchases again; they arrive as purchase results. <paramref name="done"/>
    /// hears how it ended: whether the store answered and how many purchases it delivered (0 when none, or
    /// when the restore could not start).
    /// </summary>
    public void RestorePurchases(Action<bool, int>? done = null)
    {
        if (!IsInitialized())
        {
            Log.Warning("[MobileInAppPurchaser] RestorePurchases FAIL. Not initialized.");
            done?.Invoke(false, 0);
            return;
        }
        if (!StoreExstensionProvider!.SupportsRestore)
        {
            done?.Invoke(false, 0);
            return;
        }
        if (bDebugLogging) Log.Warning("[MobileInAppPurchaser] RestorePurchases started ...");
        int before = m_restored;
        StoreExstensionProvider.Restore((ok, message) =>
        {
            int restored = m_restored - before;
            if (ok)
            {
                if (bDebugLogging) Log.Warning($"[MobileInAppPurchaser] RestorePurchases continuing: {ok}. If no further messages, no purchases available to restore.");
                done?.Invoke(true, restored);
                return;
            }
            Log.Error("[MobileInAppPurchaser] RestorePurchases Restoration failed.");
            if (!string.IsNullOrEmpty(message)) Log.Error("[MobileInAppPurchaser] Error: " + message);
            done?.Invoke(false, restored);
        });
    }

    // Restored purchases granted so far (a restore counts the ones it delivered).
    private int m_restored;

    // ---- the store's notifications ---------------------------------------------------------------

    public void OnInitialized()
    {
        StoreController = Services.Store;
        StoreExstensionProvider = Services.Store;
    }

    /// <summary>
    /// Leaves both store fields null, so BuyProduct keeps returning false.
    /// </summary>
    public void OnInitializeFailed(string reason, string? message)
    {
        Log.Warning(message == null
            ? $"[MobileInAppPurchaser] INIT FAILED! Reason: {reason}"
            : $"[MobileInAppPurchaser] INIT FAILED! Reason: {reason} {message}");
    }

    public PurchaseProcessingResult ProcessPurchase(StoreProduct product)
    {
        if (bDebugLogging) Log.Warning("[MobileInAppPurchaser] ProcessPurchase: PASS. Product: '" + product.Id);
        // Only a purchase someone granted is acknowledged; otherwise the store keeps it pending and
        // hands it over again at the next start, instead of the player paying for nothing.
        if (!IsInitialized() || !EngineObject.Exists(this) || OnPurchaseResult == null)
        {
            Log.Warning("[MobileInAppPurchaser] Nobody to grant " + product.Id + "; it stays pending.");
            return PurchaseProcessingResult.Pending;
        }
        OnPurchaseResult.Invoke(product);
        if (product.Restored) m_restored++;
        if (product.Restored) AnalyticsManager.CustomEvent(RestoreEvent, new Dictionary<string, object?> { ["inapp_id"] = product.Id }, false);
        else AnalyticsManager.PaymentSucceed(product);
        return PurchaseProcessingResult.Complete;
    }

    public void OnPurchaseFailed(StoreProduct? product, PurchaseFailureReason reason, string? message)
    {
        if (bDebugLogging)
        {
            Log.Warning("[MobileInAppPurchaser] OnPurchaseFailed: FAIL. Product: '" + (product?.Id ?? ""));
            Log.Warning(message == null
                ? $"PurchaseFailureReason: {reason}"
                : $" Purchase failure reason: {reason}, Purchase failure details: {message}");
        }
        if (EngineObject.Exists(this)) OnPurchaseResult?.Invoke(null);
    }
}
