using Chromavelle.Engine.Automation;
using Chromavelle.Engine.Graphics;
using Chromavelle.Engine.IO;
using Chromavelle.Engine.Runtime;
using Raylib_cs;
using EngineTexture = Chromavelle.Engine.Graphics.Texture2D;

namespace Chromavelle.Desktop.Platform;

/// <summary>
/// Saves the window as PNG. Requests are collected during the frame and served after drawing, before the buffers
/// swap, so the capture shows exactly the frame that was just drawn.
/// </summary>
internal sealed class ScreenCapture : IScreenshotSink
{
    private readonly ILog _log;
    private readonly List<string> _pending = [];

    public ScreenCapture(ILog log)
    {
        _log = log;
    }

    /// <summary>Screenshots that could not be taken or saved; each is logged.</summary>
    public int Failures { get; private set; }

    public void RequestScreenshot(string path) => _pending.Add(path);

    /// <summary>Reads the back buffer once and writes every pending request.</summary>
    public void ServePending()
    {
        if (_pending.Count == 0)
        {
            return;
        }

        byte[] png;
        try
        {
            png = ImageCodec.EncodePng(ReadBackBuffer(), zlibLevel: 1);
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException)
        {
            _log.Error($"Could not read the window for a screenshot: {ex.Message}");
            Failures += _pending.Count;
            _pending.Clear();
            return;
        }

        foreach (var path in _pending)
        {
            try
            {
                AtomicFile.WriteAllBytes(path, png);
                _log.Info($"Screenshot saved to {Path.GetFullPath(path)}");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                _log.Error($"Could not save the screenshot {path}: {ex.Message}");
                Failures++;
            }
        }

        _pending.Clear();
    }

    /// <summary>The back buffer as a texture with row 0 at the bottom, like every engine texture.</summary>
    public static unsafe EngineTexture ReadBackBuffer()
    {
        Rlgl.DrawRenderBatchActive();

        // raylib returns the rows top first (it flips GL's bottom-up readback), with alpha forced opaque.
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (image.Data == null || image.Width <= 0 || image.Height <= 0 || image.Format != PixelFormat.UncompressedR8G8B8A8)
            {
                throw new InvalidOperationException("raylib returned no screen image.");
            }

            var texture = new EngineTexture(image.Width, image.Height) { Name = "screen" };
            var src = new ReadOnlySpan<Color32>(image.Data, image.Width * image.Height);
            var dst = texture.WriteAll();
            for (int y = 0; y < image.Height; y++)
            {
                src.Slice((image.Height - 1 - y) * image.Width, image.Width).CopyTo(dst.Slice(y * image.Width, image.Width));
            }

            return texture;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
