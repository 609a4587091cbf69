namespace Chromavelle.Engine.Automation;

/// <summary>
/// Where screens plug into scripted runs. Screens register what they know; the script runner and the host read it.
/// Registrations are cheap and harmless when no script runs.
/// </summary>
public sealed class AutomationHooks
{
    private readonly List<IStateProvider> _providers = [];

    /// <summary>Maps picture texture pixels to screen points; the coloring screen sets it while it is loaded.</summary>
    public ITextureTapMapper? TextureTapMapper { get; set; }

    /// <summary>Where a click on a node lands, checked against what is drawn over it; the UI pass provides it.</summary>
    public Func<Scenes.Node, NodeTarget>? NodeLocator { get; set; }

    /// <summary>Captures the window; only the windowed host sets it.</summary>
    public IScreenshotSink? ScreenshotSink { get; set; }

    /// <summary>Resizes the window or the headless screen; both hosts set it.</summary>
    public IWindowSizer? WindowSizer { get; set; }

    /// <summary>The host's frame-time record when one is kept (--frame-times); the mark action starts its sections.</summary>
    public Diagnostics.FrameTimeRecorder? FrameTimes { get; set; }

    public IReadOnlyList<IStateProvider> StateProviders => _providers;

    public void Register(IStateProvider provider)
    {
        if (!_providers.Contains(provider))
        {
            _providers.Add(provider);
        }
    }

    public void Unregister(IStateProvider provider) => _providers.Remove(provider);

    /// <summary>Clears the mapper only if it is still the given one, so a new screen's mapper is not lost.</summary>
    public void ClearTextureTapMapper(ITextureTapMapper mapper)
    {
        if (ReferenceEquals(TextureTapMapper, mapper))
        {
            TextureTapMapper = null;
        }
    }

    /// <summary>The provider registered under a name, skipping ones whose component was destroyed.</summary>
    public IStateProvider? FindProvider(string name)
    {
        foreach (var p in _providers)
        {
            if (p.StateName == name && !(p is Scenes.Component { IsDestroyed: true }))
            {
                return p;
            }
        }

        return null;
    }
}
