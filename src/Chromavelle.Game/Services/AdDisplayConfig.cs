namespace Chromavelle.Game.Services;

/// <summary>When full-screen ads may show; kept for the ad platform, no rule here reads it.</summary>
public class AdDisplayConfig
{
    public bool fullBeforePlay;
    public bool fullAfterPlay;
}
