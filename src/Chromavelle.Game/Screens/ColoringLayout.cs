using System.Numerics;
using Chromavelle.Engine.Scenes;
using Chromavelle.Engine.UI;
using Chromavelle.Game.Canvas;
using Chromavelle.Game.Coloring;

namespace Chromavelle.Game.Screens;

/// <summary>
/// Lays the coloring screen out for the window's shape, live. A portrait window keeps the palette strip under the
/// picture; a landscape one puts the palette in a scrolling column of buttons right of the picture. Either way the
/// resting scale is the one at which the whole picture fits its zone, and a change of shape keeps the zoom and the
/// part of the picture in view.
/// </summary>
public sealed class ColoringLayout : Component
{
    /// <summary>Least canvas height in units: a wide window is scaled by its height, so the bars keep their size.</summary>
    public const float MinimumCanvasHeight = 1600f;

    /// <summary>Part of the zone the picture may fill at rest, leaving a thin margin.</summary>
    public const float FitMargin = 0.98f;

    public UiCanvas? canvas;
    public Node? touchZone;
    public Node? colorPanel;
    public Node? strip;
    public Node? content;
    public GridLayoutGroup? columnLayout;
    public ContentSizeFitter? contentFitter;
    public UIZoomImage? zoomImage;
    public GameController? gameController;
    public ListColorController? listColorController;

    /// <summary>The end-of-picture buttons: under the picture in portrait, at the foot of the palette column in landscape.</summary>
    public Node? endControls;

    private bool _applied;
    private bool _landscape;
    private int _columns;
    private Vector2 _zoneOffsetMin;
    private Vector2 _zoneOffsetMax;
    private Vector2 _panelSizeDelta;

    public bool IsLandscape => _landscape;

    /// <summary>Palette columns in the landscape column; 0 in portrait.</summary>
    public int Columns => _landscape ? _columns : 0;

    /// <summary>The width of the palette column for <paramref name="columns"/> buttons side by side, in canvas units.</summary>
    public static float ColumnWidth(int columns) =>
        (columns * ColoringScreen.PaletteButtonSize) + ((columns - 1) * ColoringScreen.PaletteSpacing) + (2 * ColumnPadding);

    /// <summary>
    /// The scale at which the whole picture fits a zone of <paramref name="zone"/> units, the resting position's
    /// downward offset <paramref name="offsetY"/> included.
    /// </summary>
    public static float FitScale(Vector2 zone, float offsetY)
    {
        float height = zone.Y - (2 * Math.Abs(offsetY));
        float side = Math.Min(zone.X, height);
        return side <= 0 ? 0.05f : Math.Max(0.05f, side * FitMargin / GameController.DEFAULT_IMAGE_SIZE);
    }

    /// <summary>
    /// Resting scale: the fit in landscape, where the device's own value means nothing; in portrait the device's
    /// value unless the picture would not fit at it.
    /// </summary>
    public static float RestingScale(bool landscape, float deviceScale, Vector2 zone, float offsetY)
    {
        float fit = FitScale(zone, offsetY);
        return landscape ? fit : Math.Min(deviceScale, fit);
    }

    private const float ColumnPadding = 30f;

    protected override void Start()
    {
        if (canvas is not null)
        {
            canvas.MinimumHeight = MinimumCanvasHeight;
        }

        Relayout();
    }

    protected override void Update() => Relayout();

    /// <summary>Applies the layout when the window's shape changed, or when something else moved the panels.</summary>
    public void Relayout()
    {
        if (canvas is null || touchZone is null || colorPanel is null)
        {
            return;
        }

        var screen = Runtime.Services.Screen;
        canvas.ApplyScreen(screen.Width, screen.Height);
        var size = canvas.CanvasSize;
        bool landscape = screen.Width > screen.Height;
        float top = ColoringScreen.TopBarHeight + (gameController?.topPaddingSafeArea ?? 0f);
        float bottom = gameController?.bottomPaddingSafeArea ?? 0f;
        int columns = landscape ? ChooseColumns(size, top, bottom) : 0;
        bool moved = _applied && (touchZone.OffsetMin != _zoneOffsetMin || touchZone.OffsetMax != _zoneOffsetMax || colorPanel.SizeDelta != _panelSizeDelta);

        // The screen is built in portrait; until it is turned, the loading code's own fitting stands.
        if (!_applied && !landscape)
        {
            _applied = true;
            Remember();
        }

        bool turned = !_applied || landscape != _landscape || columns != _columns;
        if (turned || moved)
        {
            _applied = true;
            _landscape = landscape;
            _columns = columns;
            if (landscape)
            {
                ApplyLandscape(top, bottom, columns);
            }
            else
            {
                ApplyPortrait(top, bottom);
            }

            if (turned)
            {
                listColorController?.SetVertical(landscape, columnLayout);
            }

            Remember();
        }

        // Every frame: the zone follows the window, and the canvas may set its device scale after this started.
        UpdateRestingScale();
    }

