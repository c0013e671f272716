using Engine;

namespace Ormund;

/// <summary>The game-wide manager's haptics switch, which every vibration in the game obeys.</summary>
public interface IHapticsSwitch
{
    bool bHapticEnabled { get; set; }
}

/// <summary>The web address of the publisher's pages, from content.</summary>
public sealed class PublisherLinks : ConfigAsset
{
    public const string Address = "Settings/PublisherLinks";

    /// <summary>Scheme and host of the publisher's site, e.g. "https://publisher.example/".</summary>
    public string SiteUrl = "";

    /// <summary>A page of the publisher's site; none (logged) without the setting.</summary>
    public static string? PageUrl(string Path)
    {
        var links = ConfigAssets.Load<PublisherLinks>(Address);
        if (links == null || string.IsNullOrEmpty(links.SiteUrl))
        {
            Log.Error($"No publisher site in \"{Address}\"");
            return null;
        }
        return links.SiteUrl.TrimEnd('/') + "/" + Path;
    }
}
