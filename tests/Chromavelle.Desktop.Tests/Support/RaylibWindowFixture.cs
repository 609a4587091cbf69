using Chromavelle.Desktop.Platform;
using Chromavelle.Desktop.Rendering;
using Chromavelle.Engine.Rendering;
using Chromavelle.Engine.Runtime;
using Raylib_cs;
using EngineTexture = Chromavelle.Engine.Graphics.Texture2D;

namespace Chromavelle.Desktop.Tests.Support;

/// <summary>
/// One raylib window for the whole renderer test collection (raylib has one window per process).
/// Shaders come from a folder the tests write; fonts are the game's own.
/// </summary>
public sealed class RaylibWindowFixture : IDisposable
{
    public const int Width = 320;
    public const int Height = 240;

    public static readonly Color Background = new(20, 20, 20, 255);

    public RaylibWindowFixture()
    {
        ShaderDirectory = Path.Combine(TestOutput.Root, "test-shaders");
        Directory.CreateDirectory(ShaderDirectory);
        TestShaders.WriteTo(ShaderDirectory);
        if (!DisplayCheck.HasDisplay())
        {
            return;
        }

        // A display that is named but does not answer fails these tests with the reason instead of crashing the run.
        if (DisplayCheck.FindProblem() is { } problem)
        {
            throw new InvalidOperationException(problem);
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "renderer tests");
        Renderer = new RaylibRenderer(ShaderDirectory, RaylibRenderer.DefaultFontDirectory, Log);
    }

    public MemoryLog Log { get; } = new();

    public string ShaderDirectory { get; }

    internal RaylibRenderer? Renderer { get; }

    internal RaylibRenderer R => Renderer ?? throw new InvalidOperationException(WindowFactAttribute.NoDisplayReason);

    /// <summary>Draws the list over the background and returns what the window shows (row 0 at the bottom).</summary>
    public EngineTexture Draw(DrawList list)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Background);
        R.Render(list, Height);
        var image = ScreenCapture.ReadBackBuffer();
        Raylib.EndDrawing();
        return image;
    }

    /// <summary>Draws a frame without reading it back; returns the bytes the renderer allocated meanwhile.</summary>
    public long DrawCountingAllocations(DrawList list)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Background);
        long before = GC.GetAllocatedBytesForCurrentThread();
        R.Render(list, Height);
        R.EndFrame();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Raylib.EndDrawing();
        return allocated;
    }

    public void Dispose()
    {
        if (Renderer is not null)
        {
            Renderer.Dispose();
            Raylib.CloseWindow();
        }
    }
}
