using Brinvale;
using Engine;
using TovrinPlugin;

namespace Ormund;

/// <summary>
/// The pack offer: a tile per offered part, the store price of the offer product, and a buy button that
/// buys through the game manager. Listens to the purchase result only between a buy click and the next
/// result: a completed purchase closes the panel, a failed one leaves it open for another try.
/// </summary>
public class UIOfferPanel : PopupPanel
{
    public const string OfferProductId = "com.kelvara.offer";
    public const string BuySID = "SID_BUY";

    public UIItemView? m_itemViewPrefab;
    public Button? m_buyButton;
    public Text? m_priceText;
    public Transform? m_itemViewsParent;

    [NonSerializedField] public List<UIItemView>? m_itemViews;
    [NonSerializedField] public List<Item>? m_items;

    private Action<StoreProduct?>? m_onPurchase;
    private IGameHub? m_listened;

    public override void Awake() => m_buyButton?.onClick.AddListener(OnBuyClick);

    public void InitOffer(List<Item>? a_items)
    {
        m_items = a_items;
        if (a_items == null) return;
        m_itemViews ??= new List<UIItemView>();
        m_itemViews.RemoveAll(v => !Exists(v));
        while (m_itemViews.Count < a_items.Count && m_itemViewPrefab != null)
            m_itemViews.Add(Instantiate(m_itemViewPrefab, m_itemViewsParent ?? transform, false));
        while (m_itemViews.Count > a_items.Count)
        {
            Destroy(m_itemViews[0].gameObject);
            m_itemViews.RemoveAt(0);
        }
        ItemStore? inventory = GameSeams.Hub?.MyUser?.Data?.Inv;
        for (int i = 0; i < a_items.Count; i++)
        {
            Item? item = a_items[i];
            UIItemView? view = m_itemViews.GetSafe(i);
            if (item == null || view == null || !Exists(view)) continue;
            view.BeginPlay(item, !(inventory?.Has(item) ?? false));
        }
    }

    /// <summary>The store's price of the offer; "Buy" while the store does not know the product.</summary>
    public void InitPrice()
    {
        if (m_priceText == null) return;
        StoreProduct? product = MobileInAppPurchaser.Exist ? MobileInAppPurchaser.Instance.GetProduct(OfferProductId) : null;
        m_priceText.text = product != null && !string.IsNullOrEmpty(product.LocalizedPriceString)
            ? product.LocalizedPriceString
            : Locale.GetText(BuySID) ?? BuySID;
    }

    public void Show(List<Item>? a_items)
    {
        InitOffer(a_items);
        InitPrice();
        Show();
    }

    public void Hide()
    {
        ToggleSubsToPurchaseEvent(false);
        Close();
    }

    private void OnBuyClick()
    {
        ToggleSubsToPurchaseEvent(true);
        // A purchase that does not start brings no result: stop listening, or a later purchase of
        // something else would close the offer.
        if (GameSeams.Hub?.BuyOffer(m_items) != true) ToggleSubsToPurchaseEvent(false);
    }

    private void ToggleSubsToPurchaseEvent(bool a_subs)
    {
        m_onPurchase ??= OnPurchaseResultEvent;
        if (m_listened != null) m_listened.OnPurchaseResultEvent -= m_onPurchase;
        m_listened = null;
        if (!a_subs || GameSeams.Hub is not { } hub) return;
        hub.OnPurchaseResultEvent += m_onPurchase;
        m_listened = hub;
    }

    private void OnPurchaseResultEvent(StoreProduct? a_product)
    {
        ToggleSubsToPurchaseEvent(false);
        if (a_product != null) Close();
    }

    public override void OnDestroy()
    {
        ToggleSubsToPurchaseEvent(false);
        base.OnDestroy();
    }
}
