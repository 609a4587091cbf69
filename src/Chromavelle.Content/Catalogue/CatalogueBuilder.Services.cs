/*
 * Writes two fixed configuration documents: a list of ad placements, and the flags for showing
 * full-screen ads around play. WriteDocuments calls WriteServices before the other writers.
 * Nothing here reads the pictures, the date or the base address, so these two documents come out
 * the same for every catalogue.
 */
using Chromavelle.Game.Services;

namespace Chromavelle.Content.Catalogue;

public sealed partial class CatalogueBuilder
{
    /// <summary>
    /// These numbers are stored in the document as adKind, so changing one changes the served data.
    /// </summary>
    private const int AdBanner = 1001;
    private const int AdInterstitial = 1002;
    private const int AdReward = 1003;

    /// <summary>Placements for each network the app knows; the IDs are samples, not live units.</summary>
    private void WriteServices()
    {
        var ads = new AdConfigs();
        ads.listAdConfig.Add(new AdConfig { adProvider = "admob", adKind = AdBanner, adID = "sample-admob-banner", extraTag = "" });
        ads.listAdConfig.Add(new AdConfig { adProvider = "chartboost", adKind = AdInterstitial, adID = "", extraTag = "Default" });
        ads.listAdConfig.Add(new AdConfig { adProvider = "colony", adKind = AdBanner, adID = "vzsamplebanner", extraTag = "" });
        ads.listAdConfig.Add(new AdConfig { adProvider = "colony", adKind = AdInterstitial, adID = "vzsampleinterstitial", extraTag = "" });
        ads.listAdConfig.Add(new AdConfig { adProvider = "colony", adKind = AdReward, adID = "vzsamplereward", extraTag = "" });
        _files.WriteDocument(ContentPaths.AdConfig, ads);
        _files.WriteDocument(ContentPaths.AdDisplay, new AdDisplayConfig { fullBeforePlay = false, fullAfterPlay = true });
    }
}
