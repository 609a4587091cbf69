using Chromavelle.Engine.Scenes;
using Chromavelle.Engine.UI;
using Chromavelle.Game.Picture;

namespace Chromavelle.Game.Home;

/// <summary>
/// Fits the canvas on its node: 1080 units wide on phones and 1536 on tablets, scaled to the screen's width.
/// A window wider than it is tall would leave too little height for the layout, so the canvas keeps at least
/// <see cref="minCanvasHeight"/> units of height and grows wider instead: it scales by height there, and
/// stretched rows get room for more columns. Portrait phone and tablet shapes never reach that height limit;
/// the rule is continuous, so dragging a window's edge never makes the layout jump. Re-applied every frame.
/// </summary>
public sealed class CanvasScaleController : Component
{
    /// <summary>Fewest canvas units of height kept in a wide window; 0 turns the height rule off.</summary>
    public float minCanvasHeight = 1600f;

    /// <summary>The width chosen when the screen was created: tablet or phone.</summary>
    public float baseReferenceWidth = UiCanvas.PhoneReferenceWidth;

    private UiCanvas? _canvas;

    /// <summary>The reference width for a screen of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public static float ReferenceWidthFor(float baseWidth, float minHeight, int width, int height)
    {
        if (width <= 0 || height <= 0 || minHeight <= 0f)
        {
            return baseWidth;
        }

        return MathF.Max(baseWidth, minHeight * width / height);
    }

    protected override void Awake()
    {
        _canvas = Node.GetComponent<UiCanvas>();
        if (Node.Scene is { } scene && Util.IsTablet(scene.Runtime.Services.Screen))
        {
            baseReferenceWidth = UiCanvas.TabletReferenceWidth;
        }

        Apply();
    }

    protected override void Update() => Apply();

    private void Apply()
    {
        if ((_canvas ??= Node.GetComponent<UiCanvas>()) is not { } canvas || Node.Scene is not { } scene)
        {
            return;
        }

        var screen = scene.Runtime.Services.Screen;
        float width = ReferenceWidthFor(baseReferenceWidth, minCanvasHeight, screen.Width, screen.Height);
        if (canvas.ReferenceWidth != width)
        {
            canvas.ReferenceWidth = width;
        }
    }
}
