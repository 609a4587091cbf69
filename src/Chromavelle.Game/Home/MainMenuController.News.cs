/*
 * Fills the news panel from GlobalData.newsDataList, loads a picture for each entry and opens an
 * entry's page when its button is tapped. BuildNewsItems clears the old items, builds new ones and
 * starts one AsyncLoadNewsImage per item. NewsItemDataSource ties a node to its entry through
 * itemIndex and marks with isLoadTexture that its picture was downloaded. ReleaseNewsImages relies
 * on that mark, both when items are rebuilt and before the coloring screen loads.
 */
using Chromavelle.Engine.Graphics;
using Chromavelle.Engine.Scenes;
using Chromavelle.Engine.Tasks;
using Chromavelle.Engine.UI;
using Chromavelle.Game.Picture;
using Chromavelle.Game.Screens;

namespace Chromavelle.Game.Home;

// The news panel: one item per news entry, its picture downloaded once shown, its button opening the entry's page.
public sealed partial class MainMenuController
{
    public void BuildNewsItems()
    {
        // Clearing comes before the check for data, so a missing list leaves an empty panel and
        // not the old items.
        ClearNewsItems();
        if (scrollListNews is null || GlobalData.newsDataList?.dataList is not { } entries)
        {
            return;
        }

        for (int i = 0; i < entries.Count; i++)
        {
            var newsItem = entries[i];
            var node = HomeScreen.BuildNewsItem(scrollListNews, i);
            var source = node.GetComponent<NewsItemDataSource>()!;
            if (source.lbTitle is not null)
            {
                source.lbTitle.Value = newsItem.title ?? "";
            }

            if (source.lbSubTitle is not null)
            {
                source.lbSubTitle.Value = newsItem.subTitle ?? "";
            }

            if (source.btnOpen?.GetComponent<Button>() is { } button)
            {
                // The handler keeps this pass's node; the entry is looked up at tap time through
                // the itemIndex set below.
                button.OnClick += () => OnNewsButtonOpenClicked(node);
            }

            // An entry without a button title keeps the caption the item was built with.
            if (!string.IsNullOrEmpty(newsItem.buttonTitle) && source.lbButton is not null)
            {
                source.lbButton.Value = newsItem.buttonTitle;
            }

            source.itemIndex = i;
            StartTask(AsyncLoadNewsImage(node, newsItem), nameof(AsyncLoadNewsImage));
        }
    }

    public IEnumerator<Wait> AsyncLoadNewsImage(Node item, NewsItem newsItem)
    {
        // In an iterator these checks run when the coroutine is first advanced, not when the
        // method is called.
        ArgumentNullException.ThrowIfNull(item);
        ArgumentNullException.ThrowIfNull(newsItem);
        yield return Wait.OneFrameTime;
        if (!HomeUrls.TryResolve(newsItem.thumbUrl, contentBaseUrl, out var uri))
        {
            Runtime.Log.Warn($"Home: news picture '{newsItem.thumbUrl}' is not an http or https address; the item keeps its template picture.");
            yield break;
        }

        var operation = Runtime.Services.Http.Get(uri.AbsoluteUri);
        yield return Wait.For(operation);
        // A failed or empty download ends quietly and the item keeps its template picture.
        if (!operation.IsSuccess || operation.Data is not { Length: > 0 } body)
        {
            yield break;
        }

        // Decoding runs on a worker so a large news picture never stalls a frame.
        var decode = WorkerOperation<Texture2D>.Run(() => ImageCodec.Decode(body, FilterMode.Bilinear));
        yield return Wait.For(decode);
        if (decode.Fault is { } fault || decode.Result is not { } texture)
        {
            Runtime.Log.Warn($"Home: news picture '{newsItem.thumbUrl}' cannot be shown: {decode.Fault?.Message}");
            yield break;
        }

        // The item may have been destroyed during the waits, for instance by ClearNewsItems. No
        // image would then hold the new texture, so it is destroyed here.
        if (item.IsDestroyed || item.GetComponent<NewsItemDataSource>() is not { imgThumb: { IsDestroyed: false } image } source)
        {
            texture.Destroy();
            yield break;
        }

        image.Texture = texture;
        image.Color = Color.White;
        // From here ReleaseNewsImages is responsible for the texture; without the mark it would
        // pass over it.
        source.isLoadTexture = true;
    }

    /// <summary>Opens the entry's page in the browser; only http and https addresses are opened.</summary>
    public void OnNewsButtonOpenClicked(Node item)
    {
        ArgumentNullException.ThrowIfNull(item);
        // The index is checked against the list as it is now, which may differ from the one the
        // items were built from.
        if (item.GetComponent<NewsItemDataSource>() is not { } source
            || GlobalData.newsDataList?.dataList is not { } entries || source.itemIndex < 0 || source.itemIndex >= entries.Count)
        {
            return;
        }

        var url = entries[source.itemIndex].url;
        if (!HomeUrls.TryResolve(url, contentBaseUrl, out var uri))
        {
            Runtime.Log.Warn($"Home: news link '{url}' is not an http or https address and is not opened.");
            return;
        }

        if (!Runtime.Services.UrlOpener.Open(uri.AbsoluteUri))
        {
            Runtime.Log.Warn($"Home: news link '{uri.AbsoluteUri}' could not be opened.");
        }
    }

    private void ReleaseNewsImages()
    {
        if (scrollListNews is null)
        {
            return;
        }

        foreach (var child in scrollListNews.Children)
        {
            // Only downloaded textures are destroyed; a template picture lacks the mark and stays.
            // The image lets go of the texture before it is destroyed.
            if (child.GetComponent<NewsItemDataSource>() is { isLoadTexture: true, imgThumb: { Texture: { } texture } image } source)
            {
                image.Texture = null;
                texture.Destroy();
                source.isLoadTexture = false;
            }
        }
    }

    private void ClearNewsItems()
    {
        if (scrollListNews is null)
        {
            return;
        }

        // Must precede the loop, since the textures are reached through the nodes it destroys.
        ReleaseNewsImages();
        for (int i = scrollListNews.Children.Count - 1; i >= 0; i--)
        {
            scrollListNews.Children[i].DestroyImmediate();
        }
    }
}
