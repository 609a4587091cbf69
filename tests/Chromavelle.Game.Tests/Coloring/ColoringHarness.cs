using System.Numerics;
using Chromavelle.Content.Server;
using Chromavelle.Engine.Hosting;
using Chromavelle.Engine.Platform;
using Chromavelle.Engine.Runtime;
using Chromavelle.Engine.Scenes;
using Chromavelle.Engine.UI;
using Chromavelle.Game.Coloring;
using Chromavelle.Game.Home;
using Chromavelle.Game.Picture;
using Chromavelle.Game.Screens;

namespace Chromavelle.Game.Tests.Coloring;

/// <summary>
/// A headless game with the coloring screen, real files in a temporary data directory and a real content server on
/// 127.0.0.1 serving a temporary content folder.
/// </summary>
internal sealed class ColoringHarness : IDisposable
{
    private readonly NetHttpClient _net;
    private ContentServer _server;
    private readonly TempFolder _content = new();

    /// <param name="appArgs">
    /// When given, the game starts as the app does, through <see cref="GameApp.Configure"/> with these command-line
    /// options and --content-url of the test server; otherwise only the coloring screen is registered.
    /// </param>
    /// <param name="throughProxy">Puts a <see cref="FaultProxy"/> between the game and the content server.</param>
    /// <param name="importer">The picture importer the app is configured with (only with <paramref name="appArgs"/>).</param>
    public ColoringHarness(string[]? appArgs = null, Action<ColoringHarness>? beforeStart = null, string device = "phone", bool throughProxy = false, IPictureImporter? importer = null)
    {
        // Each test is a new process as far as the game can tell: no catalogue, no selection, a first start.
        ResetProcessState();
        _server = ContentServer.StartAsync(new ContentServerOptions { ContentRoot = _content.Path, Port = 0 }).GetAwaiter().GetResult();
        Proxy = throughProxy ? new FaultProxy(new Uri(_server.BaseUrl)) : null;
        BaseUrl = Proxy?.BaseUrl ?? _server.BaseUrl + "/";
        _net = new NetHttpClient();
        Http = new FakeHttpClient(_net);
        Log = new MemoryLog();
        Host = new HeadlessHost(AppOptions.Parse(["--device", device]), log: Log, http: Http, configure: runtime =>
        {
            if (appArgs is not null)
            {
                GameApp.Configure(runtime, GameOptions.Parse([.. appArgs, "--content-url", BaseUrl], out _), importer: importer);
                return;
            }

            runtime.RegisterScene(0, "Home", static scene => scene.CreateRoot("Home"));
            runtime.RegisterScene(ColoringScreen.SceneIndex, ColoringScreen.SceneName, static scene => ColoringScreen.Build(scene));
        });

        // Scenes load at the first frame, so files and catalogue put in place here are there from the start.
        beforeStart?.Invoke(this);
    }

    public HeadlessHost Host { get; }

    public GameRuntime Runtime => Host.Runtime;

    public FakeHttpClient Http { get; }

    /// <summary>The real client under <see cref="Http"/>, whose timeouts a test may shorten.</summary>
    public NetHttpClient Net => _net;

    public FaultProxy? Proxy { get; }

    public MemoryLog Log { get; }

    public string BaseUrl { get; }

#pragma warning disable CA1822 // The controller of the screen this harness loaded: read through the harness, not without one.
    public GameController Controller => GameController.instance ?? throw new InvalidOperationException("The coloring screen is not loaded.");
#pragma warning restore CA1822

    public string DataPath(string fileName) => Path.Combine(Host.DataDirectory, fileName);

    /// <summary>Puts the picture's files on the server and returns its catalogue record.</summary>
    public GameData Serve(GridPicture picture)
    {
        foreach (var (path, bytes) in picture.Files())
        {
            ServeFile(path, bytes);
        }

        return picture.Record(BaseUrl);
    }

    /// <summary>A catalogue of one category listing the pictures, as the content server lays it out.</summary>
    public void ServeCatalogue(params GridPicture[] pictures)
    {
        var categories = new CategoryList();
        categories.dataList.Add(new Category { title = "Grids", categoryID = 1, requestUrl = BaseUrl + "catalogue/category_1.json" });
        var list = new GameDataList();
        foreach (var picture in pictures)
        {
            list.dataList.Add(Serve(picture));
        }

        ServeFile("catalogue/categories.json", JsonDocs.WriteBytes(categories));
        ServeFile("catalogue/category_1.json", JsonDocs.WriteBytes(list));
        ServeStartUpDocuments();
    }

    /// <summary>
    /// The other documents the home screen fetches at start: no ads, no daily pictures, no achievements, no news,
    /// and one featured page that is always active.
    /// </summary>
    public void ServeStartUpDocuments()
    {
        ServeFile("config/ad_config.json", "{\"listAdConfig\":[]}"u8.ToArray());
        ServeFile("config/ad_display.json", "{\"fullBeforePlay\":false,\"fullAfterPlay\":false}"u8.ToArray());
        ServeFile("catalogue/daily.json", "{\"dataList\":[]}"u8.ToArray());
        ServeFile("catalogue/achievements.json", "{\"achievements\":[]}"u8.ToArray());
        ServeFile("catalogue/pages.json", "{\"pages\":[{\"Title\":\"Welcome\",\"ItemKind\":1002,\"ActiveFrom\":0,\"ActiveEnd\":99991231}]}"u8.ToArray());
        ServeFile("catalogue/news.json", "{\"dataList\":[]}"u8.ToArray());
    }

