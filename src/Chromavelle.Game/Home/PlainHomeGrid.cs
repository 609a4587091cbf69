/*
 * Shows pictures as tappable cells and reports taps and scrolling to a delegate. Preparing a list
 * first clears the old cells, then filters the entries into the visible list, builds cells for
 * them and starts a task that fills in thumbnails over later frames. A cell's button passes its
 * index in that visible list, so the list must stay unchanged while its cells exist. Scroll
 * reporting is a separate per-frame check, which runs once the handler has been enabled.
 */
using System.Globalization;
using System.Numerics;
using Chromavelle.Engine.Graphics;
using Chromavelle.Engine.IO;
using Chromavelle.Engine.Platform;
using Chromavelle.Engine.Scenes;
using Chromavelle.Engine.Tasks;
using Chromavelle.Engine.UI;
using Chromavelle.Game.Picture;
using Chromavelle.Game.Services;

namespace Chromavelle.Game.Home;

/// <summary>
/// A plain grid for the home screen: one cell per shown entry under the scroll content, named "Picture {itemID}",
/// thumbnails read from "thumb_{0}" or downloaded once, a few per frame. Month rows get no cell.
/// </summary>
public sealed class PlainHomeGrid : Component, IHomeGrid
{
    private const int ThumbnailsPerFrame = 3;

    public float cellSize = 320f;

    public ScrollView? scrollView;

    /// <summary>
    /// Entries that survived filtering, month rows included; the indexes given to the delegate and
    /// taken as visibleIndex count in this list.
    /// </summary>
    private readonly List<GameData> _visible = [];
    private readonly List<(GameData Data, Image Image)> _pendingThumbs = [];
    private readonly Dictionary<int, Node> _cells = [];
    private GridLayoutGroup? _layout;
    private bool _enableScroll;
    /// <summary>
    /// Content offset at the last check in Update; the next delta is measured from it.
    /// </summary>
    private float _savedPosition;
    private FrameTask? _thumbTask;

    public bool enableHideColored { get; set; } = true;

    public IHomeGridDelegate? gridDelegate { get; set; }

    public IReadOnlyList<GameData> VisibleItems => _visible;

    public float ContentPosition => scrollView?.ContentPosition.Y ?? 0f;

    /// <summary>
    /// Gives null for month rows and hidden finished pictures, which have no cell, and for a cell
    /// already destroyed.
    /// </summary>
    public Node? FindCell(int itemID) => _cells.TryGetValue(itemID, out var cell) && !cell.IsDestroyed ? cell : null;

    public void PrepareListGameData(List<GameData> gameDatas, int topPadding)
    {
        ArgumentNullException.ThrowIfNull(gameDatas);
        Clean();
        Layout.Padding = new RectOffset(30, 30, Math.Max(0, topPadding), 40);
        // Finished pictures are dropped only when both this grid and the user's setting ask for
        // it; with no settings instance they stay.
        bool hide = enableHideColored && SettingsController.instance is { hideColored: true };
        foreach (var data in gameDatas)
        {
            if (data is null || (hide && data.isFinished))
            {
                continue;
            }

            _visible.Add(data);
            if (data.itemKind != GameData.ITEM_KIND_MONTH)
            {
                AddCell(data, _visible.Count - 1);
            }
        }

        if (scrollView is not null)
        {
            scrollView.ContentPosition = Vector2.Zero;
        }

        // The earlier task works on cells that Clean has just destroyed, so it is stopped before a
        // new one starts.
        _thumbTask?.Stop();
        _thumbTask = StartTask(AsyncLoadThumbnails(), nameof(AsyncLoadThumbnails));
    }

    public void PrepareListGameData(List<GameData> gameDatas, int topPadding, int visibleIndex)
    {
        PrepareListGameData(gameDatas, topPadding);
        _enableScroll = true;
        if (scrollView is null || visibleIndex < 0 || visibleIndex >= _visible.Count)
        {
            return;
        }

        // Integer division rounds down to the row. With 3 columns, cellSize 320 and a vertical
        // spacing of 20, index 7 gives row 2 and y = 680.
        int columns = Math.Max(1, Layout.ConstraintCount);
        float row = visibleIndex / columns;
        float y = row * (cellSize + Layout.Spacing.Y);
        scrollView.ContentPosition = new Vector2(0f, y);
        // Saved as well, so that the jump is not reported to the delegate as a scroll.
        _savedPosition = y;
    }

