using System.Globalization;
using System.Numerics;
using Engine;

namespace TovrinPlugin;

/// <summary>
/// An amount of arbitrary size under a UID.
/// The game does not use it (its amounts fit in an int): kept as part of the framework's item stores.
/// </summary>
public class BigNum
{
    public string UID = "None";
    public BigInteger Amount;

    public BigNum() { }

    public BigNum(BigNum? Other)
    {
        if (Other == null) return;
        UID = Other.UID;
        Amount = Other.Amount;
    }

    /// <summary>Scales the amount in steps of one hundredth (the coefficient is rounded half to even).</summary>
    public void ApplyCoef(float Coef)
    {
        if (Coef == 1f || !float.IsFinite(Coef)) return;
        float hundredths = Coef * 100f;
        var c = new BigInteger(Math.Round(hundredths, MidpointRounding.ToEven));
        Amount = BigInteger.Divide(Amount * c, 100);
    }

    public override string ToString() =>
        "BigNum [ " + UID + " , " + Amount.ToString(CultureInfo.InvariantCulture) + " ]";
}

/// <summary>
/// Big amounts by UID, with an event for every change.
/// The game does not use it: kept as part of the framework's item stores, for amounts of any size.
/// </summary>
public class BigNumStore
{
    public delegate void OnBigNumChange(BigNum Current, BigNum Delta);

    public Dictionary<string, BigNum>? BigData;

    public event OnBigNumChange? EventOnBigNumChange;

    /// <summary>The stored number itself, or a new zero one under that UID that is not stored.</summary>
    public BigNum Get(string? UID)
    {
        if (!string.IsNullOrEmpty(UID) && BigData != null && BigData.TryGetValue(UID, out var stored))
            return stored;
        return new BigNum { UID = UID ?? "None" };
    }

    public bool Add(BigNum? AddMe)
    {
        if (AddMe == null || string.IsNullOrEmpty(AddMe.UID)) return false;
        BigData ??= new Dictionary<string, BigNum>();
        if (BigData.TryGetValue(AddMe.UID, out var stored))
        {
            stored.Amount += AddMe.Amount;
        }
        else
        {
            stored = new BigNum(AddMe);
            BigData.Add(stored.UID, stored);
        }
        EventOnBigNumChange?.Invoke(stored, AddMe);
        return true;
    }

    /// <summary>Subtracts the amount; the stored amount may go below zero.</summary>
    public bool Remove(BigNum? RemoveMe)
    {
        if (RemoveMe == null || string.IsNullOrEmpty(RemoveMe.UID) || BigData == null) return false;
        if (!BigData.TryGetValue(RemoveMe.UID, out var stored))
        {
            Log.Error("Unable remove BigNum -> there is no such number!");
            return false;
        }
        stored.Amount -= RemoveMe.Amount;
        EventOnBigNumChange?.Invoke(stored, RemoveMe);
        return true;
    }

    public bool Has(BigNum? Num)
    {
        if (Num == null || string.IsNullOrEmpty(Num.UID) || BigData == null) return false;
        return BigData.TryGetValue(Num.UID, out var stored) && stored.Amount >= Num.Amount;
    }
}
