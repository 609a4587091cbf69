using System.Text.Json.Nodes;

namespace Chromavelle.Game.Home;

// The pack view that a pack entry of the grid opens.
public sealed partial class MainMenuController
{
    /// <summary>The pack view over the home screen; none on a screen built without one.</summary>
    public PackController? packView;

    /// <summary>Makes <paramref name="view"/> the pack view that grid packs open in.</summary>
    public void AttachPackView(PackController view)
    {
        ArgumentNullException.ThrowIfNull(view);
        packView = view;
        view.home = this;
        view.snapPagerController = snapPagerController;
        packViewOpener = view.OpenNewPack;
    }

    private JsonNode? PackViewState() => packView?.CaptureState();
}
