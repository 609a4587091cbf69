/*
 * Runs the game through a ColoringHarness and checks how an image file becomes a playable work in
 * the data directory. The tests that go through the home screen queue raw drop, text and key
 * events, step the host until GameController reports play, then look at files, preferences and the
 * works list. The bad-input test compares a listing of the data directory before and after
 * instead. Started builds the harness with a real DataDirectoryImporter and waits for the home
 * grid, so a test can send input as soon as it returns. Controllers and GlobalData are static, and
 * the shared test collection keeps these tests from running side by side.
 */
using Chromavelle.Authoring.Import;
using Chromavelle.Engine.Input;
using Chromavelle.Engine.UI;
using Chromavelle.Game.Coloring;
using Chromavelle.Game.Home;
using Chromavelle.Game.Picture;
using Chromavelle.Game.Screens;
using Chromavelle.Game.Services.Dialogs;
using Chromavelle.Game.Tests.Coloring;
using Chromavelle.TestSupport;

namespace Chromavelle.Game.Tests.Home;

/// <summary>Images made into pictures on the home screen: by a file dropped on the window or a path typed in the panel.</summary>
[Collection(ColoringCollection.Name)]
public sealed class HomeImportTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case starts with its
    /// own image folder. Dispose runs after the test method, when its harness has already been
    /// disposed.
    /// </summary>
    private readonly TempFolder _images = new();

    public void Dispose() => _images.Dispose();

    [Fact]
    public void Import_DroppedImage_BecomesAWorkInProgressThatOpensWithoutTheServer()
    {
        // The title comes from the file name without its extension, so "my cat.png" must give "my
        // cat", space included.
        string image = Write("my cat.png", SyntheticImages.Drawing(240, 240));
        using var h = Started();

        h.Runtime.Input.Enqueue(new RawFileDropEvent(image));
        h.Host.StepUntil(() => GameController.instance is { gamePlaying: true }, 1200, "the imported picture playing");

        // With no counter in the preferences and no imported files on disk, the import takes the
        // first id of the range.
        int id = ImportedPictureIds.FIRST_IMPORTED_ID;
        Assert.Equal(id, h.Controller.currentGameData!.itemID);
        Assert.Equal("my cat", h.Controller.currentGameData.title);
        Assert.True(h.Controller.uiColors.Count >= 2, $"{h.Controller.uiColors.Count} colours");
        foreach (string file in new[] { GameData.GetPieceUrl(id), GameData.GetMapUrl(id), GameData.GetImageUrl(id), GameData.GetThumbUrl(id), GameData.GetOriginImage(id) })
        {
            Assert.True(File.Exists(h.DataPath(file)), file);
        }

        // The id in a request would mean that the picture was fetched from the server. Its files
        // must come from the data directory alone.
        Assert.DoesNotContain(h.Http.Requests, r => r.Contains(id.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal));
        Assert.Empty(Directory.GetDirectories(h.Host.DataDirectory, ".import-*"));

        // The work is in the list the home screen reads at its next start, in progress.
        var works = JsonDocs.Read<GameDataList>(File.ReadAllBytes(h.DataPath(GlobalData.MY_ART_FILE)));
        var work = Assert.Single(works.dataList, w => w.itemID == id);
        Assert.False(work.isFinished);
        // Started switches RegionMap on, which gives the work this version. The command-line test
        // leaves it off and expects version 1.
        Assert.Equal(GameData.VERSION_REGION_MAP, work.version);
        // The preference holds the next id to hand out, not the last one used, so it is one past
        // the new work.
        Assert.Equal(id + 1, h.Runtime.Services.Preferences.GetInt(ImportedPictureIds.IMPORT_NEXT_ID));
        Assert.Equal(MainMenuController.MENU_MY_ARTS, GlobalGameState.selectedMenuIndex);

        // Dropped while painting: the picture stays and the user learns where to drop.
        h.Runtime.Input.Enqueue(new RawFileDropEvent(image));
        h.Host.Step(2);
        Assert.Contains(PictureDropTarget.DROP_ON_HOME, HintTests.Toasts().Select(t => t.GetComponent<ToastDialogController>()!.lbTitle!.Value));
        Assert.Equal(id, h.Controller.currentGameData!.itemID);
        // A second import would have taken id + 1, so a missing piece file for that id shows that
        // none was carried out.
        Assert.False(File.Exists(h.DataPath(GameData.GetPieceUrl(id + 1))));
    }

    [Fact]
    public void Import_PathTypedInThePanel_TakesTheNextFreeIdEvenWhenTheCounterWasLost()
    {
        string image = Write("photo.jpg", SyntheticImages.PhotoJpeg(200, 160));
        using var h = Started(beforeStart: h =>
        {
            // Files of an earlier import whose counter never reached the preferences.
            File.WriteAllText(h.DataPath(GameData.GetPieceUrl(ImportedPictureIds.FIRST_IMPORTED_ID)), "kept");
        });
        var scene = MainMenuController.instance!.Node.Scene!;
        h.Runtime.Click(scene.Find("Canvas/BottomMenu/MyArts")!);
        h.Host.Step(3);
        h.Runtime.Click(scene.Find("Canvas/ImportButton")!);
        h.Host.Step(3);
        var field = scene.Find("Canvas/ImportPanel/Box/Path")!.GetComponent<TextInput>()!;
        // The text events below name no target. They reach the path only because opening the panel
        // has put the focus in this field.
        Assert.True(field.IsFocused);

        // Leading spaces and quotes must be stripped, or no file would be found. Runes are sent
        // instead of chars so that a character outside the basic plane stays one event.
        foreach (var rune in ("  \"" + image + "\"").EnumerateRunes())
        {
            h.Runtime.Input.Enqueue(new RawTextEvent(rune.Value));
        }

        h.Host.Step(1);
        h.Runtime.Input.Enqueue(new RawKeyEvent(Key.Enter, true));
        h.Host.Step(1);
        h.Runtime.Input.Enqueue(new RawKeyEvent(Key.Enter, false));
        h.Host.StepUntil(() => GameController.instance is { gamePlaying: true }, 1200, "the imported picture playing");

        // The first id is free by the counter but taken by a file on disk, so the import has to
        // move on to the second.
        Assert.Equal(ImportedPictureIds.FIRST_IMPORTED_ID + 1, h.Controller.currentGameData!.itemID);
        Assert.Equal("kept", File.ReadAllText(h.DataPath(GameData.GetPieceUrl(ImportedPictureIds.FIRST_IMPORTED_ID))));
    }

    [Fact]
    public void OpenOnTheCommandLine_ImportedWork_OpensFromMyArts()
    {
        string image = Write("dog.png", SyntheticImages.Drawing(180, 180, seed: 4));
        int id = ImportedPictureIds.FIRST_IMPORTED_ID + 7;
        using var h = new ColoringHarness(["--open", id.ToString(System.Globalization.CultureInfo.InvariantCulture)], beforeStart: h =>
        {
            h.ServeCatalogue();
            // The library list is empty, so the id from the command line can only be found among
            // the works in My Arts.
            h.ServeFile("catalogue/category_1.json", JsonDocs.WriteBytes(new GameDataList()));
            var works = new GameDataList();
            // Import writes the picture files into the data directory and returns the entry for
            // the works list. Both are needed: the entry lets the game find the work, the files
            // let it open.
            works.dataList.Add(new DataDirectoryImporter(new ImportOptions { Detail = ImportDetail.Low, Colors = 4 }).Import(image, h.Host.DataDirectory, id));
            File.WriteAllBytes(h.DataPath(GlobalData.MY_ART_FILE), JsonDocs.WriteBytes(works));
        });

        h.Host.StepUntil(() => GameController.instance is { gamePlaying: true }, 1200, "the imported work playing");

        Assert.Equal(id, h.Controller.currentGameData!.itemID);
        Assert.Equal(1, h.Controller.currentGameData.version);
    }

    /// <summary>
    /// Each row pairs an input kind with a part of the message that it must produce. "missing" has
    /// no case in the switch, so nothing is created at that path.
    /// </summary>
    [Theory]
    [InlineData("text", "not a PNG or JPEG")]
    [InlineData("bomb", "up to 8192 x 8192")]
    [InlineData("tiny", "1 x 1 px; an image needs at least")]
    [InlineData("huge", "20000 x 20000 px")]
    [InlineData("folder", "is a folder")]
    [InlineData("missing", "does not exist")]
    public void Import_BadInput_ShowsTheMessageAndWritesNothing(string kind, string expected)
    {
        string input = Path.Combine(_images.Path, "input-" + kind + ".png");
        switch (kind)
        {
            case "text": File.WriteAllText(input, "this is no image"); break;
            case "bomb": File.WriteAllBytes(input, DamagedFiles.JpegClaiming(60000, 60000)); break;
            case "tiny": File.WriteAllBytes(input, DamagedFiles.Png(1, 1)); break;
            case "huge": File.WriteAllBytes(input, DamagedFiles.PngClaiming(20000, 20000)); break;
            case "folder": Directory.CreateDirectory(input); break;
        }

        using var h = Started();
        // Taken after the start-up, which writes files of its own that would otherwise show up as
        // a difference.
        var before = Snapshot(h.Host.DataDirectory);

        h.Runtime.Input.Enqueue(new RawFileDropEvent(input));
        // importInProgress is also false before the drop has been handled, so the wait needs the
        // error text as well.
        h.Host.StepUntil(() => MainMenuController.instance is { importInProgress: false, importError: not null }, 600, "the import to fail");
        h.Host.RunFor(0.5);

        var home = MainMenuController.instance!;
        Assert.Contains(expected, home.importError, StringComparison.Ordinal);
        Assert.True(ScreenParts.IsErrorDialogShown(home.dialogManager));
        Assert.Equal(home.importError, home.dialogManager!.errorDialog!.GetComponent<ErrorDialogController>()!.lbMessage!.Value);
        Assert.Equal(GameApp.HomeScene, h.Runtime.ActiveScene!.Index);
        Assert.Equal(before, Snapshot(h.Host.DataDirectory));
        // A failed import must not use up an id.
        Assert.False(h.Runtime.Services.Preferences.HasKey(ImportedPictureIds.IMPORT_NEXT_ID));
        Assert.Empty(GlobalData.myArtDataList!.dataList);
    }

    /// <summary>
    /// Replaces the first category's list with a single item and waits for exactly one cell. The
    /// beforeStart callback runs last and can overwrite what is served, but must keep that list at
    /// one item or the wait fails.
    /// </summary>
    private static ColoringHarness Started(Action<ColoringHarness>? beforeStart = null, IPictureImporter? importer = null)
    {
        var h = new ColoringHarness([], importer: importer ?? new DataDirectoryImporter(new ImportOptions { RegionMap = true, Detail = ImportDetail.Low, Colors = 6 }), beforeStart: h =>
        {
            h.ServeCatalogue();
            var list = new GameDataList();
            list.dataList.Add(new GameData { itemID = 600, itemKind = GameData.ITEM_KIND_FREE_MEDIUM, thumbUrl = "" });
            h.ServeFile("catalogue/category_1.json", JsonDocs.WriteBytes(list));
            beforeStart?.Invoke(h);
        });
        h.Host.StepUntil(() => MainMenuController.instance is { catalogueLoaded: true } && ColoringHarness.HomeItemCount == 1, 900, "the home grid");
        h.Host.RunFor(0.5);
        return h;
    }

    /// <summary>
    /// Lists each entry below the folder as its path and length, with -1 for a folder, so an empty
    /// file (0) and a folder differ. Sorting makes two listings comparable whatever order the file
    /// system returns. A change of content that keeps the length does not show.
    /// </summary>
    private static string[] Snapshot(string folder) =>
        [.. Directory.EnumerateFileSystemEntries(folder, "*", SearchOption.AllDirectories)
            .Select(p => p + " " + (File.Exists(p) ? new FileInfo(p).Length : -1))
            .Order(StringComparer.Ordinal)];

    private string Write(string name, byte[] data)
    {
        string path = Path.Combine(_images.Path, name);
        File.WriteAllBytes(path, data);
        return path;
    }
}
