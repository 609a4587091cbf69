using Chromavelle.Engine.Graphics;
using Chromavelle.Game.Demo;

namespace Chromavelle.Desktop.Tests.Window;

/// <summary>Where the demo's blocks land in a capture of the default 540 x 960 window (canvas scale 0.5).</summary>
internal static class DemoLayout
{
    public const int Width = 540;
    public const int Height = 960;
    public const float Scale = Width / 1080f;

    /// <summary>
    /// A canvas box (from the top-left, in canvas units) as a capture rectangle (row 0 at the bottom) of a window
    /// of the given size, shrunk by <paramref name="inset"/> pixels.
    /// </summary>
    public static RectInt ToCapture((float Top, float Left, float Width, float Height) box, int inset = 4, int windowWidth = Width, int windowHeight = Height)
    {
        float scale = windowWidth / 1080f;
        int x = (int)MathF.Round(box.Left * scale);
        int w = (int)MathF.Round(box.Width * scale);
        int h = (int)MathF.Round(box.Height * scale);
        int y = windowHeight - (int)MathF.Round((box.Top + box.Height) * scale);
        return new RectInt(x + inset, y + inset, w - (2 * inset), h - (2 * inset));
    }

    /// <summary>The centre of a canvas box in window pixels with y down, as scripts give positions.</summary>
    public static (int X, int Y) ScriptPoint((float Top, float Left, float Width, float Height) box) =>
        ((int)MathF.Round((box.Left + (box.Width / 2)) * Scale), (int)MathF.Round((box.Top + (box.Height / 2)) * Scale));

    public static Color32 C(Color c) => c;

    public static Color32 Background => DemoScene.Background;

    public static Color32 Panel => DemoScene.PanelColor;

    public static Color32 ButtonIdle => DemoController.ButtonIdle;

    public static Color32 ButtonClicked => DemoController.ButtonClicked;
}
