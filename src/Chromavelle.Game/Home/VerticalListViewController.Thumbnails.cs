/*
 * Loads cell pictures on demand and frees them once their positions are far from the active range.
 * A queued task is registered by picture ID and then reads the stored file on a worker, falls back
 * to a download, and hands the texture to its cell. Since the list can scroll during each wait,
 * the task checks its cell again before it fetches and before it attaches. The positions' loaded
 * flags and the textured span are shared state: attaching sets them, cleaning clears and narrows
 * them.
 */
using Chromavelle.Engine.Platform;
using Chromavelle.Engine.Scenes;
using Chromavelle.Engine.Tasks;
using Chromavelle.Game.Picture;

namespace Chromavelle.Game.Home;

public sealed partial class VerticalListViewController
{
    // The span of positions that may hold a texture, so the release scan never walks the whole list.
    private int _texturedLow = int.MaxValue;
    /// <summary>
    /// The span is inclusive and is empty at int.MaxValue to -1, so the first Math.Min and Math.Max
    /// in Attach put both ends on one index: attaching at 5 gives 5 to 5.
    /// </summary>
    private int _texturedHigh = -1;

    /// <summary>
    /// Picks the size limit, the target image and the loaded flag. Thumb and PackThumb fill the
    /// same image but set different flags, as a pack row tracks its thumbnail apart from its
    /// banner.
    /// </summary>
    private enum ImageSlot
    {
        Thumb,
        PackThumb,
        Banner,
    }

    /// <summary>Puts a thumbnail (and a pack's banner) on a cell: the stored file, else a download.</summary>
    public IEnumerator<Wait> AsyncLoadTexture(LoadImageTask task)
    {
        ArgumentNullException.ThrowIfNull(task);
        yield return Wait.OneFrameTime;
        var data = task.gameData;
        if (!IsPackRow(data.itemKind))
        {
            if (IsShowing(task))
            {
                yield return Wait.For(LoadImage(task, data.GetThumbUrl(), data.thumbUrl, ImageSlot.Thumb));
            }
        }
        else
        {
            // The two pictures load one after the other, and each asks IsShowing afresh because
            // the row may have scrolled off meanwhile. That check must come first, as it also
            // proves the index lies within listItemPositions.
            if (IsShowing(task) && !listItemPositions[task.itemIndex].alreadyLoadThumb)
            {
                yield return Wait.For(LoadImage(task, data.GetThumbUrl(), data.thumbUrl, ImageSlot.PackThumb));
            }

            if (IsShowing(task) && !listItemPositions[task.itemIndex].alreadyLoadBanner)
            {
                yield return Wait.For(LoadImage(task, data.GetImageUrl(), data.imageUrl, ImageSlot.Banner));
            }
        }

        yield return Wait.OneFrameTime;
        // A newer task for the same picture may have replaced this one in the dictionary; removing
        // by ID alone would drop the newer task's entry.
        if (currentLoadImageTask.TryGetValue(data.itemID, out var current) && ReferenceEquals(current, task))
        {
            currentLoadImageTask.Remove(data.itemID);
        }
    }

    private void QueueLoadingImageTask(ItemDataSource cell)
    {
        if (cell.gameData is not { } data)
        {
            return;
        }

        var task = new LoadImageTask { itemIndex = cell.itemIndex, targetObject = cell.Node, gameData = data };
        currentLoadImageTask[data.itemID] = task;
        StartTask(AsyncLoadTexture(task), nameof(AsyncLoadTexture));
    }

    // A load touches its cell only while the cell is in the active range and active.
    private bool IsShowing(LoadImageTask task) =>
        task.targetObject is { IsDestroyed: false, ActiveInHierarchy: true } cell
        && task.itemIndex >= firstVisibleIndex && task.itemIndex <= lastVisibleIndex
        && task.itemIndex < listItemPositions.Count && ReferenceEquals(listItemPositions[task.itemIndex].go, cell);

