/*
 * Checks the draw commands produced from a laid-out UI tree: their geometry, colours, order and
 * clipping, along with native sizes and the memory cost of a steady frame. Most tests set up nodes
 * on a UiFixture and pass it to Build, which runs layout and then collects the commands into an
 * array. Expected positions are in screen pixels, and fixtures made at 540 x 960 halve canvas
 * units, so those tests cover scaling too. The allocation test uses Warm instead, which refills
 * one list over and over.
 */
using System.Numerics;
using Chromavelle.Engine.Graphics;
using Chromavelle.Engine.Rendering;
using Chromavelle.Engine.UI;

namespace Chromavelle.Engine.Tests.UI;

public class DrawListTests
{
    [Fact]
    public void Sprite_QuadHasScreenCornersUvsAndGroupAlphaInTint()
    {
        var f = new UiFixture(540, 960);
        var panel = f.CanvasNode.CreateChild("Panel");
        panel.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var node = f.AddImage("Icon", Vector2.Zero, new Vector2(200, 100), panel);
        var texture = new Texture2D(64, 32);
        var material = new Material("Hint");
        var image = node.GetComponent<Image>()!;
        image.Sprite = new Sprite(texture, new RectInt(16, 8, 32, 16), new Vector2(0.5f, 0.5f));
        image.Color = new Color(1, 0, 0, 0.8f);
        image.Material = material;

        var cmd = Build(f).Single();

        Assert.Equal(DrawKind.Quad, cmd.Kind);
        Assert.Same(texture, cmd.Texture);
        Assert.Same(material, cmd.Material);
        // At half scale the 200 x 100 node is 100 x 50 pixels around the screen centre (270, 480),
        // hence 220 to 320 across and 455 to 505 down.
        RectLayoutTests.AssertNear(new Vector2(220, 455), cmd.P0);
        RectLayoutTests.AssertNear(new Vector2(320, 455), cmd.P1);
        RectLayoutTests.AssertNear(new Vector2(320, 505), cmd.P2);
        RectLayoutTests.AssertNear(new Vector2(220, 505), cmd.P3);
        // The sprite's pixel rectangle is divided by the texture size: 16/64 and 8/32 give 0.25,
        // 48/64 and 24/32 give 0.75.
        Assert.Equal(new Vector2(0.25f, 0.25f), cmd.Uv0);
        Assert.Equal(new Vector2(0.75f, 0.75f), cmd.Uv1);
        // The image's alpha of 0.8 is multiplied by the parent group's 0.5.
        Assert.Equal(new Color(1, 0, 0, 0.4f), cmd.Color);
    }

    [Fact]
    public void PreserveAspect_FitsTextureInsideTheRect()
    {
        var f = new UiFixture();
        var node = f.AddImage("Thumb", Vector2.Zero, new Vector2(400, 200));
        var image = node.GetComponent<Image>()!;
        image.Texture = new Texture2D(100, 100);
        image.PreserveAspect = true;

        var cmd = Build(f).Single();

        // A square texture in a 400 x 200 rectangle is limited by the height, so it becomes 200 x
        // 200 and stays centred on (540, 960).
        RectLayoutTests.AssertNear(new Vector2(440, 860), cmd.P0);
        RectLayoutTests.AssertNear(new Vector2(640, 1060), cmd.P2);
    }

    [Fact]
    public void Sliced_KeepsCornersAndStretchesTheMiddle()
    {
        var f = new UiFixture();
        var node = f.AddImage("Panel", Vector2.Zero, new Vector2(300, 100));
        var image = node.GetComponent<Image>()!;
        image.Sprite = Sprite.Create(new Texture2D(30, 30));
        image.Type = ImageType.Sliced;
        image.Border = new Vector4(10, 10, 10, 10);

        var quads = Build(f);

        Assert.Equal(9, quads.Length);
        // The quads run row by row from the top left, so index 0 is a corner and index 4 the
        // centre. The panel spans 390 to 690 by 910 to 1010, and a border of 10 on each side
        // leaves 400 to 680 by 920 to 1000.
        RectLayoutTests.AssertNear(new Vector2(390, 910), quads[0].P0);
        RectLayoutTests.AssertNear(new Vector2(400, 920), quads[0].P2);
        var middle = quads[4];
        RectLayoutTests.AssertNear(new Vector2(400, 920), middle.P0);
        RectLayoutTests.AssertNear(new Vector2(680, 1000), middle.P2);
        // The border is 10 of the texture's 30 pixels, so the middle cell samples from one third
        // to two thirds.
        Assert.Equal(1f / 3f, middle.Uv0.X, 4);
        Assert.Equal(2f / 3f, middle.Uv1.Y, 4);

        image.FillCenter = false;
        // Two borders of 10 do not fit in a width of 10, so they shrink to 5 each. The middle
        // column then has no width and is dropped, which leaves two columns of three quads.
        node.SizeDelta = new Vector2(10, 100);
        var narrow = Build(f);
        Assert.Equal(6, narrow.Length);
        Assert.All(narrow, q => Assert.True(q.P2.X - q.P0.X <= 5.01f));
    }

