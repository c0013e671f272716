using Engine;
using Microsoft.Xna.Framework;

namespace Brinvale;

/// <summary>
/// The publisher's service settings: which ad formats run, the ad unit ids, the banner's look and the
/// service keys. They are content (never built into the code); the ad manager loads them by name.
/// </summary>
public sealed class MAXCustomSettings : ConfigAsset
{
    /// <summary>The name the settings are loaded by.</summary>
    public const string ResourceName = "MAXCustomSettings";

    public bool bUseRewardeds = true;
    public bool bUseInters = true;
    public bool bUseBanners = true;
    public bool bShowMediationDebugger;

    public string BannerID = "";
    public string InterstitialID = "";
    public string RewardedID = "";
    public string BannerID_IOS = "";
    public string InterstitialID_IOS = "";
    public string RewardedID_IOS = "";

    public Color BannerBackground = Color.Black;

    public string appmetricaKey = "";
    public string appsFlyerID_ios = "";
    public string levelPlayKey = "";
    public string levelPlayKey_ios = "";

    /// <summary>The attribution service's developer key.</summary>
    public string appsFlyerDevKey = "";

    /// <summary>The public page the connectivity check asks for.</summary>
    public string connectivityCheckUrl = "";

    /// <summary>The offline-reward network's app key.</summary>
    public string playGapKey = "";

    public bool useBanner = true;
    public bool useTopBannerPosition;

    /// <summary>The attribution developer key of the loaded settings ("" without settings).</summary>
    public static string APPSFLYER_SDK_KEY => Load()?.appsFlyerDevKey ?? "";

    /// <summary>The settings from content; null (logged) when they are missing or damaged.</summary>
    public static MAXCustomSettings? Load() => ConfigAssets.Load<MAXCustomSettings>(ResourceName);

    /// <summary>Copies every value from <paramref name="other"/>.</summary>
    public void Set(MAXCustomSettings? other)
    {
        if (other == null) return;
        bUseRewardeds = other.bUseRewardeds;
        bUseInters = other.bUseInters;
        bUseBanners = other.bUseBanners;
        bShowMediationDebugger = other.bShowMediationDebugger;
        BannerID = other.BannerID;
        InterstitialID = other.InterstitialID;
        RewardedID = other.RewardedID;
        BannerID_IOS = other.BannerID_IOS;
        InterstitialID_IOS = other.InterstitialID_IOS;
        RewardedID_IOS = other.RewardedID_IOS;
        BannerBackground = other.BannerBackground;
        appmetricaKey = other.appmetricaKey;
        appsFlyerID_ios = other.appsFlyerID_ios;
        levelPlayKey = other.levelPlayKey;
        levelPlayKey_ios = other.levelPlayKey_ios;
        appsFlyerDevKey = other.appsFlyerDevKey;
        connectivityCheckUrl = other.connectivityCheckUrl;
        playGapKey = other.playGapKey;
        useBanner = other.useBanner;
        useTopBannerPosition = other.useTopBannerPosition;
    }
}
