namespace Chromavelle.Game.Services;

/// <summary>One ad placement of the ad configuration document.</summary>
public class AdConfig
{
    /// <summary>"admob", "chartboost" or "colony"; compared exactly.</summary>
    public string? adProvider;

    /// <summary>1001 banner, 1002 interstitial, 1003 reward.</summary>
    public int adKind;

    /// <summary>Zone ID for the "colony" network; the other networks ignore it.</summary>
    public string? adID;
    public string? extraTag;
}
