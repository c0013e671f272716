using Engine;

namespace TovrinPlugin;

/// <summary>The web pages the game links to, from content.</summary>
public sealed class LinkSettings : ConfigAsset
{
    public const string Address = "Settings/Links";

    /// <summary>The game's own page; the desktop's stand-in for the store page.</summary>
    public string GameWebPageUrl = "";
    public string TermsAndPrivacyUrl = "";
    public string SocialPageUrl = "";
}
