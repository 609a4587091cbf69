/*
 * Checks how layout groups and content size fitters arrange and size nodes. Most tests build a
 * tree with Panel and Child, run UpdateLayout, and compare sizes or the child's offset measured by
 * AssertTopLeft; one steps whole frames instead. Expected numbers are often written as sums, so
 * that padding, spacing and shared space can be told apart. WideMeasurer replaces the fixture's
 * text measurer where a test must count measurements.
 */
using System.Numerics;
using Chromavelle.Engine.Rendering;
using Chromavelle.Engine.Scenes;
using Chromavelle.Engine.UI;

namespace Chromavelle.Engine.Tests.UI;

public class LayoutGroupTests
{
    [Fact]
    public void Vertical_PlacesChildrenTopDownWithPaddingSpacingAndAlignment()
    {
        var f = new UiFixture();
        var list = Panel(f, new Vector2(400, 1000));
        var group = list.AddComponent<VerticalLayoutGroup>();
        group.Padding = new RectOffset(10, 20, 30, 40);
        group.Spacing = 5;
        group.ChildAlignment = TextAlign.UpperCenter;
        var a = Child(list, "A", new Vector2(100, 50));
        var hidden = Child(list, "Hidden", new Vector2(100, 50));
        hidden.SetActive(false);
        var b = Child(list, "B", new Vector2(200, 60));
        var ignored = Child(list, "Ignored", new Vector2(10, 10));
        ignored.AddComponent<LayoutElement>().IgnoreLayout = true;
        ignored.AnchoredPosition = new Vector2(77, 77);

        f.Ui.UpdateLayout();

        // Padding leaves 400 - 10 - 20 = 370 units of width, so centring gives (370 - 100) / 2 =
        // 135 for A and (370 - 200) / 2 = 85 for B.
        AssertTopLeft(list, a, new Vector2(10 + 135, 30));
        // The inactive node between A and B takes neither height nor spacing, so B follows A
        // directly: 30 of top padding, 50 for A and one gap of 5.
        AssertTopLeft(list, b, new Vector2(10 + 85, 30 + 50 + 5));
        Assert.Equal(new Vector2(77, 77), ignored.AnchoredPosition);
    }

    [Fact]
    public void TwoGroupsOnANode_TheSwitchedOnOneArrangesAndSizes()
    {
        var f = new UiFixture();
        var list = Panel(f, new Vector2(400, 100));
        var row = list.AddComponent<HorizontalLayoutGroup>();
        var grid = list.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(100, 100);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 2;
        // Both groups sit on one node, and the enabled one alone decides the arrangement, so the
        // grid starts off and the row lays out first.
        grid.Enabled = false;
        var a = Child(list, "A", new Vector2(100, 100));
        var b = Child(list, "B", new Vector2(100, 100));
        var c = Child(list, "C", new Vector2(100, 100));

        f.Ui.UpdateLayout();
        // The row puts C third, after two 100-unit children. In the two-column grid below, the
        // same child wraps to the start of the second row.
        AssertTopLeft(list, c, new Vector2(200, 0));

        row.Enabled = false;
        grid.Enabled = true;
        f.Ui.UpdateLayout();
        AssertTopLeft(list, b, new Vector2(100, 0));
        AssertTopLeft(list, c, new Vector2(0, 100));
        // Three cells in two columns need two rows, hence 2 x 100 by 2 x 100.
        Assert.Equal(new Vector2(200, 200), LayoutUtility.GetPreferredSize(list, f.Ui.TextMeasurer));
        Assert.Same(grid, LayoutUtility.EnabledLayoutGroup(list));
        AssertTopLeft(list, a, Vector2.Zero);
    }

