namespace TovrinPlugin;

/// <summary>
/// A timed sale offer. Plain data: nothing in the framework acts on it.
/// The game does not use it either: kept as part of the framework's economy records.
/// </summary>
[Serializable]
public class FSaleData
{
    public string? UID;
    public List<Item>? SalesContent;
    /// <summary>The store product.</summary>
    public string? SKU;
    public Item? Cost;
    public double Duration;
    public int Priority;
    public int Profit;
    public int MinCombats;
    public int MaxCombats;
}
