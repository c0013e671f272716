using System.Collections;
using Engine;
using Microsoft.Xna.Framework;
using TovrinPlugin;
using ESide = Ormund.FSparePart.ESide;

namespace Ormund;

/// <summary>
/// The car builder's screen in code: the 8 × 6 grid with its slots, the parts list, the title and drag
/// hint, the shift, clear and close controls and the part-view pools. The lobby lays its builder out
/// with it; the builder's look-at scenes use it too.
/// </summary>
public static class ConstructorScreenLayout
{
    public const string TitleSID = "SID_CONSTRUCTOR_TITLE";
    public const string HintSID = "SID_DRAG_TO_EQUIP";
    public const float SlotSize = 120f;
    public const float ViewSize = 112f;
    /// <summary>Canvas position (from the centre) of the grid's middle.</summary>
    public static readonly Vector2 GridCentre = new(-260f, 20f);
    public static readonly Vector2 ListCentre = new(690f, 0f);

    public static Sprite? UISprite(string name) => Assets.Load<Sprite>("UI[" + name + "]");

    public static Image Sliced(string name, Transform? parent, Vector2 at, Vector2 size, string sprite, Color? color = null)
    {
        Image img = UIFactory.Image(name, parent, at, size, color, UISprite(sprite));
        img.type = Image.Type.Sliced;
        return img;
    }

    /// <summary>
    /// Builds the builder's screen under <paramref name="root"/> (a full-screen canvas element): the grid,
    /// the parts list, the title and drag hint (their text ids go into <paramref name="labels"/>), the
    /// controls and the part-view pools.
    /// </summary>
    public static UIConstructor BuildScreen(Transform root, List<Text> labels)
    {
        // Templates live under an inactive holder: copies made from them are active where they land.
        var templates = UIFactory.Element("Templates", root, Vector2.Zero, Vector2.Zero);
        templates.gameObject.SetActive(false);

        RectTransform screenRt = UIFactory.Stretch("UIConstructor", root);
        UIConstructor screen = screenRt.gameObject.AddComponent<UIConstructor>();
        screenRt.gameObject.AddComponent<UIDisconnectedPartController>();

        // The grid: slots first, the placed views drawn over them.
        var gridRt = UIFactory.Element("UIConstructorGrid", screenRt, GridCentre, new Vector2(SlotSize * 8, SlotSize * 6));
        Image gridBack = Sliced("GridBack", gridRt, Vector2.Zero, new Vector2(SlotSize * 8 + 40, SlotSize * 6 + 40), "Panel_Dark", new Color(255, 255, 255, 200));
        screen.BackgroundImage = gridBack;
        screen.EquipedPartScales = new Vector2(1f, 0.85f);
        UIConstructorGrid grid = gridRt.gameObject.AddComponent<UIConstructorGrid>();
        // Slots are placed from the centre by whole cells (-4 … 3 columns): half a cell back centres them.
        var half = new Vector2(SlotSize / 2f, SlotSize / 2f);
        grid.SlotsParent = UIFactory.Element("Slots", gridRt, half, Vector2.Zero);
        screen.SparePartParent = UIFactory.Element("SpareParts", gridRt, half, Vector2.Zero);
        grid.SlotPrefab = SlotTemplate(templates);
        // Outside construction mode only the car shows: the empty cells fold away.
        UIShowHideElement folding = grid.SlotsParent.gameObject.AddComponent<UIShowHideElement>();
        folding.bScale = true;
        folding.ShownScale = Vector3.One;
        folding.HiddenScale = Vector3.Zero;
        folding.DisableAfterHide = false;
        screen.ShowHideElemets.Add(folding);
        Image shadow = UIFactory.Image("Shadow", screen.SparePartParent, Vector2.Zero, new Vector2(SlotSize, SlotSize), new Color(255, 255, 255, 160), Assets.Load<Sprite>("World[Car_Shadow]"));
        shadow.raycastTarget = false;
        screen.ShadowImage = shadow.gameObject;
        // Outside construction mode a tap anywhere on the car opens the builder.
        Image tapArea = UIFactory.Image("CarTapArea", gridRt, Vector2.Zero, new Vector2(SlotSize * 8, SlotSize * 6), Color.Transparent);
        screen.ClickListen = tapArea.gameObject.AddComponent<ClickListener>();
        tapArea.gameObject.SetActive(false);

        // The parts list.
        ScrollRect list = UIFactory.ScrollList("UIInventory", screenRt, ListCentre, new Vector2(420, 1000), true, 10f, new Color(0, 0, 0, 110));
        UIInventory inventory = list.gameObject.AddComponent<UIInventory>();
        inventory.Scroll = list;
        inventory.Content = list.content;
        inventory.UIInvSparePrefab = EntryTemplate(templates);
        screen.ShowHideElemets.Add(SlideIn(list.gameObject, ListCentre, ListCentre + new Vector2(700, 0)));
        Image newParts = UIFactory.Image("NewPartsBadge", list.transform, new Vector2(-200, 490), new Vector2(56, 56), null, UISprite("Icon_NotifyDot"));
        newParts.raycastTarget = false;
        screen.NewPartsLabelParent = newParts.gameObject;
        screen.NewPartsAmountText = UIFactory.Text("Amount", newParts.transform, Vector2.Zero, new Vector2(56, 56), "0", 28);

        Text title = UIFactory.Text("Title", screenRt, new Vector2(GridCentre.X, 510), new Vector2(900, 64), TitleSID, 44);
        Text hint = UIFactory.Text("DragHint", screenRt, new Vector2(GridCentre.X, -490), new Vector2(1000, 50), HintSID, 32, TextAnchor.MiddleCenter, new Color(255, 235, 4));
        screen.DragToEquipHint = hint.gameObject;

        // The drag holder is drawn over everything.
        UIFactory.Stretch(UIConstructor.DragHolderName, screenRt);

        BuildPools(templates);
        // The hint belongs to construction mode: it comes and goes with the controls.
        hint.transform.SetParent(BuildButtons(screen, screenRt), true);
        labels.Add(title);
        labels.Add(hint);
        return screen;
    }

