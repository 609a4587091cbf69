using Chromavelle.Engine.Platform;

namespace Chromavelle.TestSupport;

/// <summary>A screen of any size; its safe area is the whole screen until a test sets one.</summary>
public sealed class TestScreen : IScreen
{
    private SafeArea? _safeArea;

    public TestScreen(int width = 1080, int height = 1920, float dpi = 420f)
    {
        Width = width;
        Height = height;
        Dpi = dpi;
    }

    public int Width { get; set; }

    public int Height { get; set; }

    public float Dpi { get; set; }

    public SafeArea SafeArea
    {
        get => _safeArea ?? new SafeArea(0, 0, Width, Height);
        set => _safeArea = value;
    }
}
