using System.Globalization;
using Engine;
using ESide = Ormund.FSparePart.ESide;

namespace Ormund;

/// <summary>
/// A car as data: its identifier and its parts, with an occupancy grid of 8 columns by 6 rows that maps
/// every cell to the part standing in it. A cell holds at most one part; two neighbours are linked when
/// their connectors face each other; a part belongs to the car while a chain of links leads from it to
/// the pilot. Only <see cref="UID"/> and <see cref="Parts"/> are saved; <see cref="InitGrid"/> rebuilds
/// the grid of a car read back from storage.
/// </summary>
[Serializable]
public class FCar
{
    public const int GridWidth = 8;
    public const int GridHeight = 6;

    /// <summary>
    /// The integer range (upper bound excluded) that <see cref="IsConnected"/> draws its pick from.
    /// The game points it at its seeded random source; tests make it predictable.
    /// </summary>
    public static Func<int, int, int> RandomRange { get; set; } = DefaultRandomRange;

    public string? UID;
    /// <summary>The parts in the order they were added; absent until the first <see cref="AddPart"/>.</summary>
    public List<FSparePart>? Parts;

    /// <summary>[x, y]; holds the same part objects as <see cref="Parts"/>, never saved.</summary>
    private readonly FSparePart?[,] Grid = new FSparePart?[GridWidth, GridHeight];

    public FCar() { }

    /// <summary>
    /// An independent car: a copy of every part, added in order through <see cref="AddPart"/>, so a part
    /// that overlaps an earlier one or stands outside the grid is dropped.
    /// </summary>
    public FCar(FCar? Other)
    {
        if (Other == null) return;
        UID = Other.UID;
        if (Other.Parts == null) return;
        Parts = new List<FSparePart>();
        foreach (FSparePart part in Other.Parts)
            if (part != null) AddPart(new FSparePart(part));
    }

    /// <summary>Puts the part into the grid at its slot, then appends it; false for an outside or taken cell.</summary>
    public bool AddPart(FSparePart? Part)
    {
        if (Part == null || !AddToGrid(Part)) return false;
        Parts ??= new List<FSparePart>();
        Parts.Add(Part);
        return true;
    }

    /// <summary>The part taken out of the cell and out of <see cref="Parts"/>, or none.</summary>
    public FSparePart? RemovePart(Vector2Int FromSlot)
    {
        if (Parts == null) return null;
        FSparePart? part = RemoveFromGrid(FromSlot);
        if (part == null) return null;
        int index = Parts.FindIndex(p => ReferenceEquals(p, part));
        if (index >= 0) Parts.RemoveAt(index);
        return part;
    }

    public FSparePart? RemovePart(FSparePart? Part) => Part == null ? null : RemovePart(Part.Slot);

    /// <summary>
    /// Rebuilds the grid from <see cref="Parts"/> in list order. A part whose cell is taken by an earlier
    /// one, or lies outside the grid, stays in the list without a cell.
    /// </summary>
    public void InitGrid()
    {
        Array.Clear(Grid);
        if (Parts == null) return;
        foreach (FSparePart part in Parts)
            if (part != null) AddToGrid(part);
    }

    public List<FSparePart>? GetParts() => Parts;

    /// <summary>The part in that cell, or none (also for a cell outside the grid).</summary>
    public FSparePart? GetPart(Vector2Int Slot) => IsValidSlotCoords(Slot) ? Grid[Slot.x, Slot.y] : null;

    public bool IsValid() => !string.IsNullOrEmpty(UID) && Parts != null && Parts.Any(p => p != null);

    /// <summary>The parts around the cell, in the order LEFT, TOP, RIGHT, BOTTOM; none when there is no neighbour.</summary>
    public List<FSparePart>? GetNeighbors(Vector2Int Slot)
    {
        if (!IsValidSlotCoords(Slot)) return null;
        var neighbors = new List<FSparePart>();
        foreach (ESide side in FSparePart.Sides) AddNeighbor(Slot, side, neighbors);
        return neighbors.Count > 0 ? neighbors : null;
    }

    public List<FSparePart>? GetNeighbors(FSparePart? Part) => Part == null ? null : GetNeighbors(Part.Slot);

    public FSparePart? GetNeighbor(Vector2Int Slot, ESide Side)
    {
        if (Side == ESide.ALL)
        {
            Log.Error("Unable to get ALL Side Neghbor! User GetNeighbors instead for retrieving all Neighbors.");
            return null;
        }
        if (!IsValidSlotCoords(Slot)) return null;
        Vector2Int delta = GetCoordsDeltaForSide(Side);
        return delta == Vector2Int.zero ? null : GetPart(Slot + delta);
    }

    /// <summary>
    /// Whether the part in the cell is linked to at least one neighbour as it stands. When it is not but
    /// some neighbour offers a link, <paramref name="RequiredRotationToConnect"/> is a rotation that
    /// would turn the part's first connector toward one of them (picked at random); otherwise -1.
    /// </summary>
    public bool IsConnected(Vector2Int Slot, out float RequiredRotationToConnect)
    {
        RequiredRotationToConnect = -1;
        FSparePart? part = GetPart(Slot);
        if (part == null) return false;

        List<ESide>? sides = part.AdjustedConnectionSides();
        bool linked = false;
        var candidates = new List<float>();
        foreach (ESide side in FSparePart.Sides)
        {
            if (!NeighborHasConnectionSlotAvailable(Slot, side)) continue;
            if (sides != null && (sides.Contains(side) || sides.Contains(ESide.ALL))) linked = true;
            RequiredRotationToConnect = part.GetRotationToConnectTo(side);
            candidates.Add(RequiredRotationToConnect);
        }
        if (linked) return true;
        if (candidates.Count > 0)
            RequiredRotationToConnect = candidates[Math.Clamp(RandomRange(0, candidates.Count), 0, candidates.Count - 1)];
        return false;
    }