    private static int ChooseColumns(Vector2 canvasSize, float top, float bottom)
    {
        // Three columns show the most colours, as long as they leave the picture its full height.
        float height = canvasSize.Y - top - bottom;
        float fitHeight = height - (2 * Math.Abs(UIZoomImage.OFFSET_POSITION_Y));
        return canvasSize.X - ColumnWidth(3) >= fitHeight ? 3 : 2;
    }

    private void ApplyPortrait(float top, float bottom)
    {
        float panel = GameController.BOTTOM_PANEL_HEIGHT_NO_BANNER + bottom;
        touchZone!.OffsetMin = new Vector2(0f, panel);
        touchZone.OffsetMax = new Vector2(0f, -top);

        var p = colorPanel!;
        p.AnchorMin = new Vector2(0f, 0f);
        p.AnchorMax = new Vector2(1f, 0f);
        p.Pivot = new Vector2(0.5f, 0f);
        p.AnchoredPosition = Vector2.Zero;
        p.SizeDelta = new Vector2(0f, panel);

        if (strip is not null)
        {
            strip.AnchorMin = new Vector2(0f, 1f);
            strip.AnchorMax = new Vector2(1f, 1f);
            strip.Pivot = new Vector2(0.5f, 1f);
            strip.AnchoredPosition = Vector2.Zero;
            strip.SizeDelta = new Vector2(0f, GameController.BOTTOM_PANEL_HEIGHT_NO_BANNER);
        }

        if (content is not null)
        {
            content.AnchorMin = new Vector2(0f, 0f);
            content.AnchorMax = new Vector2(0f, 1f);
            content.Pivot = new Vector2(0f, 0.5f);
            content.AnchoredPosition = Vector2.Zero;
            content.SizeDelta = Vector2.Zero;
        }

        if (contentFitter is not null)
        {
            contentFitter.HorizontalFit = FitMode.PreferredSize;
            contentFitter.VerticalFit = FitMode.Unconstrained;
        }

        if (endControls is not null)
        {
            endControls.AnchorMin = new Vector2(0f, 0f);
            endControls.AnchorMax = new Vector2(1f, 0f);
            endControls.Pivot = new Vector2(0.5f, 0f);
            endControls.AnchoredPosition = Vector2.Zero;
            endControls.SizeDelta = new Vector2(0f, GameController.BOTTOM_PANEL_HEIGHT_NO_BANNER);
            endControls.LocalScale = Vector2.One;
        }
    }

    private void ApplyLandscape(float top, float bottom, int columns)
    {
        float width = ColumnWidth(columns);
        touchZone!.OffsetMin = new Vector2(0f, bottom);
        touchZone.OffsetMax = new Vector2(-width, -top);

        var p = colorPanel!;
        p.AnchorMin = new Vector2(1f, 0f);
        p.AnchorMax = new Vector2(1f, 1f);
        p.Pivot = new Vector2(1f, 0.5f);
        p.OffsetMin = new Vector2(-width, 0f);
        p.OffsetMax = new Vector2(0f, -top);

        if (strip is not null)
        {
            strip.Stretch();
            strip.OffsetMin = new Vector2(0f, bottom);
        }

        if (content is not null)
        {
            content.AnchorMin = new Vector2(0f, 1f);
            content.AnchorMax = new Vector2(1f, 1f);
            content.Pivot = new Vector2(0.5f, 1f);
            content.AnchoredPosition = Vector2.Zero;
            content.SizeDelta = Vector2.Zero;
        }

        if (columnLayout is not null)
        {
            columnLayout.Constraint = GridConstraint.FixedColumnCount;
            columnLayout.ConstraintCount = columns;
        }

        if (contentFitter is not null)
        {
            contentFitter.HorizontalFit = FitMode.Unconstrained;
            contentFitter.VerticalFit = FitMode.PreferredSize;
        }

        // The palette is gone by the end; its column takes the row of end buttons, scaled to its width.
        if (endControls is not null)
        {
            float row = ColoringEndControls.RowWidth + (2 * ColumnPadding);
            endControls.AnchorMin = endControls.AnchorMax = new Vector2(1f, 0f);
            endControls.Pivot = new Vector2(1f, 0f);
            endControls.AnchoredPosition = new Vector2(0f, bottom);
            endControls.SizeDelta = new Vector2(row, GameController.BOTTOM_PANEL_HEIGHT_NO_BANNER);
            float k = Math.Min(1f, width / row);
            endControls.LocalScale = new Vector2(k, k);
        }
    }

    private void Remember()
    {
        _zoneOffsetMin = touchZone!.OffsetMin;
        _zoneOffsetMax = touchZone.OffsetMax;
        _panelSizeDelta = colorPanel!.SizeDelta;
    }

    private void UpdateRestingScale()
    {
        if (zoomImage is null || touchZone is null)
        {
            return;
        }

        float scale = RestingScale(_landscape, zoomImage.deviceInitScale, touchZone.Size, UIZoomImage.OFFSET_POSITION_Y);
        zoomImage.SetRestingScale(scale);
    }
}
