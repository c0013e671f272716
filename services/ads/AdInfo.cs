namespace Brinvale;

/// <summary>What the analytics and the game learn about one ad.</summary>
public class AdInfo
{
    public const string Available = "available";
    public const string Watched = "watched";
    public const string Canceled = "canceled";
    public const string NotAvailable = "not_available";

    public string Placement;
    public AdsManager.EAdType AdType;
    public bool HasInternet;

    /// <summary>"available", "watched", "canceled" or "not_available".</summary>
    public string Availability;

    public AdInfo(string Placement, AdsManager.EAdType AdType, bool HasInternet, string Availability)
    {
        this.Placement = Placement;
        this.AdType = AdType;
        this.HasInternet = HasInternet;
        this.Availability = Availability;
    }
}

/// <summary>The mediation's record of an ad that failed to display.</summary>
public sealed record LevelPlayAdError(int ErrorCode, string? ErrorMessage, string? AdNetwork = null);
