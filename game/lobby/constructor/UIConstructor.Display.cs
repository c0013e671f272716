using Engine;
using Microsoft.Xna.Framework;
using TovrinPlugin;

namespace Ormund;

/// <summary>The construction-mode display of the builder: hint, new-parts counter, tint of unlinked parts.</summary>
public partial class UIConstructor
{
    public static readonly Color LinkedTint = new(1f, 1f, 1f, 1f);
    public static readonly Color UnlinkedTint = new(0f, 0f, 0f, 1f);

    /// <summary>Hint that invites the player to drag a part onto the grid; hidden by every accepted drop.</summary>
    public GameObject? DragToEquipHint;
    [NonSerializedField] public UIDisconnectedPartController? UIDiscPartInd;
    public GameObject? NewPartsLabelParent;
    public Text? NewPartsAmountText;

    private void OnAcceptedDrop()
    {
        if (EngineObject.Exists(DragToEquipHint)) DragToEquipHint!.SetActive(false);
    }

    private void ToggleSubsToCarClick(bool bSub) { }

    /// <summary>The badge shows how many items are marked new; hidden when none (or without the game manager).</summary>
    public void ToggleNewPartsLabel()
    {
        int n = LobbySeams.NewItems?.NewItemsAmount() ?? 0;
        if (EngineObject.Exists(NewPartsLabelParent)) NewPartsLabelParent!.SetActive(n > 0);
        if (n > 0 && NewPartsAmountText != null) NewPartsAmountText.text = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>White when the part links to the pilot, black with an indicator when it does not.</summary>
    public void TogglePartDisconnectionIndication(Vector2Int Slot, bool bConnected)
    {
        UISparePart? view = UIGrid?.GetSlot(Slot)?.EquipedPart;
        if (!EngineObject.Exists(view)) return;
        view!.SetTintColor(bConnected ? LinkedTint : UnlinkedTint);
        UIDiscPartInd?.ToggleDisconnectInfication(view, bConnected);
    }
}

/// <summary>Keeps one pooled indicator under each part view that is not linked to the pilot.</summary>
public class UIDisconnectedPartController : Behaviour
{
    public const string IndicatorPoolTag = "UIPartDisconnectIndication";

    [NonSerializedField] public Dictionary<UISparePart, RectTransform> ActiveIndications = new();

    public void ToggleDisconnectInfication(UISparePart? Part, bool bConnected)
    {
        if (Part == null) return;
        bool has = ActiveIndications.TryGetValue(Part, out RectTransform? indicator);
        if (!bConnected && !has)
        {
            GameObject? go = TheObjectPool.Get(IndicatorPoolTag, false);
            if (go == null) return;
            if (go.transform is RectTransform rt)
            {
                rt.SetParent(Part.transform, false);
                ActiveIndications[Part] = rt;
            }
            else
            {
                Log.Error("Something went wrong!", gameObject);
                go.CustomDestroy();
            }
        }
        else if (bConnected && has)
        {
            if (EngineObject.Exists(indicator)) indicator!.gameObject.CustomDestroy();
            ActiveIndications.Remove(Part);
        }
    }
}
