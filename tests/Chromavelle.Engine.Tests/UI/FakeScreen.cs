/*
 * Describes a resizable screen whose safe area is worked out from the current size on each read.
 */
using Chromavelle.Engine.Platform;

namespace Chromavelle.Engine.Tests.UI;

internal sealed class FakeScreen : IScreen
{
    public int Width { get; set; } = 1080;

    public int Height { get; set; } = 1920;

    public float Dpi { get; set; } = 320;

    public SafeArea SafeArea => new(0, 0, Width, Height);
}
