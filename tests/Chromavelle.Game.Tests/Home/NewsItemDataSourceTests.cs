/*
 * Checks news rows made by copying the inactive template node: binding must fill the copy alone,
 * and a row must free just the thumbnail textures it owns. Both tests build a canvas in a fresh
 * TestRig and work on the copy's NewsItemDataSource. The thumbnail test depends on its order of
 * setting, copying and destroying.
 */
using Chromavelle.Engine.Graphics;
using Chromavelle.Engine.Scenes;
using Chromavelle.Engine.UI;
using Chromavelle.Game.Home;
using Chromavelle.Game.Tests.Services;

namespace Chromavelle.Game.Tests.Home;

public sealed class NewsItemDataSourceTests
{
    [Theory]
    [InlineData("Read more", "Read more")]
    [InlineData(null, "Open")]
    public void Bind_CopyOfTemplate_ShowsTextsAndButtonLabelWhenNamed(string? buttonTitle, string expectedLabel)
    {
        using var rig = new TestRig();
        var list = rig.CreateCanvas().CreateChild("List");
        var template = NewsItemTemplate.BuildNewsItemTemplate(list);
        var item = Node.Instantiate(template.Node, list).GetComponent<NewsItemDataSource>()!;
        // The template node is inactive and so is a fresh copy of it, so the row has to be
        // switched on.
        item.Node.SetActive(true);

        item.Bind(new NewsItem { title = "Winter pack", subTitle = "Twelve new pictures", buttonTitle = buttonTitle }, 3);

        Assert.Equal("Winter pack", item.lbTitle!.Value);
        Assert.Equal("Twelve new pictures", item.lbSubTitle!.Value);
        Assert.Equal(expectedLabel, item.ButtonLabel!.Value);
        Assert.Equal(3, item.itemIndex);
        // The copied component must refer to its own label. If it still pointed at the template's,
        // binding one row would write into the template.
        Assert.Same(item.Node, item.lbTitle.Node.Parent);
        Assert.Equal("", template.lbTitle!.Value);
        Assert.False(template.Node.ActiveSelf);
    }

    [Fact]
    public void SetThumb_ItemDestroyedOrPictureReplaced_FreesOnlyTheTexturesItOwns()
    {
        using var rig = new TestRig();
        var list = rig.CreateCanvas().CreateChild("List");
        var template = NewsItemTemplate.BuildNewsItemTemplate(list);
        var item = Node.Instantiate(template.Node, list).GetComponent<NewsItemDataSource>()!;
        var first = Sprite.Create(new Texture2D(4, 4));
        var second = Sprite.Create(new Texture2D(4, 4));

        item.SetThumb(first);
        // Copied between the two pictures, so the copy comes from a row that already owns a
        // texture.
        var copy = Node.Instantiate(item.Node, list);
        item.SetThumb(second);
        Assert.True(first.Texture.IsDestroyed);
        Assert.True(item.isLoadTexture);
        Assert.Same(second, item.imgThumb!.Sprite);

        copy.DestroyImmediate();
        Assert.False(second.Texture.IsDestroyed, "a copy never frees the picture of the item it was made from");
        item.Node.DestroyImmediate();
        Assert.True(second.Texture.IsDestroyed);
    }
}
