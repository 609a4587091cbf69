/*
 * Fills one pager card from its page and gives it a picture of its own. UpdateCard writes the
 * texts at once and starts AsyncLoadTexture, which tries the stored file first and the network
 * second, waiting on each step. Both routes end in Show, which takes over the decoded texture. The
 * card owns one texture at a time, held in _loaded, and ReleaseImage frees it when another
 * replaces it or the card is destroyed. A failed load leaves the picture as it was.
 */
using Chromavelle.Engine.Graphics;
using Chromavelle.Engine.Platform;
using Chromavelle.Engine.Scenes;
using Chromavelle.Engine.Tasks;
using Chromavelle.Engine.UI;
using Chromavelle.Game.Picture;

namespace Chromavelle.Game.Home;

/// <summary>One card of the featured pager: the page it shows, its image and texts, and its button.</summary>
public sealed class UIPageItem : Component
{
    public int itemIndex;
    public PageItem? pageItem;
    public Image? imageThumb;
    public Text? lbTitle;
    public Text? lbSubTitle;
    public Text? lbAction;
    public Button? btnOpen;

    /// <summary>Where relative card image addresses are resolved.</summary>
    public string? contentBaseUrl;

    /// <summary>
    /// Owned by this card and destroyed in ReleaseImage; null as long as no image of its own has
    /// been shown.
    /// </summary>
    private Texture2D? _loaded;

    /// <summary>True once the card shows its own image instead of the template's.</summary>
    public bool HasImage => _loaded is not null;

    /// <summary>
    /// Fills the card from its page. The image is the cached "thumb_{ItemID}" or a download of it; a card without an
    /// ID has no cache name of its own (every such card would share "thumb_0"), so its image is fetched each time.
    /// </summary>
    public void UpdateCard()
    {
        if (pageItem is not { } page)
        {
            return;
        }

        SetText(lbTitle, page.Title);
        SetText(lbSubTitle, page.SubTitle);
        SetText(lbAction, page.Action);
        // A null path turns caching off for this load: AsyncLoadTexture then skips the local read
        // and only decodes the download.
        string? file = page.ItemID > 0 ? Runtime.Services.DataPath(GameData.GetThumbUrl(page.ItemID)) : null;
        StartTask(AsyncLoadTexture(file), nameof(AsyncLoadTexture));
    }

