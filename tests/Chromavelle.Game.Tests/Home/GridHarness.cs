/*
 * Sets up the home grid alone on a test canvas and gives tests the means to fill, scroll and
 * inspect it. The usual path is to serve or write thumbnails, call Show with a list, then Settle,
 * and read the cells. Server answers come from a scripted client and cached thumbnails from the
 * rig's data folder, so a test decides which source has an image. Frames run only when a method
 * here or the test steps the rig.
 */
using System.Globalization;
using Chromavelle.Engine.Graphics;
using Chromavelle.Engine.Scenes;
using Chromavelle.Engine.Tasks;
using Chromavelle.Engine.UI;
using Chromavelle.Game.Home;
using Chromavelle.Game.Picture;
using Chromavelle.Game.Tests.Services;

namespace Chromavelle.Game.Tests.Home;

/// <summary>The home grid on a phone-sized (or given) screen, with a scripted content server and a temp data folder.</summary>
internal sealed class GridHarness : IDisposable
{
    public const string THUMB_BASE = "http://content.test/thumbs/";

    /// <summary>
    /// Http can be passed to the rig here because property initialisers run before the constructor
    /// body. The canvas limits are set before the grid is built and the first frame runs, so the
    /// grid starts with its final size.
    /// </summary>
    public GridHarness(int screenWidth = 1080, int screenHeight = 1920, float referenceWidth = UiCanvas.PhoneReferenceWidth, bool tablet = false, float dpi = 420f, float minimumHeight = 0f)
    {
        Rig = new TestRig(screenWidth: screenWidth, screenHeight: screenHeight, http: Http);
        Rig.Screen.Dpi = dpi;
        Canvas = Rig.CreateCanvas();
        var canvas = Canvas.GetComponent<UiCanvas>()!;
        canvas.MinimumHeight = minimumHeight;
        canvas.ReferenceWidth = referenceWidth;
        Grid = VerticalListViewTemplates.Build(Canvas, tablet);
        Rig.Step();
    }

    public TestRig Rig { get; }

    public FakeHttpClient Http { get; } = new();

    public Node Canvas { get; }

    public VerticalListViewController Grid { get; }

    public ScrollView Scroll => Grid.scrollRect!;

    public static string ThumbUrl(int id) => THUMB_BASE + id.ToString(CultureInfo.InvariantCulture) + ".png";

    /// <summary>
    /// The addresses derive from the ID, so ServeThumbs can find the same thumbnail address again
    /// from the ID alone.
    /// </summary>
    public static GameData Picture(int id, int kind = GameData.ITEM_KIND_FREE_MEDIUM, bool finished = false, int day = -1) =>
        new() { itemID = id, itemKind = kind, isFinished = finished, day = day, thumbUrl = ThumbUrl(id), imageUrl = "http://content.test/images/" + id.ToString(CultureInfo.InvariantCulture) + ".png" };

    public static List<GameData> Pictures(int count, int firstId = 1)
    {
        var list = new List<GameData>();
        for (int i = 0; i < count; i++)
        {
            list.Add(Picture(firstId + i));
        }

        return list;
    }

    /// <summary>A small PNG of one colour, told apart by its red channel.</summary>
    public static byte[] Png(byte red, int size = 8)
    {
        var texture = new Texture2D(size, size);
        texture.Fill(new Color32(red, 40, 60, 255));
        // PNG is lossless, so ThumbRed reads back exactly the red value given here, and a test can
        // tell which source an image came from.
        return ImageCodec.EncodePng(texture);
    }

    /// <summary>
    /// All pictures in the list get the same red; call it again with another value to tell groups
    /// apart.
    /// </summary>
    public void ServeThumbs(IEnumerable<GameData> list, byte red = 200)
    {
        foreach (var data in list)
        {
            Http.AddResponse(ThumbUrl(data.itemID), Png(red));
        }
    }

    /// <summary>
    /// The place where the game looks for a cached thumbnail; WriteThumb puts one there before a
    /// cell asks for it.
    /// </summary>
    public string ThumbPath(int id) => Path.Combine(Rig.DataDirectory, GameData.GetThumbUrl(id));

    public void WriteThumb(int id, byte[] bytes) => File.WriteAllBytes(ThumbPath(id), bytes);

    /// <summary>
    /// Null when the grid has no node for this ID at the moment; cells are found by their node
    /// name, "item_" and the ID.
    /// </summary>
    public ItemDataSource? Cell(int id) => Grid.Node.Find("item_" + id.ToString(CultureInfo.InvariantCulture))?.GetComponent<ItemDataSource>();

    public List<ItemDataSource> Cells()
    {
        var cells = new List<ItemDataSource>();
        foreach (var child in Grid.Node.Children)
        {
            // Children without a data source are not picture cells and are skipped.
            if (child.GetComponent<ItemDataSource>() is { } source)
            {
                cells.Add(source);
            }
        }

        return cells;
    }

    /// <summary>The red channel of the thumbnail on a cell, or null when it shows none.</summary>
    public static int? ThumbRed(ItemDataSource? cell) => cell?.imgThumb?.Sprite is { } sprite ? sprite.Texture.GetPixel32(0, 0).R : null;

    public void Show(List<GameData> list, int topPadding = 50)
    {
        // The list is prepared before the scroll handler is enabled, so scrolling has cells to
        // work on.
        Grid.PrepareListGameData(list, topPadding);
        Grid.EnableScrollHanlder();
    }

    /// <summary>Moves the list (as a wheel step or a jump does, without velocity) and runs a frame.</summary>
    public void ScrollTo(float position)
    {
        Grid.Node.AnchoredPosition = new System.Numerics.Vector2(0, position);
        Rig.Step();
    }

    /// <summary>Runs frames until no thumbnail load is left, waiting for worker threads in between.</summary>
    public void Settle()
    {
        // This is real time, not the rig's clock, because worker threads run independently of the
        // frames.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        for (int frames = 0; frames < 10_000; frames++)
        {
            // Both conditions are needed: a load can still be listed after its worker has
            // finished, and a worker can still run when no load is listed.
            if (Grid.currentLoadImageTask.Count == 0 && Rig.Runtime.Tasks.FindUnfinishedOperation(static op => op is WorkerOperation) is null)
            {
                return;
            }

            if (Rig.Runtime.Tasks.FindUnfinishedOperation(static op => op is WorkerOperation) is { } op)
            {
                // Waiting without frames keeps the frame count low; the step below then lets the
                // game code take up the finished result.
                SpinWait.SpinUntil(() => op.IsDone, deadline - DateTime.UtcNow);
            }

            Rig.Step();
            if (DateTime.UtcNow > deadline)
            {
                break;
            }
        }

        // Reached after 20 seconds or 10,000 frames, so a stuck load fails the test instead of
        // hanging it.
        throw new TimeoutException($"Thumbnail loads still running: {Grid.currentLoadImageTask.Count}.");
    }

    public void Dispose() => Rig.Dispose();
}
