/*
 * Times three parts of the UI work on one fixed node tree: layout plus draw list, hit testing, and
 * making a label from a template. Setup builds a runtime on fake platform services, registers
 * Build as scene 0, loads it and steps one frame; only then are the nodes looked up by path. The
 * benchmarks share that runtime and tree, so each must leave the tree the size it found it, or
 * later calls would measure a growing scene.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Chromavelle.Engine.Platform;
using Chromavelle.Engine.Rendering;
using Chromavelle.Engine.Runtime;
using Chromavelle.Engine.Scenes;
using Chromavelle.Engine.UI;
using Chromavelle.TestSupport;

namespace Chromavelle.Benchmarks.Engine;

/// <summary>
/// The UI pass of one frame over a home-screen-sized tree: a scrolled grid of 120 cells (image, label, button,
/// group each) under a clipping scroll view, plus a 40-item palette strip with a layout group and a fitter.
/// </summary>
[MemoryDiagnoser]
public class UiFrameBenchmarks
{
    private GameRuntime _runtime = null!;
    private UiSystem _ui = null!;
    private DrawList _list = null!;
    private Node _content = null!;
    private float _offset;
    private Node _labelTemplate = null!;
    private Node _labels = null!;

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new GameRuntime(new FixedStepClock(), new PlatformServices
        {
            Log = new MemoryLog(),
            Http = new FakeHttpClient(),
            Preferences = new MemoryPreferences(),
            DataDirectory = Path.GetTempPath(),
            Screen = new DeviceScreen(DeviceProfile.Phone),
        });
        _ui = UiSystem.AddTo(_runtime);
        _runtime.RegisterScene(0, "Bench", scene => Build(scene));
        _runtime.LoadScene(0);
        _runtime.Step();
        _list = new DrawList();
        _content = _runtime.Find("Canvas/Grid/Content")!;
        _labels = _runtime.Find("Canvas")!.CreateChild("Labels");
        // The template is never given a parent, so it stays out of the canvas tree and adds
        // nothing to the layout and draw figures.
        _labelTemplate = new Node("Label");
        _labelTemplate.AddComponent(new Text { Value = "12", FontSize = 30 });
        _labelTemplate.CreateChild("Ring").AddComponent<CircleArc>();
    }

    /// <summary>Layout after the list moved, then the draw list.</summary>
    [Benchmark]
    public int LayoutAndDraw()
    {
        // Moves the list on every call so that layout always meets a changed position. The offset
        // stays below 500: 498 + 3 = 501 wraps to 1, not 0.
        _offset = (_offset + 3) % 500;
        _content.AnchoredPosition = new Vector2(0, _offset);
        _ui.UpdateLayout();
        // The list is reused between calls; without this the returned count would grow with each
        // one.
        _list.Clear();
        _ui.BuildDrawList(_list);
        return _list.Count;
    }

    [Benchmark]
    public Graphic? Raycast() => _ui.Raycast(new Vector2(300, 900));

    /// <summary>One number label from its template (node, text, ring child), as the coloring screen makes hundreds.</summary>
    [Benchmark]
    public Node InstantiateLabel()
    {
        var label = Node.Instantiate(_labelTemplate, _labels);
        // Destroyed within the measured call so that labels don't pile up under _labels. The time
        // therefore covers making and destroying, and the returned node is already destroyed; it
        // only gives the benchmark a result.
        label.DestroyImmediate();
        return label;
    }

    private static void Build(Scene scene)
    {
        var canvas = scene.CreateRoot("Canvas");
        canvas.AddComponent<UiCanvas>();
        var grid = canvas.CreateChild("Grid");
        grid.Stretch();
        grid.AddComponent<Image>();
        var scroll = grid.AddComponent<ScrollView>();
        var content = grid.CreateChild("Content");
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, 12000);
        scroll.Content = content;
        for (int i = 0; i < 120; i++)
        {
            var cell = content.CreateChild("Cell");
            // Three columns at a pitch of 360, rows from the integer division. For i = 4 that is
            // column 1, row 1, so (540, -540); a 340 cell leaves a gap of 20.
            cell.Place(new Vector2(0, 1), new Vector2(180 + (i % 3 * 360), -180 - (i / 3 * 360)), new Vector2(340, 340));
            cell.AddComponent<Image>();
            cell.AddComponent<Button>();
            cell.AddComponent<CanvasGroup>();
            var label = cell.CreateChild("Label");
            label.Stretch();
            label.AddComponent(new Text { Value = "Picture" });
        }

        var strip = canvas.CreateChild("Palette");
        strip.Place(new Vector2(0.5f, 0), new Vector2(0, 100), new Vector2(1080, 200));
        strip.AddComponent<HorizontalLayoutGroup>().Spacing = 10;
        // The 40 items of 150 and the 39 gaps of 10 come to 6390 units, far from the 1080 placed
        // above, so the fitter has a real width to work out.
        strip.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
        for (int i = 0; i < 40; i++)
        {
            var item = strip.CreateChild("Color");
            item.SizeDelta = new Vector2(150, 150);
            item.AddComponent(new CircleArc { FillAmount = 0.5f, Thickness = 10 });
        }
    }
}