    private static UIShowHideElement SlideIn(GameObject go, Vector2 shown, Vector2 hidden)
    {
        UIShowHideElement element = go.AddComponent<UIShowHideElement>();
        element.bMove = true;
        element.ShownPosition = shown;
        element.HiddenPosition = hidden;
        element.Duration = 0.3f;
        return element;
    }

    /// <summary>Shift arrows on the grid's four sides, clear and close above its right corner.</summary>
    private static Transform BuildButtons(UIConstructor screen, Transform parent)
    {
        var controls = UIFactory.Element("BuilderControls", parent, Vector2.Zero, new Vector2(1920, 1080));
        screen.ShowHideElemets.Add(SlideIn(controls.gameObject, Vector2.Zero, new Vector2(0, -1200)));
        float halfW = SlotSize * 4 + 70, halfH = SlotSize * 3 + 55;
        (ESide side, Vector2 at, float turn)[] arrows =
        {
            (ESide.LEFT, GridCentre + new Vector2(-halfW, 0), 180f), (ESide.RIGHT, GridCentre + new Vector2(halfW, 0), 0f),
            (ESide.TOP, GridCentre + new Vector2(0, halfH), 90f), (ESide.BOTTOM, GridCentre + new Vector2(0, -halfH), 270f),
        };
        foreach (var (side, at, turn) in arrows)
        {
            Button b = IconButton("Move" + side, controls, at, "Button_Blue", "Icon_Arrow", turn);
            b.gameObject.AddComponent<UIMoveConstructionButton>().MoveDir = side;
        }
        IconButton("Clear", controls, GridCentre + new Vector2(halfW - 40, halfH + 20), "Button_Red", "Icon_Trash", 0f)
            .gameObject.AddComponent<UIClearConstructionButton>();
        IconButton("Close", controls, GridCentre + new Vector2(halfW + 60, halfH + 20), "Button_Grey", "Button_Close", 0f)
            .gameObject.AddComponent<UICloseConstructorButton>();
        return controls;
    }

    private static Button IconButton(string name, Transform parent, Vector2 at, string back, string icon, float turn)
    {
        Button b = UIFactory.Button(name, parent, at, new Vector2(84, 84), "", null, Color.White);
        b.GetComponent<Image>()!.sprite = UISprite(back);
        b.gameObject.AddComponent<CanvasGroup>();
        Image i = UIFactory.Image("Icon", b.transform, Vector2.Zero, new Vector2(56, 56), null, UISprite(icon));
        i.raycastTarget = false;
        i.transform.localRotation = Transform.FromEuler(0f, 0f, turn);
        return b;
    }

