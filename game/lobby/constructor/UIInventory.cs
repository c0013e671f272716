/*
 * Mirrors the owner's item list as UI entries and forwards their events upward. BeginPlay builds a
 * fresh table and then subscribes to its entries in one sweep; later amounts come in through
 * Refresh, which updates an existing entry or creates and subscribes a new one. The table, keyed
 * by part type and then UID, decides what counts as an entry: lookups, subscriptions and the
 * ordered walk over Content's children go by it.
 */
using Engine;
using Microsoft.Xna.Framework;
using TovrinPlugin;
using EType = Ormund.FSparePart.EType;

namespace Ormund;

/// <summary>
/// A scrollable list with one entry per spare part the owner's store holds (by part type and UID),
/// relaying the entries' drags and taps to its owner. Entries are never removed: one at amount 0 stays
/// greyed. A part that appears later gets its entry at the end of the list.
/// </summary>
public class UIInventory : Behaviour
{
    public event UIInvDrag.InvDrag? EventDragging;
    public event UIInventorySparePart.UIInvToggleDrag? EventStartDrag;
    public event UIInventorySparePart.UIInvToggleDrag? EventEndDrag;
    public event UIInventorySparePart.UIInvToggleDrag? EventOnClick;

    public UIInventorySparePart? UIInvSparePrefab;
    public ScrollRect? Scroll;
    public Transform? Content;
    [NonSerializedField] public Dictionary<EType, Dictionary<string, UIInventorySparePart>> UIPartsDataTable = new();

    /// <summary>Builds the entries in list order.</summary>
    public void BeginPlay(List<Item>? UserItems)
    {
        // The old table has to be unsubscribed before it is replaced, because the sweep reaches
        // only entries in the current table.
        ToggleSubToDraggingEvent(false);
        UIPartsDataTable = new Dictionary<EType, Dictionary<string, UIInventorySparePart>>();
        if (UserItems != null)
            foreach (Item item in UserItems) NewUIInvSparePartObject(item);
        ToggleSubToDraggingEvent(true);
    }

    public void EndPlay() => ToggleSubToDraggingEvent(false);

    public void Refresh(List<Item>? Items)
    {
        // Null leaves the list as it is. Entries whose items are missing from Items also keep the
        // amount they showed.
        if (Items == null) return;
        foreach (Item item in Items) RefreshItem(item);
    }

    /// <summary>Shows the item's amount in its entry, making the entry when there is none.</summary>
    public void RefreshItem(Item? I)
    {
        if (I == null) return;
        UIInventorySparePart? entry = GetPartUI(OrmundStatics.SpareType(I), I.UID);
        if (entry != null)
        {
            entry.RefreshState(I);
            return;
        }
        entry = NewUIInvSparePartObject(I);
        // BeginPlay's sweep is over by now, so a late entry is subscribed on its own, or its drags
        // and taps would go unheard.
        if (entry != null) ToggleSubToEvents_Entry(entry, true);
    }

    /// <summary>
    /// A destroyed entry is reported as none, the same as an unknown type or UID.
    /// </summary>
    public UIInventorySparePart? GetPartUI(EType Type, string? UID)
    {
        if (UID == null || !UIPartsDataTable.TryGetValue(Type, out var ofType)) return null;
        return ofType.TryGetValue(UID, out var entry) && EngineObject.Exists(entry) ? entry : null;
    }

    /// <summary>All entries, in the list's order.</summary>
    public IEnumerable<UIInventorySparePart> Entries() =>
        Content == null ? Enumerable.Empty<UIInventorySparePart>()
        : Enumerable.Range(0, Content.childCount).Select(i => Content.GetChild(i).GetComponent<UIInventorySparePart>())
            .Where(e => e != null && UIPartsDataTable.Values.Any(t => t.ContainsValue(e))).Select(e => e!);

    /// <summary>
    /// Returns null, adding no entry, for a null item, for a type and UID already in the table, and
    /// when the prefab or Content is missing. The new entry is not subscribed yet; that is left to
    /// the caller.
    /// </summary>
    private UIInventorySparePart? NewUIInvSparePartObject(Item? I)
    {
        if (I == null) return null;
        EType type = OrmundStatics.SpareType(I);
        string uid = I.UID ?? "";
        if (!UIPartsDataTable.TryGetValue(type, out var ofType))
            UIPartsDataTable[type] = ofType = new Dictionary<string, UIInventorySparePart>(StringComparer.Ordinal);
        // The first item with a given type and UID wins; the same UID under another type is no
        // clash.
        if (ofType.ContainsKey(uid))
        {
            Log.ErrorFormat("Duplicated items with UID : {0} in {1} type", uid, type);
            return null;
        }
        if (UIInvSparePrefab == null || Content == null) return null;
        UIInventorySparePart entry = EngineObject.Instantiate(UIInvSparePrefab, Content, false);
        // List order is sibling order, which Entries reads back.
        entry.transform.SetAsLastSibling();
        ofType[uid] = entry;
        entry.BeginPlay(I, Scroll);
        return entry;
    }

    public void ToggleSubToDraggingEvent(bool bSub)
    {
        foreach (var ofType in UIPartsDataTable.Values)
            foreach (UIInventorySparePart entry in ofType.Values)
                if (EngineObject.Exists(entry)) ToggleSubToEvents_Entry(entry, bSub);
    }

    private void ToggleSubToEvents_Entry(UIInventorySparePart Entry, bool bSub)
    {
        Entry.EventOnStartDrag -= Entry_EventOnStartDrag;
        Entry.EventOnDrag -= Entry_EventOnDrag;
        Entry.EventOnEndDrag -= Entry_EventOnEndDrag;
        Entry.EventOnClick -= Entry_EventOnClick;
        if (!bSub) return;
        Entry.EventOnStartDrag += Entry_EventOnStartDrag;
        Entry.EventOnDrag += Entry_EventOnDrag;
        Entry.EventOnEndDrag += Entry_EventOnEndDrag;
        Entry.EventOnClick += Entry_EventOnClick;
    }

    private void Entry_EventOnStartDrag(UIInventorySparePart Entry) => EventStartDrag?.Invoke(Entry);
    /// <summary>
    /// Only the pointer position is passed on; a listener learns which entry is being dragged from
    /// EventStartDrag.
    /// </summary>
    private void Entry_EventOnDrag(Vector2 Position) => EventDragging?.Invoke(Position);
    private void Entry_EventOnEndDrag(UIInventorySparePart Entry) => EventEndDrag?.Invoke(Entry);
    private void Entry_EventOnClick(UIInventorySparePart Entry) => EventOnClick?.Invoke(Entry);
}