    [Fact]
    public void Horizontal_ControlAndExpand_SharesTheWidth()
    {
        var f = new UiFixture();
        var bar = Panel(f, new Vector2(1000, 100));
        var group = bar.AddComponent<HorizontalLayoutGroup>();
        group.ChildControlWidth = true;
        group.ChildControlHeight = true;
        group.ChildForceExpandWidth = true;
        group.ChildForceExpandHeight = true;
        group.Spacing = 10;
        var a = Child(bar, "A", new Vector2(1, 1));
        a.AddComponent<LayoutElement>().PreferredWidth = 100;
        var b = Child(bar, "B", new Vector2(1, 1));
        b.AddComponent<LayoutElement>().PreferredWidth = 300;

        f.Ui.UpdateLayout();

        // After the 10-unit gap 990 units remain, and the preferred widths use 400 of them. The
        // remaining 590 is split evenly, so each child gains 295 on top of its preferred width.
        // The height is simply stretched to the bar's 100.
        Assert.Equal(new Vector2(100 + 295, 100), a.Size);
        Assert.Equal(new Vector2(300 + 295, 100), b.Size);
        AssertTopLeft(bar, b, new Vector2(395 + 10, 0));
    }

    /// <summary>
    /// Index 4 separates the fill rules. Flexible fits four columns into 500 units (4 x 100 + 3 x
    /// 10 = 430, a fifth would need 540), so the cell starts row 1. Two fixed columns put it at 4 /
    /// 2 = row 2. Two fixed rows spread six cells over three columns, giving column 1 of row 1. One
    /// fixed row keeps it in column 4, even though six columns are wider than the grid.
    /// </summary>
    [Theory]
    [InlineData(GridConstraint.Flexible, 0, 0, 1)]
    [InlineData(GridConstraint.FixedColumnCount, 2, 0, 2)]
    [InlineData(GridConstraint.FixedRowCount, 2, 1, 1)]
    [InlineData(GridConstraint.FixedRowCount, 1, 4, 0)]
    public void Grid_FillsRowsOfCells(GridConstraint constraint, int count, int column, int row)
    {
        var f = new UiFixture();
        var grid = Panel(f, new Vector2(500, 500));
        var group = grid.AddComponent<GridLayoutGroup>();
        group.CellSize = new Vector2(100, 80);
        group.Spacing = new Vector2(10, 20);
        group.Constraint = constraint;
        group.ConstraintCount = count;
        var cells = new List<Node>();
        for (int i = 0; i < 6; i++)
        {
            cells.Add(Child(grid, "C" + i, Vector2.One));
        }

        f.Ui.UpdateLayout();

        // The fifth cell (index 4).
        Assert.Equal(new Vector2(100, 80), cells[4].Size);
        // The step from cell to cell is size plus spacing: 100 + 10 across and 80 + 20 down.
        AssertTopLeft(grid, cells[4], new Vector2(column * 110, row * 100));
    }

    [Fact]
    public void Fitter_SizesContentToItsGroup_AndTextToItsMeasure()
    {
        var f = new UiFixture();
        var content = Panel(f, new Vector2(300, 10));
        var group = content.AddComponent<VerticalLayoutGroup>();
        group.Padding = new RectOffset(0, 0, 10, 10);
        group.Spacing = 4;
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        for (int i = 0; i < 5; i++)
        {
            Child(content, "Row" + i, new Vector2(300, 50));
        }

        var label = Panel(f, new Vector2(10, 10));
        label.AddComponent(new Text { Value = "abcd", FontSize = 20 });
        var fitter = label.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = FitMode.PreferredSize;

        f.Ui.UpdateLayout();

        // Padding gives 20, five rows give 250 and the four gaps between them 16; the width has no
        // fit mode and stays 300.
        Assert.Equal(new Vector2(300, 20 + 250 + 16), content.Size);
        Assert.Equal(new Vector2(44, 10), label.Size);

        var wide = new WideMeasurer();
        f.Ui.TextMeasurer = wide;
        // A new measurer must cause a fresh measurement, but a second pass with nothing changed
        // must reuse the result, so the count stays at one.
        f.Ui.UpdateLayout();
        f.Ui.UpdateLayout();
        Assert.Equal(40f, label.Size.X);
        Assert.Equal(1, wide.Calls);

        // Changing the text invalidates the stored measurement: six characters at 10 units each
        // give 60 and one more call.
        label.GetComponent<Text>()!.Value = "abcdef";
        f.Ui.UpdateLayout();
        Assert.Equal(60f, label.Size.X);
        Assert.Equal(2, wide.Calls);
    }

