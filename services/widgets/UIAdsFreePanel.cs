using Brinvale;
using Engine;
using TovrinPlugin;

namespace Ormund;

/// <summary>
/// The ads-free pop-up: the store price of the ads-free product and a buy button. It listens to the
/// game manager's purchase results only between a buy and the next result, and closes on any result;
/// granting the entitlement is the game manager's work.
/// </summary>
public class UIAdsFreePanel : PopupPanel
{
    public const string BuySID = "SID_BUY";

    public Button? BuyButton;
    public Text? PriceText;

    private IGameHub? m_listenedHub;

    public override void Awake()
    {
        if (BuyButton != null) BuyButton.onClick.AddListener(OnButtonClick);
    }

    /// <summary>Shows the pop-up with the current price.</summary>
    public void Init()
    {
        Show();
        StoreProduct? product = MobileInAppPurchaser.Exist ? MobileInAppPurchaser.Instance.GetProduct(AdsFreeOffer.SKU) : null;
        if (PriceText != null)
            PriceText.text = !string.IsNullOrEmpty(product?.LocalizedPriceString) ? product!.LocalizedPriceString : Locale.GetText(BuySID) ?? BuySID;
    }

    public void OnButtonClick()
    {
        ToggleSubsToPurchases(true);
        // A purchase that does not start brings no result: stop listening, or a later purchase of
        // something else would close the pop-up.
        if (!MobileInAppPurchaser.BuyProduct(AdsFreeOffer.SKU)) ToggleSubsToPurchases(false);
    }

    public void OnPurchaseResult(StoreProduct? Product)
    {
        ToggleSubsToPurchases(false);
        Close();
    }

    protected override void OnCloseFinish()
    {
        base.OnCloseFinish();
        ToggleSubsToPurchases(false);
    }

    public override void OnDestroy()
    {
        ToggleSubsToPurchases(false);
        base.OnDestroy();
    }

    private void ToggleSubsToPurchases(bool bSub)
    {
        if (m_listenedHub != null) m_listenedHub.OnPurchaseResultEvent -= OnPurchaseResult;
        m_listenedHub = null;
        if (!bSub) return;
        m_listenedHub = GameSeams.Hub;
        if (m_listenedHub != null) m_listenedHub.OnPurchaseResultEvent += OnPurchaseResult;
    }
}
