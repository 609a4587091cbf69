/*
 * Drives the map generator's screen from folder entry to the written image. The constructor
 * creates the input and output folders, registers the screen and steps one frame before looking up
 * its view. Most tests write a small set of paint data, enter the folders, press Generate and step
 * once more, since the click only marks the view busy and the work happens on the next frame. They
 * then check the output folder, the status line and the view's state; the last test calls the
 * line-breaking helper directly.
 */
using Chromavelle.Engine.Graphics;
using Chromavelle.Engine.Input;
using Chromavelle.Engine.Scenes;
using Chromavelle.Engine.UI;
using Chromavelle.Game.Tests.Services;
using Chromavelle.Game.Tools;
using Chromavelle.Game.Tools.Screens;

namespace Chromavelle.Game.Tests.Tools;

/// <summary>The generator screen driven through real pointer, key and typed-text events.</summary>
public sealed class GenDataScreenTests : IDisposable
{
    /// <summary>
    /// The tests find controls by these scene paths, so renaming or moving an object on the screen
    /// breaks them.
    /// </summary>
    private const string InputPath = "Canvas/Input Frame/Input";
    private const string OutputPath = "Canvas/Output Frame/Output";
    private const string ButtonPath = "Canvas/Generate";

    private readonly TestRig _rig = new();
    private readonly string _input;
    private readonly string _output;

    public GenDataScreenTests()
    {
        // The space in the folder name makes the typed path carry one all the way to the file
        // reads.
        _input = Directory.CreateDirectory(Path.Combine(_rig.DataDirectory, "paint data")).FullName;
        _output = Directory.CreateDirectory(Path.Combine(_rig.DataDirectory, "out")).FullName;
        GenDataScreen.Register(_rig.Runtime);
        _rig.Step();
        View = _rig.Runtime.Find("Canvas")!.GetComponent<GenDataView>()!;
    }

    private GenDataView View { get; }

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void TypedFoldersAndGenerate_WritesTheMapAndReportsItOnTheStatusLine()
    {
        WritePaintData();

        _rig.Runtime.Click(InputPath);
        _rig.Runtime.Type(_input);
        _rig.Runtime.Click(OutputPath);
        _rig.Runtime.Type(_output);
        _rig.Runtime.Click(ButtonPath);

        // The click shows the working message; the run itself comes a frame later.
        Assert.True(View.IsBusy);
        Assert.Equal(GenDataView.WorkingMessage, View.Message);
        Assert.False(View.GenerateButton!.Interactable);
        _rig.Step();

        Assert.False(View.IsBusy);
        Assert.True(View.GenerateButton.Interactable);
        Assert.Equal((_input, _output), (View.Generator!.txtFolderInput, View.Generator.txtFolderOutput));
        string mapPath = Path.Combine(_output, GenDataController.OutputFileName);
        var map = ImageCodec.Decode(File.ReadAllBytes(mapPath));
        Assert.Equal((2048, 2048), (map.Width, map.Height));
        // Channels keep only their low byte: the red region's code 260 becomes 260 - 256 = 4. The
        // colours written are these region codes, not the ColorCode values.
        var red = new Color32(4, 1, 0, 255);
        var blue = new Color32(0, 2, 200, 255);
        // Points count rows from the top and the image from the bottom, so Y 0 lands in row 2047
        // and Y 2047 in row 0.
        Assert.Equal(red, map.GetPixel32(0, 2047));
        Assert.Equal(red, map.GetPixel32(1, 2047));
        Assert.Equal(blue, map.GetPixel32(0, 0));
        Assert.Equal(default, map.GetPixel32(2, 2047));
        // Four points go in, but the one at X 5000 lies beyond the 2048-pixel width, leaving three
        // opaque pixels. The pixel beside the red pair stays transparent.
        Assert.Equal(3, map.Pixels.ToArray().Count(p => p.A != 0));

        Assert.Equal(
            $"Wrote {mapPath}: 2 regions, 3 points. 1 point outside the picture was left out; the log names it.",
            View.Message);
        Assert.Equal(GenDataScreen.SuccessInk, View.Status!.Color);
        var state = View.CaptureState();
        Assert.True(state["succeeded"]!.GetValue<bool>());
        Assert.Equal(1, state["runs"]!.GetValue<int>());
    }

