/*
 * Opens the mask and label test screens on a shared fixture and checks what they show. The
 * constructor writes a compressed piece file with the colours' code ranges, then has
 * GenDataController generate a map whose pixels carry matching codes; the two must agree or no
 * region lights up. Each test opens a screen through ToolScreens.Open and steps two frames before
 * finding its view. Mask results are judged by applying HintShaderReference to the map's pixels,
 * label results by position, size and text.
 */
using System.Numerics;
using System.Text.Json;
using Chromavelle.Engine.Graphics;
using Chromavelle.Engine.Input;
using Chromavelle.Engine.Scenes;
using Chromavelle.Engine.UI;
using Chromavelle.Game.Canvas;
using Chromavelle.Game.Coloring;
using Chromavelle.Game.Picture;
using Chromavelle.Game.Tests.Services;
using Chromavelle.Game.Tools;
using Chromavelle.Game.Tools.Screens;

namespace Chromavelle.Game.Tests.Tools;

/// <summary>
/// The label and mask test screens on a small picture: three colours with one region each, numbered 7, 42 and
/// 123, whose map image the generator itself makes from painting data.
/// </summary>
public sealed class TestScreensTests : IDisposable
{
    private readonly TestRig _rig = new();
    private readonly string _piece;
    private readonly string _map;