    /// <summary>Stops the content server: requests to it are refused until <see cref="StartServer"/>.</summary>
    public void StopServer() => _server.StopAsync().GetAwaiter().GetResult();

    /// <summary>Starts the content server again on the same port, serving the same folder.</summary>
    public void StartServer() =>
        _server = ContentServer.StartAsync(new ContentServerOptions { ContentRoot = _content.Path, Port = _server.Port }).GetAwaiter().GetResult();

    public void ServeFile(string relativePath, byte[] bytes)
    {
        var full = Path.Combine(_content.Path, relativePath.Replace('/', Path.DirectorySeparatorChar));
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }

    public byte[] ServedFile(string relativePath) => File.ReadAllBytes(Path.Combine(_content.Path, relativePath.Replace('/', Path.DirectorySeparatorChar)));

    public void RemoveServedFile(string relativePath) => File.Delete(Path.Combine(_content.Path, relativePath.Replace('/', Path.DirectorySeparatorChar)));

    /// <summary>Stores the picture's files as a finished download would have left them.</summary>
    public GameData Store(GridPicture picture)
    {
        foreach (var (name, bytes) in picture.StoredFiles())
        {
            File.WriteAllBytes(DataPath(name), bytes);
        }

        return picture.Record(BaseUrl);
    }

    /// <summary>Loads the coloring screen for <paramref name="data"/> and steps until its load is over.</summary>
    public GameController Open(GameData data, bool startOver = false)
    {
        StartOpen(data, startOver);
        Host.StepUntil(() => GameController.instance is { } c && (c.gamePlaying || c.LoadError is not null || c.pictureCompleted), 2000, "the picture to load");
        return Controller;
    }

    public void StartOpen(GameData data, bool startOver = false)
    {
        GlobalGameState.pickedItem = data;
        GlobalGameState.requestReplay = startOver;
        Runtime.LoadScene(ColoringScreen.SceneIndex);
        Host.Step();
    }

    /// <summary>Opens the picture and waits until play starts with the first colour selected and the cover gone.</summary>
    public GameController OpenAndPlay(GameData data, bool startOver = false)
    {
        var controller = Open(data, startOver);
        Assert.Null(controller.LoadError);
        Host.StepUntil(() => controller.currentSelectedColor is not null, 120, "the first colour to be selected");
        Host.RunFor(1.0);
        return controller;
    }

    /// <summary>Taps the screen where texture pixel (x, y) of the picture is shown.</summary>
    public void TapPixel(int x, int y)
    {
        var point = Controller.TextureToScreen(x, y) ?? throw new InvalidOperationException($"Pixel ({x}, {y}) is not on screen.");
        Runtime.Tap(point);

        // A finger is lifted for at least a frame between two taps, as with any real hand.
        Host.Step();
    }

    public void ClickPaletteButton(int colorIndex)
    {
        var button = Controller.uiColors[colorIndex].colorGameObject ?? throw new InvalidOperationException($"Colour {colorIndex} has no palette button.");
        Runtime.Click(button);
    }

    /// <summary>Selects the colour and taps the centre of every region of it that is not painted yet.</summary>
    public void PaintColor(GridPicture picture, int colorIndex)
    {
        if (Controller.currentSelectedColor != Controller.uiColors[colorIndex])
        {
            ClickPaletteButton(colorIndex);
        }

        for (int j = 0; j < picture.Rows; j++)
        {
            for (int i = 0; i < picture.Columns; i++)
            {
                if (picture.ColorOf(i, j) == colorIndex)
                {
                    var (x, y) = picture.Centre(i, j);
                    TapPixel(x, y);
                }
            }
        }
    }

    /// <summary>Pictures the home grid shows; 0 while the home screen or its list is not up.</summary>
    public static int HomeItemCount => MainMenuController.instance?.grid?.listVisibleGameData.Count ?? 0;

    /// <summary>The home grid's cell of the picture ("Canvas/Grid/Content/item_{id}").</summary>
    public static Node HomeCell(int itemID) =>
        MainMenuController.instance?.grid?.Content.Find(VerticalListViewController.CellName(new GameData { itemID = itemID }))
        ?? throw new InvalidOperationException($"The home grid has no cell for picture {itemID}.");

    public static Vector2 Centre(Node node)
    {
        var r = node.GetScreenRect();
        return new Vector2(r.X + (r.Width / 2f), r.Y + (r.Height / 2f));
    }

    public void Dispose()
    {
        // Destroying the scenes runs OnDestroy, which clears the screens' static instances for the next test.
        var roots = new List<Node>();
        Runtime.GetRoots(roots);
        foreach (var root in roots)
        {
            root.DestroyImmediate();
        }

        Host.Dispose();
        _net.Dispose();
        Proxy?.Dispose();
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        ResetProcessState();
        _content.Dispose();
    }

    internal static void ResetProcessState()
    {
        GlobalData.ResetForTests();
        Game.Services.DeepLinks.DeepLinkInbox.Clear();
        GlobalGameState.selectedCategoryIndex = -1;
        GlobalGameState.selectedMenuIndex = -1;
        GlobalGameState.selectedGameItemIndex = -1;
        GlobalGameState.selectedMyArtIndex = 0;
        GlobalGameState.requestReplay = false;
        GlobalGameState.requestShowFullScreenAd = false;
        GlobalGameState.newGameFinished = false;
        GlobalGameState.dateOpenGame = "";
        GlobalGameState.pickedItem = null;

        // The rate-us cadence counts completions for the whole process: a test that finishes a picture must not
        // bring the next one's dialog up.
        GameController.totalFinishedGame = 0;
    }
}