    [Fact]
    public void KeyboardOnly_EnterMovesToTheOutputFieldAndThenGenerates()
    {
        WritePaintData();

        // This is the only click: the first Enter has to move the focus, or the second path would
        // be typed into the input field as well.
        _rig.Runtime.Click(InputPath);
        _rig.Runtime.Type(_input);
        _rig.Runtime.PressKey(Key.Enter);
        _rig.Runtime.Type(_output);
        _rig.Runtime.PressKey(Key.Enter);
        _rig.Step();

        Assert.Equal(_input, View.InputField!.Value);
        Assert.Equal(_output, View.OutputField!.Value);
        Assert.True(File.Exists(Path.Combine(_output, GenDataController.OutputFileName)), View.Message);
        Assert.StartsWith("Wrote ", View.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void FoldersGivenAtStart_FillTheFieldsAndTheGenerator()
    {
        WritePaintData();
        // A second runtime is needed because the constructor has already registered the screen
        // without folders on the first. The shared rig serves here only as the owner of the
        // folders on disk.
        using var rig = new TestRig();
        GenDataScreen.Register(rig.Runtime, _input, _output);
        rig.Step();
        var view = rig.Runtime.Find("Canvas")!.GetComponent<GenDataView>()!;

        Assert.Equal((_input, _output), (view.InputField!.Value, view.OutputField!.Value));
        rig.Runtime.Click(ButtonPath);
        rig.Step();

        Assert.StartsWith("Wrote ", view.Message, StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(_output, GenDataController.OutputFileName)));
    }

    [Theory]
    [InlineData("missing folder", "Could not read")]
    [InlineData("", "No input folder given.")]
    public void BadInputFolder_ShowsTheErrorAndWritesNothing(string inputName, string expected)
    {
        // An empty name is passed on as it is, because Path.Combine would turn it into the data
        // directory, which exists.
        string input = inputName.Length == 0 ? "" : Path.Combine(_rig.DataDirectory, inputName);
        _rig.Runtime.Click(InputPath);
        _rig.Runtime.Type(input);
        _rig.Runtime.Click(OutputPath);
        _rig.Runtime.Type(_output);
        _rig.Runtime.Click(ButtonPath);
        _rig.Step();

        Assert.StartsWith("Nothing written: ", View.Message, StringComparison.Ordinal);
        Assert.Contains(expected, View.Message, StringComparison.Ordinal);
        Assert.Contains(input, View.Message, StringComparison.Ordinal);
        Assert.Equal(GenDataScreen.ErrorInk, View.Status!.Color);
        // An empty folder also rules out a partial map or a leftover temporary file.
        Assert.Empty(Directory.EnumerateFileSystemEntries(_output));
        Assert.False(View.CaptureState()["succeeded"]!.GetValue<bool>());
        // A failed run must release the button again, so the user can correct the folder and
        // retry.
        Assert.True(View.GenerateButton!.Interactable);
    }

    [Fact]
    public void UnreadablePointFile_LeavesAnEarlierMapAlone()
    {
        WritePaintData();
        string mapPath = Path.Combine(_output, GenDataController.OutputFileName);
        // These three bytes stand for an earlier result. The index still names blue.txt after its
        // deletion, so the run fails on the second colour, when red.txt is still readable, and the
        // old file must survive unchanged.
        File.WriteAllBytes(mapPath, [1, 2, 3]);
        File.Delete(Path.Combine(_input, "blue.txt"));

        _rig.Runtime.Click(InputPath);
        _rig.Runtime.Type(_input);
        _rig.Runtime.Click(OutputPath);
        _rig.Runtime.Type(_output);
        _rig.Runtime.Click(ButtonPath);
        _rig.Step();

        Assert.Contains("blue.txt", View.Message, StringComparison.Ordinal);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(mapPath));
    }

    /// <summary>
    /// Only a word that is too wide by itself is cut: the first text has 16 characters against a
    /// width of 10 but stays whole, since each word fits. In the second, the path is cut after its
    /// tenth character. The last row is narrower than one character, which must still be kept
    /// rather than cut for ever.
    /// </summary>
    [Theory]
    [InlineData("short words stay", 10, "short words stay")]
    [InlineData("Wrote /a/very/long/path: 2 regions", 10, "Wrote /a/very/lo\nng/path: 2 regions")]
    [InlineData("abcdefghij", 2, "ab\ncd\nef\ngh\nij")]
    [InlineData("x", 0.5, "x")]
    public void BreakLongWords_CutsOnlyWordsWiderThanTheBox(string text, float characters, string expected)
    {
        // Headless text is 0.55 × the font size a character: 11 units at size 20.
        var measurer = Engine.Rendering.FixedAdvanceTextMeasurer.Instance;

        // The extra half unit absorbs rounding: for 10 characters the box is 110.5 wide, so ten of
        // 11 units fit and an eleventh, at 121, does not.
        Assert.Equal(expected, GenDataView.BreakLongWords(text, (characters * 11) + 0.5f, measurer, 20));
    }

    // Two colours: red code 260 (low byte 4) on two top-left pixels and a point off the picture, blue at the bottom-left.
    private void WritePaintData()
    {
        File.WriteAllText(Path.Combine(_input, "red.txt"), """[{"X":0,"Y":0},{"X":1,"Y":0},{"X":5000,"Y":3}]""");
        File.WriteAllText(Path.Combine(_input, "blue.txt"), """[{"X":0,"Y":2047}]""");
        // Entries name their point files relative to this folder, so all three files must sit
        // together. One region under each of two colours gives the "2 regions" of the status
        // message.
        File.WriteAllText(Path.Combine(_input, GenDataController.InputFileName), """
            [
              {"ColorCode": "#FF0000", "ColorIndex": 1, "PaintRegions": [{"PaintPointFile": "red.txt", "r": 260, "g": 1, "b": 0}]},
              {"ColorCode": "#0000FF", "ColorIndex": 2, "PaintRegions": [{"PaintPointFile": "blue.txt", "r": 0, "g": 2, "b": 200}]}
            ]
            """);
    }
}