    public void Clean()
    {
        foreach (var cell in _cells.Values)
        {
            // The grid decoded these textures itself and must release them; each is detached first
            // so that no image refers to a destroyed texture.
            if (cell.GetComponent<Image>() is { Texture: { } texture } image)
            {
                image.Texture = null;
                texture.Destroy();
            }

            cell.DestroyImmediate();
        }

        _cells.Clear();
        _visible.Clear();
        _pendingThumbs.Clear();
    }

    public void DisableScrollHanlder()
    {
        scrollView?.StopMovement();
        _enableScroll = false;
    }

    public void EnableScrollHanlder() => _enableScroll = true;

    protected override void Update()
    {
        if (!_enableScroll)
        {
            return;
        }

        float position = ContentPosition;
        float delta = position - _savedPosition;
        // The saved position advances even below this threshold, so a drift of 0.05 per frame is
        // not added up and goes unreported.
        if (MathF.Abs(delta) >= 0.1f)
        {
            gridDelegate?.OnScroll(delta);
        }

        _savedPosition = position;
    }

    protected override void OnDestroy() => Clean();

    private GridLayoutGroup Layout => _layout ??= Node.GetComponent<GridLayoutGroup>() ?? throw new InvalidOperationException("The grid content has no grid layout.");

    private void AddCell(GameData data, int index)
    {
        var cell = Node.CreateChild("Picture " + data.itemID.ToString(CultureInfo.InvariantCulture));
        cell.SizeDelta = new Vector2(cellSize, cellSize);
        var image = cell.AddComponent<Image>();
        image.Color = Color.White;
        image.PreserveAspect = true;
        if (data.isFinished)
        {
            var mark = cell.CreateChild("Finished");
            mark.Place(new Vector2(1f, 0f), new Vector2(-40f, 40f), new Vector2(56f, 56f));
            mark.AddComponent<Image>().Color = new Color(0.3f, 0.75f, 0.45f, 1f);
        }

        var button = cell.AddComponent<Button>();
        button.TargetGraphic = image;
        // The delegate is read at the time of the tap, so it may be assigned after the cells are
        // built.
        button.OnClick += () => gridDelegate?.OnItemSelected(index, cell);
        _cells[data.itemID] = cell;
        _pendingThumbs.Add((data, image));
    }

    /// <summary>Thumbnails are fetched once into "thumb_{0}" and then read locally.</summary>
    private IEnumerator<Wait> AsyncLoadThumbnails()
    {
        // A copy, because Clean empties the pending list and may run while this task waits between
        // frames.
        var pending = _pendingThumbs.ToArray();
        int shown = 0;
        foreach (var (data, image) in pending)
        {
            var path = Runtime.Services.DataPath(data.GetThumbUrl());
            if (!File.Exists(path) && WebUrl.TryParse(data.thumbUrl, out var uri))
            {
                var operation = Runtime.Services.Http.Get(uri.AbsoluteUri);
                yield return Wait.For(operation);
                // The file is checked again because it may have appeared during the download; an
                // existing one is kept.
                if (operation.IsSuccess && operation.Data is { Length: > 0 } body && LooksLikeImage(body) && !File.Exists(path))
                {
                    TryStore(path, body);
                }
            }

            // The cell may have been destroyed during the wait; a texture set on it then would be
            // missed by Clean.
            if (File.Exists(path) && !image.IsDestroyed && !image.Node.IsDestroyed)
            {
                try
                {
                    image.Texture = ImageCodec.Decode(File.ReadAllBytes(path), FilterMode.Bilinear);
                }
                catch (Exception ex) when (ex is IOException or InvalidDataException)
                {
                    Runtime.Log.Warn($"Thumbnail of picture {data.itemID} cannot be shown: {ex.Message}");
                }
            }

            // Counts failed entries too: the task pauses after the 3rd, 6th, 9th and so on.
            if (++shown % ThumbnailsPerFrame == 0)
            {
                yield return Wait.NextFrame;
            }
        }
    }

    /// <summary>
    /// Accepts the opening bytes of PNG or JPEG. A stored file stops further downloads, so an error
    /// page saved as a thumbnail would stay.
    /// </summary>
    private static bool LooksLikeImage(ReadOnlySpan<byte> body) =>
        body.StartsWith((ReadOnlySpan<byte>)[0x89, 0x50, 0x4E, 0x47]) || body.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xD8, 0xFF]);

    /// <summary>
    /// A failed write is logged and the loop goes on; with no file stored, a later prepare tries
    /// the download again.
    /// </summary>
    private void TryStore(string path, byte[] body)
    {
        try
        {
            AtomicFile.WriteAllBytes(path, body);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Runtime.Log.Warn($"'{Path.GetFileName(path)}' could not be stored: {ex.Message}");
        }
    }
}
