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

    /// <summary>Shadow drawn under the car outside construction mode.</summary>
    public GameObject? ShadowImage;
    /// <summary>Takes a tap on the car; active only outside construction mode.</summary>
    public ClickListener? ClickListen;
    /// <summary>The builder's controls that slide or scale in and out.</summary>
    public List<UIShowHideElement> ShowHideElemets = new();
    public Image? BackgroundImage;
    /// <summary>x: scale of the placed views in construction mode; y: outside it.</summary>
    public Vector2 EquipedPartScales = new(1f, 0.5f);

    public const int CombatsWithDragHint = 5;
    public const float ShadowDrop = 32f;

    /// <summary>Whether construction mode is on (the builder is open).</summary>
    public bool bShown { get; private set; }

    /// <summary>Switches construction mode: controls, pointer blocking, scale and order of the views, shadow, background.</summary>
    public void Toggle(bool bShow)
    {
        // A part still on the pointer goes back where it came from before the builder goes away.
        if (!bShow) EventSystem.current.CancelDrag();
        bShown = bShow;
        foreach (UIShowHideElement element in ShowHideElemets)
        {
            if (!EngineObject.Exists(element)) continue;
            if (bShow)
            {
                element.Show(false);
                DragHintRoutine();
            }
            else element.Hide(false);
        }
        ToggleEquipedPartsRaycastBlock(bShow);
        SortSiblingAndScaleEquipedParts(bShow ? EquipedPartScales.X : EquipedPartScales.Y);
        AdjustShadowImageUnderTheCar(!bShow);
        if (EngineObject.Exists(BackgroundImage)) BackgroundImage!.DOFade(bShow ? 1f : 0f, 0.5f).SetUpdate(true);
        if (EngineObject.Exists(ClickListen)) ClickListen!.gameObject.SetActive(!bShow);
    }

    /// <summary>Views further right and up are drawn over those further left and down; all tween to the scale.</summary>
    private void SortSiblingAndScaleEquipedParts(float NewScale)
    {
        if (EquipedParts == null) return;
        List<UISparePart> sorted = EquipedParts.Where(v => EngineObject.Exists(v)).ToList();
        sorted.Sort((a, b) => a.CompareTo(b));
        foreach (UISparePart view in sorted)
        {
            view.transform.SetAsFirstSibling();
            view.transform.DOScale(NewScale, 0.25f).SetUpdate(true);
        }
    }

    /// <summary>
    /// The shadow spans the car's columns (two cells wider) just under its lowest part, centred on the
    /// live views only: a removed view or one without a record does not pull it aside. With no live view
    /// it keeps its place.
    /// </summary>
    private void AdjustShadowImageUnderTheCar(bool bEnable)
    {
        if (!EngineObject.Exists(ShadowImage)) return;
        Transform shadow = ShadowImage!.transform;
        if (EquipedParts != null && EquipedParts.Count > 0)
        {
            int minX = 99999, maxX = -99999;
            float sumX = 0, sumZ = 0, lowestY = 99999;
            int n = 0;
            foreach (UISparePart view in EquipedParts)
            {
                if (!EngineObject.Exists(view) || view.MyPart == null) continue;
                n++;
                minX = Math.Min(minX, view.MyPart.Slot.x);
                maxX = Math.Max(maxX, view.MyPart.Slot.x);
                Vector3 p = view.transform.position;
                sumX += p.X;
                sumZ += p.Z;
                lowestY = MathF.Min(lowestY, p.Y);
            }
            if (n > 0)
            {
                shadow.localScale = new Vector3(ShadowWidth(minX, maxX), 0.35f, 1f);
                shadow.position = new Vector3(sumX / n, lowestY - ShadowDrop, sumZ / n);
            }
        }
        shadow.SetAsFirstSibling();
        ShadowImage.SetActive(bEnable);
    }

    /// <summary>Horizontal scale of the shadow for parts spanning columns min to max.</summary>
    public static float ShadowWidth(int MinX, int MaxX) => Math.Clamp(MaxX - MinX + 2, 2, 99);

    /// <summary>The hint shows for players with fewer than five fights behind them (always without a player).</summary>
    private void DragHintRoutine()
    {
        if (!EngineObject.Exists(DragToEquipHint)) return;
        Stats? stats = GameSeams.Hub?.MyUser?.UserStats;
        bool show = stats == null || stats.Get_INT(OrmundStatics.StatTotalCombats) < CombatsWithDragHint;
        DragToEquipHint!.SetActive(show);
    }

    /// <summary>The back button closes an open builder, as its close button does.</summary>
    private bool OnBackButton()
    {
        if (!bShown || LobbySeams.Driver == null) return false;
        LobbySeams.Driver.ToggleConstructionMode(false);
        return true;
    }

    private void ToggleBackButton(bool bOn)
    {
        if (bOn) UIManager.I.AddBackHandler(OnBackButton);
        else if (UIManager.Exist) UIManager.I.RemoveBackHandler(OnBackButton);
    }

    public override void OnDestroy() => ToggleBackButton(false);

    private void ToggleSubsToCarClick(bool bSub)
    {
        if (ClickListen == null) return;
        ClickListen.EventOnClick -= ClickListen_EventOnClick;
        if (bSub) ClickListen.EventOnClick += ClickListen_EventOnClick;
    }

    private void ClickListen_EventOnClick()
    {
        GameSeams.Hub?.HapticPositiveLight();
        GameSeams.PlayInGameSound?.Invoke("Click");
        LobbySeams.Driver?.ToggleConstructionMode(true);
    }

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
