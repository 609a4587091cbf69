using Chromavelle.Engine.Automation;
using Raylib_cs;

namespace Chromavelle.Desktop.Platform;

/// <summary>Resizes the raylib window; the host sees the new size at the start of the next frame.</summary>
internal sealed class RaylibWindowSizer : IWindowSizer
{
    public void ResizeWindow(int width, int height) => Raylib.SetWindowSize(width, height);
}
