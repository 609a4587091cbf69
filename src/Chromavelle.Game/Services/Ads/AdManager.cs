using Chromavelle.Engine.Scenes;

namespace Chromavelle.Game.Services.Ads;

/// <summary>
/// Keeps the downloaded ad placements for the whole run and answers zone lookups. The desktop game links no ad
/// network: starting the platform records the placements it would use and logs them, and nothing is ever shown.
/// </summary>
public sealed class AdManager : PersistentSingleton<AdManager>
{
    public static readonly int ADKIND_BANNER = 1001;
    public static readonly int ADKIND_INTERSTITIAL = 1002;
    public static readonly int ADKIND_REWARD = 1003;

    public static readonly string ADPROVIDER_ADMOB = "admob";
    public static readonly string ADPROVIDER_CHARTBOOST = "chartboost";
    public static readonly string ADPROVIDER_COLONY = "colony";

    public List<AdConfig> listAdConfig = [];
    public bool alreadyLoad;
    public bool firstColonyLoadBanner = true;

    public string andAppID = "";
    public string andRewardBasedVideoID = "";
    public string andColonyAppID = "";

    /// <summary>The zones the platform was started with; fixed by the first start, as later starts do nothing.</summary>
    public IReadOnlyList<string> startedZones = [];

    public string colonyBannerZone = "";
    public string colonyInterstitialZone = "";
    public string colonyRewardZone = "";

    public static AdManager? instance => Instance;

    /// <summary>Adds the manager on its own root; a later copy removes itself. Returns the manager that is kept.</summary>
    public static AdManager? AddTo(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var manager = scene.CreateRoot(nameof(AdManager)).AddComponent<AdManager>();
        return manager.IsDuplicate ? Instance : manager;
    }

    /// <summary>Starts the platform once, with the placements of the first configuration received.</summary>
    public void InitializeAd()
    {
        if (alreadyLoad)
        {
            return;
        }

        startedZones = GetAdZones();
        colonyBannerZone = GetAdColonyID(ADKIND_BANNER);
        colonyInterstitialZone = GetAdColonyID(ADKIND_INTERSTITIAL);
        colonyRewardZone = GetAdColonyID(ADKIND_REWARD);
        Runtime.Log.Info($"Ads: no ad network on this platform; {listAdConfig.Count} placement(s) kept, " +
            $"zones [{string.Join(", ", startedZones)}], banner '{colonyBannerZone}', interstitial '{colonyInterstitialZone}', reward '{colonyRewardZone}'.");
        alreadyLoad = true;
    }

    /// <summary>The zone of every "colony" placement, in order.</summary>
    public string[] GetAdZones()
    {
        var zones = new List<string>();
        foreach (var config in listAdConfig)
        {
            if (config is not null && string.Equals(config.adProvider, ADPROVIDER_COLONY, StringComparison.Ordinal))
            {
                zones.Add(config.adID ?? "");
            }
        }

        return [.. zones];
    }

    /// <summary>The zone of the first "colony" placement of <paramref name="adKind"/>; empty when there is none.</summary>
    public string GetAdColonyID(int adKind)
    {
        foreach (var config in listAdConfig)
        {
            if (config is not null && config.adKind == adKind && string.Equals(config.adProvider, ADPROVIDER_COLONY, StringComparison.Ordinal))
            {
                return config.adID ?? "";
            }
        }

        return "";
    }
}
