using System.Numerics;
using Chromavelle.Engine.Scenes;

namespace Chromavelle.Engine.UI;

/// <summary>
/// Root of a user interface: a rectangle <see cref="ReferenceWidth"/> units wide, scaled to fill the screen's width,
/// as tall as the screen's aspect ratio makes it. Place it on a root node.
/// </summary>
public sealed class UiCanvas : Component
{
    public const float PhoneReferenceWidth = 1080f;
    public const float TabletReferenceWidth = 1536f;

    private float _referenceWidth = PhoneReferenceWidth;

    public float ReferenceWidth
    {
        get => _referenceWidth;
        set
        {
            if (value <= 0)
            {
                throw new ArgumentOutOfRangeException(nameof(value), "The reference width must be positive.");
            }

            _referenceWidth = value;
            if (ScreenWidth > 0)
            {
                ApplyScreen(ScreenWidth, ScreenHeight);
            }
        }
    }

    /// <summary>
    /// Least height in canvas units, 0 for none. A screen too wide for it (a landscape window) is scaled by its height
    /// instead, and the canvas grows wider than <see cref="ReferenceWidth"/>, so stretched layouts get the room.
    /// </summary>
    public float MinimumHeight { get; set; }

    /// <summary>Canvases draw in ascending order; later ones are on top and get pointer hits first.</summary>
    public int SortOrder { get; set; }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    public int ScreenWidth { get; private set; }

    public int ScreenHeight { get; private set; }

    /// <summary>The canvas size in canvas units.</summary>
    public Vector2 CanvasSize => Node.SizeDelta;

    /// <summary>Fits the canvas to a screen; the loop calls this every frame with the platform screen.</summary>
    public void ApplyScreen(int width, int height)
    {
        ScreenWidth = width;
        ScreenHeight = height;
        float scale = width > 0 ? width / _referenceWidth : 1f;
        if (MinimumHeight > 0 && height > 0 && height / scale < MinimumHeight)
        {
            scale = height / MinimumHeight;
        }

        ScaleFactor = scale;
        Node.AnchorMin = Vector2.Zero;
        Node.AnchorMax = Vector2.Zero;
        Node.Pivot = new Vector2(0.5f, 0.5f);
        Node.LocalRotation = 0f;
        Node.LocalScale = new Vector2(scale, scale);
        Node.SizeDelta = new Vector2(width > 0 ? width / scale : _referenceWidth, height / scale);
        Node.AnchoredPosition = new Vector2(width * 0.5f, height * 0.5f);
    }

    protected internal override void Awake()
    {
        if (Node.Scene?.Runtime.Services.Screen is { } screen)
        {
            ApplyScreen(screen.Width, screen.Height);
        }
    }
}