    /// <summary>Whether a chain of links leads from the pilot (the first PILOT of the list) to the cell's part.</summary>
    public bool IsPartConnectedToThePilot(Vector2Int CheckSlot)
    {
        FSparePart? part = GetPart(CheckSlot);
        if (part == null)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture,
                "Don't have part in slot for checking connection! {0}", CheckSlot));
            return false;
        }
        if (part.MyType == FSparePart.EType.PILOT) return true;

        FSparePart? pilot = Parts?.FirstOrDefault(p => p != null && p.MyType == FSparePart.EType.PILOT);
        if (pilot == null)
        {
            Log.Error("Unable to Find pilot part!");
            return false;
        }
        return RecursiveSearchConnectedPart(pilot.Slot, CheckSlot, new HashSet<Vector2Int>());
    }

    /// <summary>Removes every part not linked to the pilot, judged on the car as it was before any removal.</summary>
    public void RemoveAllDisconnectedParts()
    {
        if (Parts == null) return;
        List<FSparePart> unlinked = Parts.Where(p => p != null && !IsPartConnectedToThePilot(p.Slot)).ToList();
        foreach (FSparePart part in unlinked) RemovePart(part.Slot);
    }

    /// <summary>LEFT and RIGHT, TOP and BOTTOM swapped; ALL for anything else.</summary>
    internal static ESide Opposite(ESide Side) => Side switch
    {
        ESide.LEFT => ESide.RIGHT,
        ESide.RIGHT => ESide.LEFT,
        ESide.TOP => ESide.BOTTOM,
        ESide.BOTTOM => ESide.TOP,
        _ => ESide.ALL,
    };

    private bool AddToGrid(FSparePart Part)
    {
        if (!IsValidSlotCoords(Part.Slot) || Grid[Part.Slot.x, Part.Slot.y] != null) return false;
        Grid[Part.Slot.x, Part.Slot.y] = Part;
        return true;
    }

    private FSparePart? RemoveFromGrid(Vector2Int Slot)
    {
        if (!IsValidSlotCoords(Slot)) return null;
        FSparePart? part = Grid[Slot.x, Slot.y];
        if (part == null)
        {
            Log.Error("Can't remove part -> empty cell...");
            return null;
        }
        Grid[Slot.x, Slot.y] = null;
        return part;
    }

    private static bool IsValidSlotCoords(Vector2Int Slot) =>
        Slot.x >= 0 && Slot.x < GridWidth && Slot.y >= 0 && Slot.y < GridHeight;

    private static Vector2Int GetCoordsDeltaForSide(ESide Side) => Side switch
    {
        ESide.LEFT => new Vector2Int(-1, 0),
        ESide.TOP => new Vector2Int(0, 1),
        ESide.RIGHT => new Vector2Int(1, 0),
        ESide.BOTTOM => new Vector2Int(0, -1),
        _ => Vector2Int.zero,
    };

    private void AddNeighbor(Vector2Int Slot, ESide Side, List<FSparePart> Neighbors)
    {
        FSparePart? neighbor = GetNeighbor(Slot, Side);
        if (neighbor != null) Neighbors.Add(neighbor);
    }

    /// <summary>Whether the neighbour on that side offers a link back toward this cell.</summary>
    private bool NeighborHasConnectionSlotAvailable(Vector2Int Slot, ESide Side)
    {
        List<ESide>? offered = GetNeighbor(Slot, Side)?.AdjustedConnectionSides();
        return offered is { Count: > 0 } && (offered.Contains(ESide.ALL) || offered.Contains(Opposite(Side)));
    }

    /// <summary>Depth-first search over links; every cell is entered at most once per query.</summary>
    private bool RecursiveSearchConnectedPart(Vector2Int Slot, Vector2Int CheckingMe, HashSet<Vector2Int> CheckedSlots)
    {
        CheckedSlots.Add(Slot);
        if (Slot == CheckingMe) return true;

        List<ESide>? sides = GetPart(Slot)?.AdjustedConnectionSides();
        if (sides == null) return false;
        IEnumerable<ESide> toFollow = sides.Contains(ESide.ALL) ? FSparePart.Sides : sides;
        foreach (ESide side in toFollow)
        {
            if (!NeighborHasConnectionSlotAvailable(Slot, side)) continue;
            Vector2Int next = Slot + GetCoordsDeltaForSide(side);
            if (CheckedSlots.Contains(next)) continue;
            if (RecursiveSearchConnectedPart(next, CheckingMe, CheckedSlots)) return true;
        }
        return false;
    }

    private static int DefaultRandomRange(int min, int max) => Engine.Rng.Range(min, max);
}

/// <summary>The blueprint form of a car, as the configuration and the opponent history keep it.</summary>
[Serializable]
public class FCarShort
{
    public string? UID;
    public List<FSparePartShort>? PartsShort;

    /// <summary>Derived: written with the record, never read back.</summary>
    public int PartsCount => PartsShort?.Count ?? 0;

    /// <summary>
    /// A key of the blueprint's part UIDs in order (cells and rotations don't count). Stable within a run
    /// only: compare it, never store it.
    /// </summary>
    public int GetKindaUniqueCarID()
    {
        string text = PartsShort is { Count: > 0 } ? string.Concat(PartsShort.Select(p => p?.UID)) : "default";
        return StringComparer.Ordinal.GetHashCode(text);
    }
}

/// <summary>The player's saved state: the car and the inventory.</summary>
[Serializable]
public class FUserData
{
    public FCar? UserCar;
    public TovrinPlugin.ItemStore? Inv;
}