    [Fact]
    public void NativeSize_SpriteAndRawTexture()
    {
        var f = new UiFixture();
        var image = f.AddImage("A", Vector2.Zero, Vector2.One).GetComponent<Image>()!;
        image.Sprite = new Sprite(new Texture2D(64, 64), new RectInt(0, 0, 40, 20), new Vector2(0.5f, 0.5f));
        image.SetNativeSize();
        var raw = f.AddImage("B", Vector2.Zero, Vector2.One).GetComponent<Image>()!;
        raw.Texture = new Texture2D(256, 128);
        // Half of the 256 x 128 texture is shown in each direction, so the native size is 128 x 64
        // and not the full texture.
        raw.UvRect = new Rect(0, 0, 0.5f, 0.5f);
        raw.SetNativeSize();

        Assert.Equal(new Vector2(40, 20), image.Node.Size);
        Assert.Equal(new Vector2(128, 64), raw.Node.Size);
    }

    [Fact]
    public void TextWithHalo_DrawsTheRingOfCopiesFirstAndTheGlyphsOnTop()
    {
        var f = new UiFixture(540, 960);
        var label = f.CanvasNode.CreateChild("Label");
        label.SizeDelta = new Vector2(40, 40);
        var text = label.AddComponent(new Text { Value = "7", Color = Color.Black, HaloColor = Color.White, HaloWidth = 4 });
        var plain = Build(f);
        // The glyphs come last and are not shifted, so their clip is the reference from which the
        // halo offsets are measured.
        var box = plain[^1].Clip;

        // Sixteen halo copies and one command for the glyphs themselves.
        Assert.Equal(17, plain.Length);
        Assert.All(plain[..^1], c => Assert.Equal((DrawKind.Text, "7", Color.White), (c.Kind, c.Text, c.Color)));
        Assert.Equal(Color.Black, plain[^1].Color);

        // Copies at the full reach (4 units, 2 pixels here) and at half of it, in every direction round the box.
        var offsets = plain[..^1].Select(c => new Vector2(c.Clip.X - box.X, c.Clip.Y - box.Y)).ToArray();
        Assert.Equal(2f, offsets.Max(o => o.Length()), 3);
        Assert.Equal(1f, offsets.Min(o => o.Length()), 3);
        // Offsets that cancel out show the halo is balanced and does not lean to one side.
        Assert.Equal(0f, offsets.Sum(o => o.X), 3);
        Assert.Equal(0f, offsets.Sum(o => o.Y), 3);

        // A fully transparent halo adds no copies, so only the glyph command is left.
        text.HaloColor = Color.Clear;
        Assert.Single(Build(f));
    }

    [Fact]
    public void TextAndArc_CarryScreenSizes()
    {
        var f = new UiFixture(540, 960);
        var label = f.CanvasNode.CreateChild("Label");
        label.SizeDelta = new Vector2(400, 100);
        label.AddComponent(new Text { Value = "12", FontSize = 40, Align = TextAlign.MiddleRight, Color = Color.White });
        var ring = f.CanvasNode.CreateChild("Ring");
        ring.SizeDelta = new Vector2(200, 300);
        ring.AddComponent(new CircleArc { FillAmount = 0.25f, Thickness = 20 });

        var cmds = Build(f);

        Assert.Equal(2, cmds.Length);
        var text = cmds[0];
        Assert.Equal(DrawKind.Text, text.Kind);
        Assert.Equal("12", text.Text);
        // Font size scales with the canvas as lengths do: 40 units become 20 pixels.
        Assert.Equal(20f, text.FontSize);
        Assert.Equal(TextAlign.MiddleRight, text.Align);
        Assert.Equal(new Vector4(170, 455, 200, 50), text.Clip);
        var arc = cmds[1];
        Assert.Equal(DrawKind.Arc, arc.Kind);
        RectLayoutTests.AssertNear(new Vector2(270, 480), arc.Center);
        // The shorter side sets the radius: 200 x 300 units are 100 x 150 pixels, so the outer
        // radius is 50. The thickness of 20 becomes 10 pixels, taken inwards to 40.
        Assert.Equal(50f, arc.OuterRadius);
        Assert.Equal(40f, arc.InnerRadius);
        Assert.Equal(0f, arc.StartAngle);
        // The sweep is in degrees: a fill of 0.25 is a quarter of 360.
        Assert.Equal(90f, arc.Sweep);
    }

