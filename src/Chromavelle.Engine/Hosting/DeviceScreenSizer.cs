using Chromavelle.Engine.Automation;
using Chromavelle.Engine.Platform;

namespace Chromavelle.Engine.Hosting;

/// <summary>Resizes a headless run's screen, so scripted runs can turn the "window" as the windowed host would.</summary>
public sealed class DeviceScreenSizer(DeviceScreen screen) : IWindowSizer
{
    public void ResizeWindow(int width, int height) => screen.Resize(width, height);
}