    /// <summary>
    /// At 11 units a character, the rate that makes "abcd" 44 wide at this font size, "aa bb" takes
    /// 55: too wide for 50, but fitting in 60. A newline forces a break of its own. A word wider
    /// than the label is not split; it keeps one line and the next word starts another.
    /// </summary>
    [Theory]
    [InlineData("aa bb cc", 50f, 3)]
    [InlineData("aa bb cc", 60f, 2)]
    [InlineData("aa bb cc", 100f, 1)]
    [InlineData("aa\nbb cc", 60f, 2)]
    [InlineData("abcdefghij kl", 50f, 2)]
    public void WrappedText_FitterGrowsByWholeLines(string value, float width, int lines)
    {
        var f = new UiFixture();
        var label = Panel(f, new Vector2(width, 10));
        label.AddComponent(new Text { Value = value, FontSize = 20 });
        label.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;

        f.Ui.UpdateLayout();

        Assert.Equal(new Vector2(width, lines * 20), label.Size);
    }

    [Fact]
    public void SwitchedOff_LeavesChildrenWhereTheyAre()
    {
        var f = new UiFixture();
        var list = Panel(f, new Vector2(400, 400));
        var group = list.AddComponent<VerticalLayoutGroup>();
        var fitter = list.AddComponent<ContentSizeFitter>();
        fitter.VerticalFit = FitMode.PreferredSize;
        var a = Child(list, "A", new Vector2(100, 50));
        // Both components go off before the child is moved and a frame is run, so a switched-off
        // group or fitter that still acted would change the position or size checked below.
        group.Enabled = false;
        fitter.Enabled = false;
        a.AnchoredPosition = new Vector2(12, 34);

        f.Step();

        Assert.Equal(new Vector2(12, 34), a.AnchoredPosition);
        Assert.Equal(new Vector2(400, 400), list.Size);

        group.Enabled = true;
        f.Step();
        AssertTopLeft(list, a, Vector2.Zero);
    }

    [Fact]
    public void NestedGroups_InnerSizeFeedsOuterLayout()
    {
        var f = new UiFixture();
        var outer = Panel(f, new Vector2(600, 10));
        outer.AddComponent<VerticalLayoutGroup>();
        outer.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var inner = Child(outer, "Inner", new Vector2(600, 1));
        inner.AddComponent<HorizontalLayoutGroup>();
        inner.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        Child(inner, "Tall", new Vector2(50, 120));
        var after = Child(outer, "After", new Vector2(600, 30));

        f.Ui.UpdateLayout();

        // Sizes must flow upwards within a single UpdateLayout: the 120-unit child sets the inner
        // height, and the outer panel then adds the 30-unit row to reach 150. If the outer group
        // ran on the inner node's old height of 1, the last row would land too high.
        Assert.Equal(120f, inner.Size.Y);
        Assert.Equal(150f, outer.Size.Y);
        AssertTopLeft(outer, after, new Vector2(0, 120));
    }

    private static Node Panel(UiFixture f, Vector2 size)
    {
        var node = f.CanvasNode.CreateChild("Panel");
        node.SizeDelta = size;
        return node;
    }

    private static Node Child(Node parent, string name, Vector2 size)
    {
        var child = parent.CreateChild(name);
        child.SizeDelta = size;
        return child;
    }

    // Distance of the child's top-left corner from the parent's top-left corner, x right and y down.
    private static void AssertTopLeft(Node parent, Node child, Vector2 expected)
    {
        Span<Vector2> p = stackalloc Vector2[4];
        Span<Vector2> c = stackalloc Vector2[4];
        parent.GetWorldCorners(p);
        child.GetWorldCorners(c);
        // Corner 1 is the top-left one. Screen y grows upwards, so it is negated below to count
        // downwards. The offset is in pixels and matches canvas units because these tests run at a
        // canvas scale of 1.
        var offset = c[1] - p[1];
        RectLayoutTests.AssertNear(expected, new Vector2(offset.X, -offset.Y));
    }

    private sealed class WideMeasurer : ITextMeasurer
    {
        public int Calls { get; private set; }

        /// <summary>
        /// Width depends on the character count and ignores the font size, which keeps expected
        /// widths easy to work out, and each call is counted so that a test can detect repeated
        /// measuring.
        /// </summary>
        public Vector2 Measure(string text, float fontSize)
        {
            Calls++;
            return new(text.Length * 10, fontSize);
        }
    }
}