    /// <summary>
    /// Tries the stored file first and the network second. Only a Loaded outcome reaches Attach, so
    /// after any other end the position's loaded flag is as it was.
    /// </summary>
    private IEnumerator<Wait> LoadImage(LoadImageTask task, string fileName, string? url, ImageSlot slot)
    {
        string path = Runtime.Services.DataPath(fileName);
        var limit = slot == ImageSlot.Banner ? GridImageFile.Banner : PictureFile.Thumbnail;
        var local = WorkerOperation<GridImage>.Run(() => GridImageFile.ReadLocal(path, limit));
        yield return Wait.For(local);
        if (local.Fault is { } localFault)
        {
            Runtime.Log.Error($"Grid: reading '{fileName}' failed: {localFault}");
            yield break;
        }

        var result = local.Result;
        switch (result.Outcome)
        {
            case GridImageOutcome.Loaded:
                Attach(task, slot, result.Texture!);
                yield break;
            case GridImageOutcome.StorageFault:
                Runtime.Log.Warn($"Grid: '{fileName}' cannot be read and is left as it is: {result.Problem}");
                yield break;
            // The break leaves the switch, not the coroutine, so a damaged file goes on to the
            // download below, as does any outcome that has no case here.
            case GridImageOutcome.Damaged:
                Runtime.Log.Warn($"Grid: '{fileName}' is damaged ({result.Problem}); it is deleted and fetched again.");
                if (result.StoreProblem is { } deleteProblem)
                {
                    Runtime.Log.Warn($"Grid: '{fileName}' could not be deleted: {deleteProblem}");
                }

                break;
        }

        if (!WebUrl.TryParse(url, out var uri))
        {
            if (!string.IsNullOrEmpty(url))
            {
                Runtime.Log.Warn($"Grid: '{url}' for '{fileName}' is not an http or https address; nothing is fetched.");
            }

            yield break;
        }

        // A cell that left the band meanwhile fetches when it comes back.
        if (!IsShowing(task))
        {
            yield break;
        }

        var request = Runtime.Services.Http.Get(uri.AbsoluteUri);
        yield return Wait.For(request);
        if (!request.IsSuccess)
        {
            Runtime.Log.Info($"Grid: {uri.AbsoluteUri} failed ({request.Result} {request.StatusCode} {request.Error}); '{fileName}' stays as it is.");
            yield break;
        }

        var body = request.Data;
        var stored = WorkerOperation<GridImage>.Run(() => GridImageFile.StoreDownload(path, body, limit));
        yield return Wait.For(stored);
        if (stored.Fault is { } storeFault)
        {
            Runtime.Log.Error($"Grid: storing '{fileName}' failed: {storeFault}");
            yield break;
        }

        result = stored.Result;
        if (result.Outcome != GridImageOutcome.Loaded)
        {
            Runtime.Log.Warn($"Grid: {uri.AbsoluteUri} is not kept as '{fileName}': {result.Problem}.");
            yield break;
        }

        // A Loaded result can still carry a store problem: the texture is usable although the file
        // was not written, so it is shown all the same.
        if (result.StoreProblem is { } storeProblem)
        {
            Runtime.Log.Warn($"Grid: '{fileName}' could not be stored: {storeProblem}");
        }

        Attach(task, slot, result.Texture!);
    }

    /// <summary>
    /// Takes over the texture: it ends up either in the cell's ItemDataSource, which replaces or
    /// releases it later, or destroyed on an early return.
    /// </summary>
    private void Attach(LoadImageTask task, ImageSlot slot, Engine.Graphics.Texture2D texture)
    {
        // IsShowing also establishes that targetObject is not null and that the index is in the
        // list; the code below relies on both.
        if (!IsShowing(task) || task.targetObject!.GetComponent<ItemDataSource>() is not { } source)
        {
            texture.Destroy();
            return;
        }

        var position = listItemPositions[task.itemIndex];
        var image = slot == ImageSlot.Banner ? source.imgBanner : source.imgThumb;
        if (image is null)
        {
            texture.Destroy();
            return;
        }

        if (slot == ImageSlot.Banner)
        {
            source.loadedBanner?.Destroy();
            source.loadedBanner = texture;
        }
        else
        {
            source.loadedThumb?.Destroy();
            source.loadedThumb = texture;
        }

        image.Sprite = Util.CreateSprite(texture);
        switch (slot)
        {
            case ImageSlot.Thumb:
                position.already = true;
                break;
            case ImageSlot.PackThumb:
                position.alreadyLoadThumb = true;
                break;
            default:
                position.alreadyLoadBanner = true;
                break;
        }

        _texturedLow = Math.Min(_texturedLow, task.itemIndex);
        _texturedHigh = Math.Max(_texturedHigh, task.itemIndex);
    }

    /// <summary>Frees the thumbnails of positions <see cref="PADDING_ITEM_REMOVE_TEXTURE"/> or more outside the active range.</summary>
    private void CleanTexture()
    {
        if (_texturedHigh < 0)
        {
            return;
        }

        // Positions on either bound are released too. With an active range of 20 to 27, keepLow is
        // 10 and keepHigh is 37, so textures at 11 to 36 stay.
        int keepLow = firstVisibleIndex - PADDING_ITEM_REMOVE_TEXTURE;
        int keepHigh = lastVisibleIndex + PADDING_ITEM_REMOVE_TEXTURE;
        int high = Math.Min(_texturedHigh, listItemPositions.Count - 1);
        for (int i = Math.Min(keepLow, high); i >= _texturedLow && i >= 0; i--)
        {
            ReleasePosition(listItemPositions[i]);
        }

        for (int i = Math.Max(keepHigh, _texturedLow); i <= high; i++)
        {
            ReleasePosition(listItemPositions[i]);
        }

        _texturedLow = Math.Max(_texturedLow, keepLow + 1);
        _texturedHigh = Math.Min(high, keepHigh - 1);
        // After a long jump nothing textured remains: a span of 0 to 7 with keepLow at 90 becomes
        // 91 to 7, so both ends go back to their empty marks.
        if (_texturedLow > _texturedHigh)
        {
            _texturedLow = int.MaxValue;
            _texturedHigh = -1;
        }
    }

    private static void ReleasePosition(ItemPosition position)
    {
        if (!position.HasTexture)
        {
            return;
        }

        if (position.go?.GetComponent<ItemDataSource>() is { } source)
        {
            ReleaseImages(source);
        }

        // Cleared even when the position has no cell. AsyncLoadTexture tests the two pack flags,
        // so a flag left set would keep a released pack picture from being loaded again.
        position.already = false;
        position.alreadyLoadThumb = false;
        position.alreadyLoadBanner = false;
    }

    private static void ReleaseImages(ItemDataSource source) => source.ReleaseLoadedImages();
}
