using Chromavelle.Engine.Scenes;
using Chromavelle.Engine.UI;
using Chromavelle.Game.Picture;

namespace Chromavelle.Game.Home;

/// <summary>
/// Fits the canvas on its node when the screen is created: 1536 units wide on tablets, the configured width
/// (1080) on phones. A window wider than it is tall would leave too little height for the layout, so the canvas
/// also keeps at least <see cref="minCanvasHeight"/> units of height: it is then scaled by height and grows wider,
/// and stretched rows get room for more columns. Portrait phone and tablet shapes never reach that limit.
/// </summary>
public sealed class CanvasScaleController : Component
{
    /// <summary>Fewest canvas units of height kept in a wide window; 0 turns the height rule off.</summary>
    public float minCanvasHeight = 1600f;

    protected override void Awake()
    {
        if (Node.GetComponent<UiCanvas>() is not { } canvas || Node.Scene is not { } scene)
        {
            return;
        }

        canvas.MinimumHeight = minCanvasHeight;
        if (Util.IsTablet(scene.Runtime.Services.Screen))
        {
            canvas.ReferenceWidth = UiCanvas.TabletReferenceWidth;
        }
    }

    protected override void Start()
    {
        // A height set after the component was added still counts.
        if (Node.GetComponent<UiCanvas>() is { } canvas)
        {
            canvas.MinimumHeight = minCanvasHeight;
        }
    }
}
