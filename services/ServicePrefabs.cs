namespace Brinvale;

/// <summary>Addresses of the publisher's service objects and the terms panel in the asset catalogue.</summary>
public static class ServicePrefabs
{
    public const string AdsManager = "Assets/_Brinvale/Prefabs/AdsManager.prefab";
    public const string AnalyticsManager = "Assets/_Brinvale/Prefabs/AnalyticsManager.prefab";
    public const string Purchaser = "Assets/_Brinvale/Prefabs/MobileInAppPurchaser.prefab";
    public const string TermsPanel = "Assets/_Brinvale/Prefabs/UITermsPanel.prefab";
}