    /// <summary>
    /// The mask's own quad comes before PushClip, so the mask clips its children but not itself.
    /// The pop must follow the last child, or later siblings would be clipped too.
    /// </summary>
    [Fact]
    public void TransparentOrInactiveSubtrees_AddNothing_MaskWrapsChildren()
    {
        var f = new UiFixture();
        var hidden = f.CanvasNode.CreateChild("Hidden");
        hidden.AddComponent<CanvasGroup>().Alpha = 0f;
        f.AddImage("InHidden", Vector2.Zero, new Vector2(10, 10), hidden);
        f.AddImage("Inactive", Vector2.Zero, new Vector2(10, 10)).SetActive(false);
        var mask = f.AddImage("Mask", Vector2.Zero, new Vector2(100, 100));
        mask.AddComponent<RectMask>();
        f.AddImage("Inside", Vector2.Zero, new Vector2(300, 10), mask);

        var kinds = Build(f).Select(c => c.Kind);

        Assert.Equal([DrawKind.Quad, DrawKind.PushClip, DrawKind.Quad, DrawKind.PopClip], kinds);
    }

    [Fact]
    public void Canvases_DrawInSortOrder()
    {
        var f = new UiFixture();
        var overlay = f.Scene.CreateRoot("Overlay");
        overlay.AddComponent<UiCanvas>().SortOrder = 10;
        f.AddImage("Top", Vector2.Zero, new Vector2(10, 10), overlay).GetComponent<Image>()!.Color = new Color(0, 1, 0);
        var behind = f.Scene.CreateRoot("Behind");
        behind.AddComponent<UiCanvas>().SortOrder = -1;
        f.AddImage("Bottom", Vector2.Zero, new Vector2(10, 10), behind).GetComponent<Image>()!.Color = new Color(0, 0, 1);
        // This goes on the fixture's own canvas, which sorts between -1 and 10 although its image
        // is added last.
        f.AddImage("Middle", Vector2.Zero, new Vector2(10, 10));

        var colors = Build(f).Select(c => c.Color).ToArray();

        Assert.Equal([new Color(0, 0, 1), Color.White, new Color(0, 1, 0)], colors);
        // Hit testing follows the same order: the three images share a centre, and the one drawn
        // last wins.
        Assert.Equal("Top", f.Ui.Raycast(new Vector2(540, 960))?.Node.Name);
    }

    [Fact]
    public void SteadyFrame_LayoutDrawAndRaycast_AllocateNothing()
    {
        var f = new UiFixture();
        var view = f.AddImage("View", Vector2.Zero, new Vector2(600, 800));
        var scroll = view.AddComponent<ScrollView>();
        var content = view.CreateChild("Content");
        content.AddComponent<VerticalLayoutGroup>().Spacing = 4;
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        scroll.Content = content;
        for (int i = 0; i < 50; i++)
        {
            var row = f.AddImage("Row" + i, Vector2.Zero, new Vector2(500, 60), content);
            row.AddComponent<Button>();
            var label = row.CreateChild("Label");
            label.Stretch();
            label.AddComponent(new Text { Value = "Row " + i });
            row.AddComponent<CanvasGroup>();
        }

        var grid = f.CanvasNode.CreateChild("Grid");
        grid.AddComponent<GridLayoutGroup>();
        for (int i = 0; i < 20; i++)
        {
            grid.CreateChild("Cell" + i).AddComponent<CircleArc>();
        }

        var list = new DrawList();
        f.Step(3);
        // This unmeasured pass lets buffers grow and one-time setup happen, so that the measured
        // pass sees only the cost of a repeated frame.
        Warm(f, list, content);

        // The counter covers just the current thread, so work on other threads cannot disturb the
        // result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Warm(f, list, content);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Guards against a hollow pass: an empty draw list would also allocate nothing.
        Assert.True(list.Count > 100);
    }

    /// <summary>
    /// Runs three frames of layout, drawing and hit testing. Anything allocated in here counts
    /// against the test, so keep it free of LINQ, closures and new lists.
    /// </summary>
    private static void Warm(UiFixture f, DrawList list, Scenes.Node content)
    {
        for (int i = 0; i < 3; i++)
        {
            // Moving the content by 7 units each time gives layout a real change to process in
            // every frame.
            content.AnchoredPosition = new Vector2(0, content.AnchoredPosition.Y + 7);
            f.Ui.UpdateLayout();
            list.Clear();
            f.Ui.BuildDrawList(list);
            // One point falls inside the scroll view and the other near the screen corner, outside
            // it.
            f.Ui.Raycast(new Vector2(540, 960));
            f.Ui.Raycast(new Vector2(5, 5));
        }
    }

    /// <summary>
    /// Layout must run first, because tests change nodes without stepping the fixture and the
    /// commands would otherwise carry old positions. The array is separate from the list, so
    /// results of two calls can be compared.
    /// </summary>
    private static DrawCommand[] Build(UiFixture f)
    {
        var list = new DrawList();
        f.Ui.UpdateLayout();
        f.Ui.BuildDrawList(list);
        return list.Commands.ToArray();
    }
}
