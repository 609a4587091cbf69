/*
 * Sets up the home grid on a headless runtime, for callers that scroll it and measure. The
 * constructor stores the thumbnails first, then loads the scene, and only then hands the grid its
 * list, because the grid exists only once the scene callback has run. Afterwards callers alternate
 * ScrollTo, which moves the list and runs one frame, with Settle, which runs frames until the
 * loads that frame started are done. Dispose must come last, as it removes the scene and the
 * folder.
 */
using System.Numerics;
using Chromavelle.Engine.Graphics;
using Chromavelle.Engine.Platform;
using Chromavelle.Engine.Runtime;
using Chromavelle.Engine.Scenes;
using Chromavelle.Engine.Tasks;
using Chromavelle.Engine.UI;
using Chromavelle.Game.Home;
using Chromavelle.Game.Picture;
using Chromavelle.TestSupport;

namespace Chromavelle.Benchmarks.Home;

/// <summary>
/// The home grid on a phone screen showing one category of <see cref="ENTRIES"/> pictures whose thumbnails
/// (450² PNGs, as the cells are about that size) are already stored, so scrolling reads and decodes them lazily.
/// </summary>
internal sealed class GridSession : IDisposable
{
    public const int ENTRIES = 500;
    public const int THUMB_SIDE = 450;

    private readonly TempFolder _folder = new();
    private readonly FixedStepClock _clock = new(1.0 / 60.0);

    public GridSession()
    {
        var texture = new Texture2D(THUMB_SIDE, THUMB_SIDE);
        var pixels = texture.WriteAll();
        for (int i = 0; i < pixels.Length; i++)
        {
            // Gives the image varying content from the pixel index: i = 1000 yields red 1000 % 251
            // = 247 and green 1000 / 450 % 241 = 2.
            pixels[i] = new Color32((byte)(i % 251), (byte)(i / THUMB_SIDE % 241), 90, 255);
        }

        var png = ImageCodec.EncodePng(texture, 1);
        var list = new List<GameData>();
        for (int id = 1; id <= ENTRIES; id++)
        {
            // Every picture gets the same PNG bytes, but in a file of its own, so each cell still
            // has its own read and decode.
            File.WriteAllBytes(Path.Combine(_folder.Path, GameData.GetThumbUrl(id)), png);
            list.Add(new GameData { itemID = id, itemKind = GameData.ITEM_KIND_FREE_MEDIUM, thumbUrl = "http://127.0.0.1:9/thumbs/" + id + ".png" });
        }

        // The data directory is the folder just filled, and the HTTP client refuses requests, so
        // thumbnails have to come from disk.
        Runtime = new GameRuntime(_clock, new PlatformServices
        {
            Log = new MemoryLog(),
            Http = new FakeHttpClient { RefuseRequests = true },
            Preferences = new MemoryPreferences(),
            DataDirectory = _folder.Path,
            Screen = new DeviceScreen(DeviceProfile.Phone),
        });
        UiSystem.AddTo(Runtime);
        Runtime.RegisterScene(0, "Home", scene =>
        {
            var canvas = scene.CreateRoot("Canvas");
            canvas.AddComponent<UiCanvas>();
            Grid = VerticalListViewTemplates.Build(canvas, tablet: false);
        });
        Runtime.LoadScene(0);
        Step();
        Grid.PrepareListGameData(list, 50);
        Grid.EnableScrollHanlder();
        Settle();
    }

    public GameRuntime Runtime { get; }

    public VerticalListViewController Grid { get; private set; } = null!;

    /// <summary>One frame, as the host runs it.</summary>
    public void Step()
    {
        Runtime.Step();
        // The clock moves after the frame, so the first frame runs at the clock's starting time
        // and each later one 1/60 s further on.
        _clock.Advance();
    }

    public void ScrollTo(float position)
    {
        Grid.Node.AnchoredPosition = new Vector2(0, position);
        Step();
    }

    /// <summary>Frames until no thumbnail load is left, waiting for the workers as the headless host does.</summary>
    public void Settle()
    {
        // The frame cap ends the loop even if loads remain, so returning is no proof that the
        // count reached zero.
        for (int frames = 0; frames < 100_000 && Grid.currentLoadImageTask.Count > 0; frames++)
        {
            if (Runtime.Tasks.FindUnfinishedOperation(static op => op is WorkerOperation) is { } op)
            {
                // Waits for the worker outside the frame loop instead of spinning through empty
                // frames, for at most 10 seconds; the Step below then lets the runtime take up the
                // result.
                SpinWait.SpinUntil(() => op.IsDone, TimeSpan.FromSeconds(10));
            }

            Step();
        }
    }

    /// <summary>Cells holding a thumbnail texture right now.</summary>
    public int TexturedCells()
    {
        int count = 0;
        foreach (var position in Grid.listItemPositions)
        {
            if (position.already)
            {
                count++;
            }
        }

        return count;
    }

    public void Dispose()
    {
        var roots = new List<Node>();
        Runtime.GetRoots(roots);
        foreach (var root in roots)
        {
            root.DestroyImmediate();
        }

        // Deleted after the nodes are destroyed, since the folder is also the runtime's data
        // directory.
        _folder.Dispose();
    }
}
