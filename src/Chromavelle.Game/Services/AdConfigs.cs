namespace Chromavelle.Game.Services;

/// <summary>Root of the ad configuration document.</summary>
public class AdConfigs
{
    public List<AdConfig> listAdConfig = [];
}
