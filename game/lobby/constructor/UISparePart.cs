using Engine;
using TovrinPlugin;
using Microsoft.Xna.Framework;

namespace Ormund;

/// <summary>
/// The draggable picture of one spare part, on the builder's grid and in the cube's slots: grows while
/// dragged, punches when tapped. Its owner decides what a drag or a tap means.
/// </summary>
public class UISparePart : Behaviour, IConstructorPartView, IComparable
{
    public delegate void OnSparePartDrag(UISparePart Part);

    public event OnSparePartDrag? EventStartDrag;
    public event OnSparePartDrag? EventEndDrag;
    public event OnSparePartDrag? EventOnClick;

    [NonSerializedField] public UIDragNDrop? DNDComp;
    /// <summary>The grid cell holding this view; none while dragged or off the grid.</summary>
    [NonSerializedField] public UISparePartSlot? MySlot;
    public Image? Img;
    /// <summary>
    /// The part's whole tile under <see cref="Img"/>, never tinted. With it, <see cref="Img"/> shows the part
    /// alone (its icon's plate-less layer, where the content has one), so a tint darkens the part and the
    /// player still sees its plate and its shape. Without it, <see cref="Img"/> shows the whole icon.
    /// </summary>
    public Image? Plate;
    /// <summary>What an icon's plate-less layer adds to the icon's name.</summary>
    public const string PartLayerSuffix = "_Part";
    /// <summary>The record shown; shared with the car or the cube, never copied.</summary>
    [NonSerializedField] public FSparePart? MyPart;
    public float DragScale = 1.25f;
    public float DragScaleDuration = 0.25f;
    [NonSerializedField] public bool bPunchTweenIsInProgress;

    /// <summary>The icon this view asked for last; an older load that completes late is dropped.</summary>
    private AssetHandle<Sprite>? m_iconHandle, m_plateHandle;

    FSparePart? IConstructorPartView.MyPart => MyPart;

    public override void Awake() => DNDComp = GetComponent<UIDragNDrop>();

    public override void OnEnable() => ToggleSubsToDND(true);

    public override void OnDisable() => ToggleSubsToDND(false);

    public override void OnDestroy()
    {
        m_iconHandle?.Release();
        m_plateHandle?.Release();
    }

    private void ToggleSubsToDND(bool bSub)
    {
        if (DNDComp == null) return;
        DNDComp.EventOnStartDrag -= DNDComp_EventOnStartDrag;
        DNDComp.EventOnEndDrag -= DNDComp_EventOnEndDrag;
        DNDComp.EventOnClick -= DNDComp_EventOnClick;
        if (!bSub) return;
        DNDComp.EventOnStartDrag += DNDComp_EventOnStartDrag;
        DNDComp.EventOnEndDrag += DNDComp_EventOnEndDrag;
        DNDComp.EventOnClick += DNDComp_EventOnClick;
    }

    public void BeginPlay(FSparePart? MyPartToSet)
    {
        MyPart = MyPartToSet;
        if (MyPart == null) return;
        transform.localRotation = Transform.FromEuler(0f, 0f, MyPart.Rotation);
        string address = OrmundStatics.GetSparePartIconAddrPath(MyPart.MyType.ToString(), MyPart.UID);
        // A pooled view shown again gives its earlier pictures back (a load still on its way then never shows).
        m_iconHandle?.Release();
        m_plateHandle?.Release();
        m_plateHandle = null;
        string partAddress = address;
        if (EngineObject.Exists(Plate))
        {
            string layer = PartLayerAddress(address);
            bool layered = HasFile(layer);
            // An icon without a plate-less layer (a pilot's has no plate): nothing drawn under it, though
            // the tile still takes the pointer.
            Plate!.color = layered ? Color.White : Color.Transparent;
            if (layered)
            {
                partAddress = layer;
                m_plateHandle = Plate.LoadSpriteAsync(address);
            }
        }
        m_iconHandle = Img.LoadSpriteAsync(partAddress);
    }

    /// <summary>The address of an icon's plate-less layer: the icon's name with <see cref="PartLayerSuffix"/>.</summary>
    public static string PartLayerAddress(string iconAddress) =>
        iconAddress.EndsWith(']') ? iconAddress[..^1] + PartLayerSuffix + "]" : iconAddress + PartLayerSuffix;

    private static bool HasFile(string address) =>
        Catalog.Contains(address) && Catalog.TryResolve(address, out var entry) && entry.FullPath is { } path && File.Exists(path);

    private void DNDComp_EventOnStartDrag(UIDragNDrop Comp)
    {
        EventStartDrag?.Invoke(this);
        ScaleUp();
    }

    private void DNDComp_EventOnEndDrag(UIDragNDrop Comp)
    {
        EventEndDrag?.Invoke(this);
        RefreshScale();
    }

    private void DNDComp_EventOnClick(UIDragNDrop Comp)
    {
        EventOnClick?.Invoke(this);
        PunchScaleAnim();
    }

    /// <summary>Pointer blocking off and grown to the drag scale (the cube starts its drags this way).</summary>
    public void OnStartDrag()
    {
        ToggleRaycastBlock(false);
        ScaleUp();
    }

    /// <summary>Nothing: the end of a drag is handled by the owner.</summary>
    public void OnEndDrag() { }

    /// <summary>Follows a drag that belongs to an inventory entry.</summary>
    public void OnDrag(Vector2 DragPos)
    {
        Transform t = DNDComp != null ? DNDComp.transform : transform;
        t.position = new Vector3(DragPos.X, DragPos.Y, 0f);
    }

    /// <summary>Goes under the parent onto the slot's place; the record takes the slot's cell.</summary>
    public void OnDropToSlot(UISparePartSlot Slot, Transform? Parent)
    {
        transform.SetParent(Parent, true);
        transform.position = Slot.transform.position;
        if (MyPart != null) MyPart.Slot = Slot.SlotIndex;
        RefreshScale();
    }

    public void ToggleRaycastBlock(bool bBlock) => DNDComp?.SetBlocking(bBlock);

    public void SetTintColor(Color C)
    {
        if (EngineObject.Exists(Img)) Img!.color = C;
    }

    public void PunchScaleAnim()
    {
        if (bPunchTweenIsInProgress) return;
        bPunchTweenIsInProgress = true;
        transform.DOPunchScale(new Vector3(0.15f), 0.25f, 1, 1f).SetUpdate(true).OnComplete(() =>
        {
            transform.localScale = Vector3.One;
            bPunchTweenIsInProgress = false;
        });
    }

    public void ScaleUp()
    {
        StopTweens();
        transform.DOScale(DragScale, DragScaleDuration).SetUpdate(true);
    }

    public void RefreshScale()
    {
        StopTweens();
        transform.DOScale(1f, DragScaleDuration).SetUpdate(true);
    }

    /// <summary>A stopped punch leaves the flag clear, so the next tap punches again.</summary>
    private void StopTweens()
    {
        transform.DOKill();
        bPunchTweenIsInProgress = false;
    }

    /// <summary>Drawing order on the grid: views with a larger x + y sort first.</summary>
    public int CompareTo(object? obj)
    {
        if (obj is not UISparePart other || other.MyPart == null || MyPart == null) return -1;
        int mine = MyPart.Slot.x + MyPart.Slot.y;
        int theirs = other.MyPart.Slot.x + other.MyPart.Slot.y;
        return theirs.CompareTo(mine);
    }
}
