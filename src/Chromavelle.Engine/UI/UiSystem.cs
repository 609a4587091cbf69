using Chromavelle.Engine.Rendering;
using Chromavelle.Engine.Runtime;
using Chromavelle.Engine.Scenes;

namespace Chromavelle.Engine.UI;

/// <summary>
/// The user-interface pass: fits canvases to the screen, runs layout groups and size fitters, turns the
/// frame's pointer and wheel events into handler calls on the element under the pointer, and builds the
/// draw list. Register it after the input system.
/// </summary>
public sealed partial class UiSystem : IFrameSystem
{
    private readonly List<Node> _roots = [];
    private GameRuntime? _runtime;

    public UiSystem()
    {
    }

    public UiSystem(GameRuntime runtime)
    {
        _runtime = runtime;
    }

    /// <summary>Measures texts for layout; the host replaces the headless estimate with its font's metrics.</summary>
    public ITextMeasurer TextMeasurer { get; set; } = FixedAdvanceTextMeasurer.Instance;

    /// <summary>Pixels a pressed pointer must move before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;

    public GameRuntime Runtime => _runtime ?? throw new InvalidOperationException("The UI pass has no runtime yet: construct it with the runtime or let it run one frame.");

    /// <summary>Adds the input pass (when missing) and a UI pass to the runtime, in that order.</summary>
    public static UiSystem AddTo(GameRuntime runtime)
    {
        if (runtime.GetSystem<Input.InputSystem>() is null)
        {
            runtime.AddSystem(new Input.InputSystem());
        }

        var ui = runtime.GetSystem<UiSystem>();
        if (ui is null)
        {
            ui = new UiSystem(runtime);
            runtime.AddSystem(ui);
        }

        return ui;
    }

    public void BeforeUpdate(GameRuntime runtime)
    {
        _runtime = runtime;
        UpdateLayout();
        DispatchInput(runtime);
    }

    public void AfterLateUpdate(GameRuntime runtime)
    {
        _runtime = runtime;
        UpdateLayout();
    }

    /// <summary>Fits canvases to the screen and runs every active layout group and size fitter.</summary>
    public void UpdateLayout()
    {
        CollectRoots();
        var screen = _runtime?.Services.Screen;
        for (int i = 0; i < _roots.Count; i++)
        {
            var root = _roots[i];
            if (screen is not null && root.GetComponent<UiCanvas>() is { IsDestroyed: false } canvas)
            {
                canvas.ApplyScreen(screen.Width, screen.Height);
            }

            LayoutNode(root);
        }
    }

    /// <summary>Appends the frame's draw commands, back to front.</summary>
    public void BuildDrawList(DrawList list)
    {
        CollectRoots();
        for (int i = 0; i < _roots.Count; i++)
        {
            DrawNode(_roots[i], list, 1f);
        }
    }

    // Roots of the loaded scenes in drawing order: by canvas sort order, then application-wide first.
    private void CollectRoots()
    {
        _roots.Clear();
        if (_runtime is null)
        {
            return;
        }

        _runtime.GetRoots(_roots);
        for (int i = 1; i < _roots.Count; i++)
        {
            var node = _roots[i];
            int order = SortOrderOf(node);
            int j = i - 1;
            while (j >= 0 && SortOrderOf(_roots[j]) > order)
            {
                _roots[j + 1] = _roots[j];
                j--;
            }

            _roots[j + 1] = node;
        }
    }

    private static int SortOrderOf(Node node) => node.GetComponent<UiCanvas>()?.SortOrder ?? 0;

    internal static bool IsClipper(Node node) =>
        node.GetComponent<RectMask>() is { Enabled: true } || node.ClippingScrollView is { IsDestroyed: false, Enabled: true };
}