    public TestScreensTests()
    {
        _piece = Path.Combine(_rig.DataDirectory, "piece");
        // The ranges separate the regions by one channel at a time. The first two share red 4 and
        // differ in green, 4 against 9; the first and third share green 4 and differ in red, 4
        // against 7. A mask that ignored either channel would therefore light two blocks at once.
        var colors = new ColorDataList
        {
            colors =
            [
                Color(7, minG: 3, maxG: 5, minR: 4, new TextRegion { index = 0, x = 100, y = 200, width = 40, height = 20, valid = true, r = 4, g = 4 }),
                Color(42, minG: 8, maxG: 10, minR: 4, new TextRegion { index = 1, x = 1000, y = 1000, width = 10, height = 10, valid = true, r = 4, g = 9 }),
                Color(123, minG: 3, maxG: 5, minR: 7, new TextRegion { index = 2, x = 2000, y = 50, width = 2, height = 2, valid = true, r = 7, g = 4 }),
            ],
        };
        Util.WriteCompressFile(_piece, JsonSerializer.SerializeToUtf8Bytes(colors, JsonDocs.Options));

        // Each region is a 10 × 10 block along the top edge, 20 pixels apart, in its code colour.
        string paint = Directory.CreateDirectory(Path.Combine(_rig.DataDirectory, "paint")).FullName;
        var regions = new List<string>();
        // Red and green codes in the same order as the colours above. Each pair must lie within
        // its colour's range and equal the r and g of its region.
        int[][] codes = [[4, 4], [4, 9], [7, 4]];
        for (int i = 0; i < codes.Length; i++)
        {
            var points = new List<string>();
            for (int y = 0; y < 10; y++)
            {
                for (int x = 0; x < 10; x++)
                {
                    // Block i covers x from 20i to 20i + 9, so ten blank columns separate
                    // neighbours and a stray match there can be noticed.
                    points.Add($"{{\"X\":{(i * 20) + x},\"Y\":{y}}}");
                }
            }

            File.WriteAllText(Path.Combine(paint, $"r{i}.txt"), "[" + string.Join(",", points) + "]");
            regions.Add($"{{\"PaintRegions\":[{{\"PaintPointFile\":\"r{i}.txt\",\"r\":{codes[i][0]},\"g\":{codes[i][1]},\"b\":0}}]}}");
        }

        File.WriteAllText(Path.Combine(paint, GenDataController.InputFileName), "[" + string.Join(",", regions) + "]");
        // Runs last because it reads the index and point files just written. The returned path is
        // what the mask screen opens.
        _map = GenDataController.Generate(paint, _rig.DataDirectory).OutputPath;
    }

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void MaskTest_LightsExactlyTheSelectedColoursRegions()
    {
        // The map comes first and the piece second; the label screen takes the piece alone.
        ToolScreens.Open(_rig.Runtime, ToolScreens.MaskTest, [_map, _piece]);
        _rig.Step(2);
        var view = _rig.Runtime.Find("Canvas")!.GetComponent<MaskTestView>()!;
        var hint = view.HintLayer!;

        Assert.Null(view.Error);
        Assert.Equal(3, view.ColorCount);
        Assert.True(hint.Material!.IsKeywordEnabled(MaskTestScreen.TestMaskKeyword));
        Assert.Equal((FilterMode.Point, WrapMode.Clamp), (hint.Texture!.Filter, hint.Texture.Wrap));
        Assert.Equal(0, view.SelectedColor);
        // The material holds scaled values, so the colour's lower green bound of 3 appears as
        // three colour steps.
        Assert.Equal(3 * GameController.COLOR_STEP, hint.Material.GetFloat(HintShaderReference.MinG));
        Assert.Equal([0], LitBlocks(hint));

        // Palette entries count from 0, so this is the second colour, the one numbered 42.
        _rig.Runtime.Click("Canvas/Palette/Content/Color 1");
        Assert.Equal(1, view.SelectedColor);
        Assert.Equal(10 * GameController.COLOR_STEP, hint.Material.GetFloat(HintShaderReference.MaxG));
        Assert.Equal([1], LitBlocks(hint));

        _rig.Runtime.PressKey(Key.RightBracket);
        Assert.Equal([2], LitBlocks(hint));
        // From the last colour, index 2, the key wraps round to index 0.
        _rig.Runtime.PressKey(Key.RightBracket);
        Assert.Equal(0, view.SelectedColor);
        // The text shows the colour's own number, 7, not its position, 0. C80A0A is 200, 10, 10 in
        // hexadecimal, as set in the Color helper.
        Assert.Contains("Colour 7 (#C80A0A), 1 region: red 4-5, green 3-5.", view.Info!.Value, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row breaks one file and keeps the other valid, so the message has to name the right
    /// one.
    /// </summary>
    [Theory]
    [InlineData(true, "Could not read the map image")]
    [InlineData(false, "Could not read the piece file")]
    public void MaskTest_MissingFile_SaysWhichAndShowsNoPalette(bool missingMap, string expected)
    {
        string missing = Path.Combine(_rig.DataDirectory, "missing");
        ToolScreens.Open(_rig.Runtime, ToolScreens.MaskTest, missingMap ? [missing, _piece] : [_map, missing]);
        _rig.Step(2);
        var view = _rig.Runtime.Find("Canvas")!.GetComponent<MaskTestView>()!;

        Assert.StartsWith(expected, view.Error, StringComparison.Ordinal);
        Assert.Equal(view.Error, view.Info!.Value);
        Assert.Empty(view.PaletteContent!.Children);
        // With no palette there is nothing to select, which the view reports as -1.
        Assert.Equal(-1, view.SelectedColor);
    }

    [Fact]
    public void LabelTest_PlacesLabelsAtRegionCentresAndSpreadsThemWithTheZoom()
    {
        ToolScreens.Open(_rig.Runtime, ToolScreens.LabelTest, [_piece]);
        _rig.Step(2);
        var view = _rig.Runtime.Find("Canvas/Picture")!.GetComponent<LabelTestView>()!;
        // Scales the 2048-pixel picture to the width of its box on screen.
        float fit = LabelTestScreen.PictureBox.Width / 2048f;

        Assert.Null(view.Error);
        Assert.Equal(3, view.Labels.Count);
        // A centre is the region's corner plus half its size, moved to an origin in the middle
        // with y pointing up. For the first, 100 + 40 / 2 = 120 and 200 + 20 / 2 = 210, giving
        // (-904, 814) before scaling.
        Vector2[] starts = [new(120 - 1024, 1024 - 210), new(1005 - 1024, 1024 - 1005), new(2001 - 1024, 1024 - 51)];
        // Widths grow with the number of digits and not with the region: the widest region, 40
        // pixels, has the narrowest label because its number is 7.
        Vector2[] sizes = [new(17, 36), new(35, 36), new(54, 36)];
        string[] numbers = ["7", "42", "123"];
        for (int i = 0; i < 3; i++)
        {
            var label = view.Labels[i].Label;
            Assert.Equal(starts[i] * fit, label.LocalPosition);
            Assert.Equal(sizes[i], label.Size);
            Assert.Equal(numbers[i], label.GetComponentInChildren<Text>()!.Value);
        }

        // One wheel step over the picture: positions grow by the step, sizes stay.
        var centre = _rig.Runtime.Find("Canvas/Picture")!.GetScreenRect().Center;
        _rig.Runtime.Scroll(centre, 1);
        Assert.Equal(LabelTestView.ZoomStep, view.Zoom);
        for (int i = 0; i < 3; i++)
        {
            var label = view.Labels[i].Label;
            // A small distance is allowed because the view may multiply the same factors in
            // another order, which changes the last float digits.
            Assert.True(Vector2.Distance(starts[i] * fit * LabelTestView.ZoomStep, label.LocalPosition) < 1e-3f, $"label {i} at {label.LocalPosition}");
            Assert.Equal(sizes[i], label.Size);
        }

        // Five steps out after one step in would pass the starting size, so this shows that the
        // zoom stops at 1.
        _rig.Runtime.Scroll(centre, -5);
        Assert.Equal(1f, view.Zoom);
    }

    /// <summary>
    /// All three share one display colour, so only the code ranges can tell them apart. The upper
    /// red bound is one above the lower, which gives the "red 4-5" in the info text.
    /// </summary>
    private static ColorData Color(int index, int minG, int maxG, int minR, TextRegion region) => new()
    {
        index = index,
        r = 200,
        g = 10,
        b = 10,
        minR = minR,
        maxR = minR + 1,
        minG = minG,
        maxG = maxG,
        regions = [region],
    };

    // Which of the three 10 × 10 blocks along the top edge the hint layer lights, by the shader's own rule.
    private static List<int> LitBlocks(Image hint)
    {
        // Takes the ranges from the material, so it sees what the screen actually set and not the
        // fixture's numbers.
        var p = HintShaderParams.FromMaterial(hint.Material!);
        var map = hint.Texture!;
        var lit = new List<int>();
        int total = 0;
        foreach (var pixel in map.Pixels)
        {
            if (HintShaderReference.Matches(pixel, p))
            {
                total++;
            }
        }

        for (int block = 0; block < 3; block++)
        {
            // One corner pixel stands for each block, at x 0, 20 and 40. Row 2047 is the top edge
            // because image rows count from the bottom.
            if (HintShaderReference.Matches(map.GetPixel(block * 20, 2047), p))
            {
                lit.Add(block);
            }
        }

        // A block has 10 × 10 = 100 pixels, so one lit block must give exactly 100 matches in the
        // whole map. A partly lit block or a match on blank background breaks the equality.
        Assert.Equal(lit.Count * 100, total);
        return lit;
    }
}