    private static UISparePartSlot SlotTemplate(Transform templates)
    {
        Image back = UIFactory.Image("Slot", templates, Vector2.Zero, new Vector2(SlotSize, SlotSize), new Color(255, 255, 255, 150), UISprite("Slot_Empty"));
        Image selected = UIFactory.Image("Selected", back.transform, Vector2.Zero, new Vector2(SlotSize, SlotSize), null, UISprite("Slot_Highlighted"));
        selected.raycastTarget = false;
        selected.gameObject.SetActive(false);
        UISparePartSlot slot = back.gameObject.AddComponent<UISparePartSlot>();
        slot.SelectedImage = selected;
        slot.SelectedScale = new Vector3(1.08f);
        return slot;
    }

    /// <summary>A parts-list entry of the builder, kept as a template; the surprise cube's list uses it too.</summary>
    public static UIInventorySparePart EntryTemplate(Transform templates)
    {
        // A dark plate: the rarity names keep their colours and read on it.
        Image back = Sliced("InvEntry", templates, Vector2.Zero, new Vector2(380, 140), "Panel_Dark", Color.White);
        back.gameObject.AddComponent<LayoutElement>().preferredHeight = 140;
        UIInventorySparePart entry = back.gameObject.AddComponent<UIInventorySparePart>();
        back.gameObject.AddComponent<UIInvDrag>();
        Image icon = UIFactory.Image("Icon", back.transform, new Vector2(-110, 0), new Vector2(116, 116));
        icon.raycastTarget = false;
        icon.preserveAspect = true;
        icon.gameObject.AddComponent<CanvasGroup>();
        entry.ItemImage = icon;
        entry.AmountLabel = UIFactory.Text("Amount", back.transform, new Vector2(110, 25), new Vector2(120, 60), "0", 44, TextAnchor.MiddleRight, Color.White);
        entry.RarityLabel = UIFactory.Text("Rarity", back.transform, new Vector2(60, -30), new Vector2(220, 44), "", 28, TextAnchor.MiddleRight, Color.White);
        // The "new" dot sits on the picture's corner, clear of the count.
        Image badge = UIFactory.Image("New", back.transform, new Vector2(-160, 50), new Vector2(36, 36), null, UISprite("Icon_NotifyDot"));
        badge.raycastTarget = false;
        entry.NewLabel = badge.gameObject;
        return entry;
    }

    private static void BuildPools(Transform templates)
    {
        // The part view: its tile, the part drawn over it (the picture a tint darkens), drag and drop, a
        // canvas group to let drops through.
        Image view = UIFactory.Image("UISparePart", templates, Vector2.Zero, new Vector2(ViewSize, ViewSize));
        view.preserveAspect = true;
        view.gameObject.AddComponent<CanvasGroup>();
        view.gameObject.AddComponent<UIDragNDrop>();
        view.gameObject.AddComponent<UISetSparePartColor>();
        Image part = UIFactory.Image("Part", view.transform, Vector2.Zero, new Vector2(ViewSize, ViewSize));
        part.preserveAspect = true;
        part.raycastTarget = false;
        part.gameObject.AddComponent<UISetSparePartColor>();
        var sparePart = view.gameObject.AddComponent<UISparePart>();
        sparePart.Img = part;
        sparePart.Plate = view;
        view.gameObject.AddComponent<PoolObject>();

        Image mark = UIFactory.Image("UIPartDisconnectIndication", templates, new Vector2(ViewSize * 0.35f, ViewSize * 0.35f), new Vector2(40, 40), new Color(255, 90, 70), UISprite("Icon_NotifyDot"));
        mark.raycastTarget = false;
        mark.gameObject.AddComponent<PoolObject>();

        var poolGo = new GameObject("TheObjectPool");
        poolGo.SetActive(false);
        TheObjectPool pool = poolGo.AddComponent<TheObjectPool>();
        pool.Pools.Add(new TheObjectPool.Pool { Tag = UIConstructor.PartViewPoolTag, Prefabs = { view.gameObject }, Size = 12, Resize = TheObjectPool.Pool.ResizePolicy.GROW });
        pool.Pools.Add(new TheObjectPool.Pool { Tag = UIDisconnectedPartController.IndicatorPoolTag, Prefabs = { mark.gameObject }, Size = 4, Resize = TheObjectPool.Pool.ResizePolicy.GROW });
        poolGo.SetActive(true);
    }
}
