using System.Globalization;
using Engine;
using TovrinPlugin;

namespace Ormund;

/// <summary>
/// One spare part as data: what it is, where it sits on a car's grid, on which sides it links to its
/// neighbours and how it is turned. Catalogue entries are never edited: whoever places a part works on
/// a copy.
/// </summary>
[Serializable]
public class FSparePart
{
    /// <summary>The names are also the item type under which a part is kept in an inventory.</summary>
    public enum EType { PILOT = 0, WHEEL = 1, ARMOR = 2, WEAPON = 3, FORCE = 4, TBA = 5 }

    /// <summary>Grid sides: x grows toward <see cref="RIGHT"/>, y toward <see cref="TOP"/>.</summary>
    public enum ESide { ALL = 0, LEFT = 1, TOP = 2, RIGHT = 3, BOTTOM = 4 }

    public enum ERarity { NONE = 0, COMMON = 1, UNCOMMON = 2, RARE = 3, EPIC = 4, LEGENDARY = 5, MAGIC = 6 }

    public const string StatType = "Stat";
    public const string StatMFType = "StatMF";
    public const string HealthStat = "Health";
    public const string DamageStat = "Damage";
    public const string ForceStat = "Force";
    public const string MotorSpeedStat = "MotorSpeed";

    /// <summary>The four real sides in the order every search walks them.</summary>
    internal static readonly ESide[] Sides = { ESide.LEFT, ESide.TOP, ESide.RIGHT, ESide.BOTTOM };

    private static readonly float[] RotationByDelta = { 270, 180, 90, 0, 270, 180, 90 };

    public string? UID;
    public EType MyType;
    public ERarity Rarity;
    /// <summary>Items of type "Stat" (absolute) or "StatMF" (percent multiplier); the value is the amount.</summary>
    public List<Item>? Stats;
    public Vector2Int Slot;
    /// <summary>The sides offering a link as drawn, before rotation; <see cref="ESide.ALL"/> means every side.</summary>
    public List<ESide>? Connectors;
    /// <summary>Degrees about the view axis; +90 turns the part's top side to the left.</summary>
    public float Rotation;
    /// <summary>Mirrors the picture in a fight; connectors and neighbours don't change.</summary>
    public bool bFlipHorizontally;

    public FSparePart() { }

    /// <summary>An independent copy: new stat items and a new connector list.</summary>
    public FSparePart(FSparePart? Other)
    {
        if (Other == null) return;
        UID = Other.UID;
        MyType = Other.MyType;
        Rarity = Other.Rarity;
        Stats = Other.Stats?.Select(s => new Item(s)).ToList();
        Slot = Other.Slot;
        Connectors = Other.Connectors == null ? null : new List<ESide>(Other.Connectors);
        Rotation = Other.Rotation;
        bFlipHorizontally = Other.bFlipHorizontally;
    }

    /// <summary>
    /// The rotation as a count of quarter turns, 0 to 4 (4 is a full turn): the remainder of a division
    /// by 360 made positive, divided by 90 and rounded half to even.
    /// </summary>
    internal int QuarterTurns
    {
        get
        {
            if (!float.IsFinite(Rotation)) return 0;
            float degrees = Rotation % 360f;
            if (degrees < 0) degrees += 360f;
            return (int)MathF.Round(degrees / 90f, MidpointRounding.ToEven);
        }
    }

    /// <summary>Each quarter turn takes LEFT to BOTTOM, TOP to LEFT, RIGHT to TOP, BOTTOM to RIGHT.</summary>
    private static ESide Step(ESide side, int quarterTurns)
    {
        // ALL, and any value that names no side, faces the same way at every rotation.
        if (side < ESide.LEFT || side > ESide.BOTTOM) return side;
        int zeroBased = ((int)side - 1 - quarterTurns) % 4;
        if (zeroBased < 0) zeroBased += 4;
        return (ESide)(zeroBased + 1);
    }

    public ESide AdjustSideAccordingToRotation(ESide OriginalSide) => Step(OriginalSide, QuarterTurns);

    /// <summary>The connectors as turned; [ALL] when ALL is among them; none without a connector list.</summary>
    public List<ESide>? AdjustedConnectionSides()
    {
        if (Connectors == null) return null;
        if (Connectors.Contains(ESide.ALL)) return new List<ESide> { ESide.ALL };
        int turns = QuarterTurns;
        return Connectors.Select(side => Step(side, turns)).ToList();
    }

    public bool HasSlotToConnect(ESide OnSide)
    {
        if (Connectors == null)
        {
            Log.Error("No connectors for spare part! " + UID);
            return false;
        }
        if (Connectors.Contains(ESide.ALL)) return true;
        return AdjustedConnectionSides()!.Contains(OnSide);
    }

    /// <summary>The rotation that turns the first connector (only the first) onto the required side.</summary>
    public float GetRotationToConnectTo(ESide RequiredConnector)
    {
        if (Connectors == null || Connectors.Count == 0 || Connectors.Contains(ESide.ALL)) return 0;
        int d = (int)RequiredConnector - (int)Connectors[0];
        return d is >= -3 and <= 3 ? RotationByDelta[d + 3] : 0;
    }

    /// <summary>The unturned side that the rotation turns into <paramref name="AdjustedSide"/>.</summary>
    public ESide GetOriginalSide(ESide AdjustedSide)
    {
        if (AdjustedSide == ESide.ALL) return ESide.ALL;
        int turns = QuarterTurns;
        foreach (ESide side in Sides)
            if (Step(side, turns) == AdjustedSide) return side;
        return ESide.ALL;
    }

    /// <summary>The first matching stat's amount; 1 (and an error line) when the part has no such stat.</summary>
    public float GetStat(string Type, string StatUID)
    {
        Item? stat = Stats?.FirstOrDefault(s =>
            s != null && string.Equals(s.Type, Type, StringComparison.Ordinal)
                      && string.Equals(s.UID, StatUID, StringComparison.Ordinal));
        if (stat != null) return stat.Amount;
        Log.Error(string.Format(CultureInfo.InvariantCulture, "Unable to find {0} for part: {1}", StatUID, MyType));
        return 1;
    }

    public int GetHealth() => GetRoundedStat(HealthStat);
    public int GetDamage() => GetRoundedStat(DamageStat);
    public int GetForce() => GetRoundedStat(ForceStat);
    public int GetMotorSpeed() => GetRoundedStat(MotorSpeedStat);
    public float GetMotorSpeedMF() => GetStat(StatMFType, MotorSpeedStat);

    private int GetRoundedStat(string statUID) =>
        (int)MathF.Round(GetStat(StatType, statUID), MidpointRounding.ToEven);
}

/// <summary>The blueprint form of a placed part; the catalogue rebuilds the full record from it.</summary>
[Serializable]
public class FSparePartShort
{
    public FSparePart.EType MyType;
    public string? UID;
    public Vector2Int Slot;
    public float Rotation;
}
