using Chromavelle.Engine.Graphics;
using Chromavelle.Engine.Scenes;
using Chromavelle.Engine.UI;

namespace Chromavelle.Game.Home;

/// <summary>
/// The elements of one news item. A downloaded picture put on it with <see cref="SetThumb"/> belongs to the
/// item and is freed with it, so rebuilding the news list never leaks textures.
/// </summary>
public sealed class NewsItemDataSource : Component
{
    public Image? imgThumb;
    public Text? lbTitle;
    public Text? lbSubTitle;

    /// <summary>The item's button; its label is the first text under it.</summary>
    public Button? btnOpen;

    /// <summary>The picture has been downloaded.</summary>
    public bool isLoadTexture;

    /// <summary>Index of the entry in the news list.</summary>
    public int itemIndex = -1;

    private Texture2D? _ownedTexture;

    /// <summary>The button's label, when it has one.</summary>
    public Text? ButtonLabel => btnOpen?.Node.GetComponentInChildren<Text>();

    /// <summary>
    /// Shows a news entry: its texts, the button's label when the entry names one, and the entry's index.
    /// The picture is left to the download.
    /// </summary>
    public void Bind(NewsItem newsItem, int index)
    {
        ArgumentNullException.ThrowIfNull(newsItem);
        if (lbTitle is not null)
        {
            lbTitle.Value = newsItem.title ?? "";
        }

        if (lbSubTitle is not null)
        {
            lbSubTitle.Value = newsItem.subTitle ?? "";
        }

        if (newsItem.buttonTitle is { } label && ButtonLabel is { } text)
        {
            text.Value = label;
        }

        itemIndex = index;
    }

    /// <summary>Puts a downloaded picture on the item; the item takes its texture and frees the previous one.</summary>
    public void SetThumb(Sprite sprite)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        if (imgThumb is null)
        {
            sprite.Texture.Destroy();
            return;
        }

        if (_ownedTexture is { } previous && !ReferenceEquals(previous, sprite.Texture))
        {
            previous.Destroy();
        }

        _ownedTexture = sprite.Texture;
        imgThumb.Sprite = sprite;
        imgThumb.Color = Color.White;
        isLoadTexture = true;
    }

    // A copy shows the same picture but does not own it; only the item that downloaded it frees it.
    protected override Component? CloneComponent()
    {
        var copy = (NewsItemDataSource)base.CloneComponent()!;
        copy._ownedTexture = null;
        return copy;
    }

    protected override void OnDestroy()
    {
        _ownedTexture?.Destroy();
        _ownedTexture = null;
    }
}
