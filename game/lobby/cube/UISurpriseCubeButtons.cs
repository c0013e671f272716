using System.Globalization;
using Engine;
using Microsoft.Xna.Framework;
using TovrinPlugin;

namespace Ormund;

/// <summary>The drop area of the forge screen: a drop of a dragged object reports itself.</summary>
public class UISurpriseCubeDropSlot : Behaviour, IDropHandler
{
    public delegate void OnDropEvent(UISurpriseCubeDropSlot Slot);

    public event OnDropEvent? EventOnDrop;

    public void OnDrop(PointerEventData eventData)
    {
        if (eventData.pointerDrag != null) EventOnDrop?.Invoke(this);
    }
}

/// <summary>
/// The lobby's button of the forge: once the player has fought enough fights it opens the forge screen,
/// before that it shows how many fights are done and a toast asking for more.
/// </summary>
public class UISurpriseCubeButton : UIButtonClick
{
    public const string PlayMoreSID = "SID_PLAY_MORE_COMBATS";

    public int CombatsRequired = 15;
    public Color DisabledColor = new(128, 128, 128);
    public Color EnabledColor = Color.White;
    public GameObject? ForgeImage;
    public GameObject? ProgressParent;
    public Image? ProgressBar;
    public Text? ProgressText;
    [NonSerializedField] public bool bEnabled;

    protected override void OnEnableRoutine()
    {
        base.OnEnableRoutine();
        if (GameSeams.Hub is not { } hub) return;
        int total = hub.MyUser?.UserStats?.Get_INT(OrmundStatics.StatTotalCombats) ?? 0;
        bEnabled = total >= CombatsRequired;
        Image? img = GetComponent<Image>();
        if (img != null) img.color = bEnabled ? EnabledColor : DisabledColor;
        if (bEnabled)
        {
            ForgeImage?.SetActive(true);
            ProgressParent?.SetActive(false);
            return;
        }
        if (ProgressBar != null) ProgressBar.fillAmount = total / (float)CombatsRequired;
        if (ProgressText != null)
            ProgressText.text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", total, CombatsRequired);
        ForgeImage?.SetActive(false);
    }

    public override void OnButtonClick()
    {
        if (CubeSeams.Lobby is not { } lobby) return;
        if (bEnabled) lobby.ToggleSurpriseBox(true);
        else lobby.ShowInfoPanel(InfoPanelType.COMING_SOON, -1f, PlayMoreSID);
    }
}

/// <summary>Closes the forge screen.</summary>
public class UISurpriseCubeCloseButton : UIButtonClick
{
    public override void OnButtonClick() => CubeSeams.Lobby?.ToggleSurpriseBox(false);
}
