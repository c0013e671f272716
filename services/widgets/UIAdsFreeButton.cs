using Engine;
using TovrinPlugin;

namespace Ormund;

/// <summary>
/// The lobby's ads-free button: opens the ads-free pop-up, and opens it by itself when it is due. The
/// button goes away for good once the player owns the entitlement.
/// </summary>
public class UIAdsFreeButton : UIButtonClick, IAdsFreeButton
{
    protected override void OnEnableRoutine()
    {
        base.OnEnableRoutine();
        if (GameSeams.Hub?.HasAdsFree() == true)
        {
            EngineObject.Destroy(gameObject);
            return;
        }
        ADSFreePopupRoutine();
    }

    public void ADSFreePopupRoutine()
    {
        if (!AdsFreeOffer.ShowAdsFreeConditions()) return;
        ShowAdsFreePanel();
        AdsFreeOffer.MarkShown();
    }

    public override void OnButtonClick() => ShowAdsFreePanel();

    public void ShowAdsFreePanel()
    {
        UIAdsFreePanel? panel = AdsFreeOffer.Lobby?.AdsFreePanel;
        if (EngineObject.Exists(panel)) panel!.Init();
    }
}

/// <summary>
/// Asks the store to restore earlier purchases; they arrive as purchase results. A toast then tells the
/// player what came of it: purchases restored, none to restore, or the store could not be reached.
/// </summary>
public class UIRestorePurchasesButton : UIButtonClick
{
    public const string RestoredKey = "SID_RESTORE_DONE";
    public const string NothingKey = "SID_RESTORE_NOTHING";
    public const string FailedKey = "SID_RESTORE_FAILED";

    public override void OnButtonClick()
    {
        // Without the purchaser there is nothing to restore from; asking for it would make a bare one.
        if (Brinvale.MobileInAppPurchaser.Exist) Brinvale.MobileInAppPurchaser.Instance.RestorePurchases(ShowResult);
        else
        {
            Log.Warning("[MobileInAppPurchaser] RestorePurchases FAIL. Not initialized.", this);
            ShowResult(false, 0);
        }
    }

    public static string ResultKey(bool ok, int restored) => restored > 0 ? RestoredKey : ok ? NothingKey : FailedKey;

    private static void ShowResult(bool ok, int restored) =>
        GameSeams.Lobby?.ShowInfoPanel(restored > 0 || ok ? InfoPanelType.ADSFREE : InfoPanelType.ERROR, -1, ResultKey(ok, restored));
}