    /// <summary>Shows the stored card image, or downloads it and stores it under <paramref name="filePath"/> when given.</summary>
    public IEnumerator<Wait> AsyncLoadTexture(string? filePath)
    {
        if (filePath is not null)
        {
            var local = WorkerOperation<GridImage>.Run(() => GridImageFile.ReadLocal(filePath, GridImageFile.Banner));
            yield return Wait.For(local);
            // A fault means the read itself threw, so the load ends here without trying the
            // network.
            if (local.Fault is { } fault)
            {
                Runtime.Log.Error($"Pager: reading '{Path.GetFileName(filePath)}' failed: {fault}");
                yield break;
            }

            // Loaded and StorageFault end the load. Damaged, and an outcome with no case here,
            // leave the switch and go on to the download.
            switch (local.Result.Outcome)
            {
                case GridImageOutcome.Loaded:
                    Show(local.Result.Texture!);
                    yield break;
                case GridImageOutcome.StorageFault:
                    // Stopping here matters: a download would go to StoreDownload with this same
                    // path, and the file is meant to stay as it is.
                    Runtime.Log.Warn($"Pager: '{Path.GetFileName(filePath)}' cannot be read and is left as it is: {local.Result.Problem}");
                    yield break;
                case GridImageOutcome.Damaged:
                    Runtime.Log.Warn($"Pager: '{Path.GetFileName(filePath)}' is damaged ({local.Result.Problem}); it is fetched again.");
                    break;
            }
        }

        var url = pageItem?.ThumbUrl;
        if (!HomeUrls.TryResolve(url, contentBaseUrl, out var uri))
        {
            // A page with no image address is normal and ends quietly; only a non-empty address
            // that cannot be resolved is logged.
            if (!string.IsNullOrEmpty(url))
            {
                Runtime.Log.Warn($"Pager: card image '{url}' is not an http or https address; the card keeps its template image.");
            }

            yield break;
        }

        var request = Runtime.Services.Http.Get(uri.AbsoluteUri);
        yield return Wait.For(request);
        if (!request.IsSuccess)
        {
            Runtime.Log.Info($"Pager: {uri.AbsoluteUri} failed ({request.Result} {request.StatusCode} {request.Error}); the card keeps its template image.");
            yield break;
        }

        var body = request.Data;
        // Without a path the body is only decoded. With one, StoreDownload does the work and may
        // report a StoreProblem beside a usable texture.
        var decoded = WorkerOperation<GridImage>.Run(() => filePath is null ? Decode(body) : GridImageFile.StoreDownload(filePath, body, GridImageFile.Banner));
        yield return Wait.For(decoded);
        if (decoded.Fault is { } decodeFault)
        {
            Runtime.Log.Error($"Pager: the card image {uri.AbsoluteUri} could not be used: {decodeFault}");
            yield break;
        }

        var result = decoded.Result;
        if (result.Outcome != GridImageOutcome.Loaded)
        {
            Runtime.Log.Warn($"Pager: {uri.AbsoluteUri} is not used as a card image: {result.Problem}.");
            yield break;
        }

        // A failed store does not cost the card its picture: the warning is logged and the texture
        // is still shown, though it may have to be downloaded again next time.
        if (result.StoreProblem is { } storeProblem)
        {
            Runtime.Log.Warn($"Pager: the card image could not be stored: {storeProblem}");
        }

        Show(result.Texture!);
    }

    /// <summary>Frees the card's own image; the template image shows again.</summary>
    public void ReleaseImage()
    {
        if (_loaded is null)
        {
            return;
        }

        // The sprite is detached before its texture is destroyed, so the image never refers to a
        // freed texture.
        if (imageThumb is not null)
        {
            imageThumb.Sprite = null;
        }

        _loaded.Destroy();
        _loaded = null;
    }

    protected override void OnDestroy() => ReleaseImage();

    /// <summary>
    /// Decodes a body that has no cache file. An empty body or one that is neither PNG nor JPEG is
    /// rejected before the decoder sees it.
    /// </summary>
    private static GridImage Decode(byte[]? body)
    {
        if (body is null || body.Length == 0 || !GridImageFile.IsPngOrJpeg(body))
        {
            return new GridImage(GridImageOutcome.Rejected, Problem: "the body is not a PNG or JPEG image");
        }

        try
        {
            return new GridImage(GridImageOutcome.Loaded, PictureFile.Parse("card", () => ImageCodec.Decode(body, GridImageFile.Banner, FilterMode.Bilinear)));
        }
        catch (PictureFileException ex)
        {
            // A picture that cannot be parsed becomes a Rejected result with its reason, which the
            // caller logs as a warning rather than as a fault of the worker.
            return new GridImage(GridImageOutcome.Rejected, Problem: PictureFile.Reason(ex));
        }
    }

    /// <summary>
    /// Takes ownership of the texture: it is either kept in _loaded or destroyed here, so callers
    /// must not use it afterwards.
    /// </summary>
    private void Show(Texture2D texture)
    {
        // The card may have been destroyed while the load was waiting, and then nothing else would
        // free the texture.
        if (IsDestroyed || imageThumb is null)
        {
            texture.Destroy();
            return;
        }

        // The old texture must go before _loaded is reassigned; the other way round, ReleaseImage
        // would destroy the new one.
        ReleaseImage();
        _loaded = texture;
        imageThumb.Sprite = Util.CreateSprite(texture);
        imageThumb.Color = Color.White;
    }

    private static void SetText(Text? text, string? value)
    {
        if (text is not null)
        {
            // A missing value becomes an empty string, so text from the template or an earlier
            // page does not stay on the card.
            text.Value = value ?? "";
        }
    }
}
