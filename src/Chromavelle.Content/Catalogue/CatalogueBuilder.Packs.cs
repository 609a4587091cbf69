using Chromavelle.Game.Picture;

namespace Chromavelle.Content.Catalogue;

public sealed partial class CatalogueBuilder
{
    private const string MixedPackBannerPath = ContentPaths.ImagesFolder + "/packs/collection_banner.png";
    private const string MixedPackThumbPath = ContentPaths.ImagesFolder + "/packs/collection_thumb.png";

    /// <summary>
    /// A second pack whose list mixes what a pack list may hold: medium and large pictures, a month row (shown as a
    /// row that opens nothing) and the starter pack (which opens as a pack).
    /// </summary>
    private GameData MixedPackRecord()
    {
        return new GameData
        {
            itemID = MixedPackId,
            imageUrl = Url(MixedPackBannerPath),
            thumbUrl = Url(MixedPackThumbPath),
            itemKind = GameData.ITEM_KIND_PACK,
            title = "The whole collection",
            subTitle = "Every sample picture, and the starter pack",
            description = "All the sample pictures in one place, from the simplest to the most detailed. The starter pack is in here too, at the end of the list.",
            childUrl = Url(ContentPaths.Pack(MixedPackId)),
        };
    }

    private void WriteMixedPack()
    {
        _files.Write(MixedPackBannerPath, CatalogueArt.Card(MixedPackId, 1000, 500));
        _files.Write(MixedPackThumbPath, CatalogueArt.Card(MixedPackId + 1, 256, 256));
        var list = new GameDataList();
        for (int i = 0; i < _pictures.Count; i++)
        {
            int kind = i % 3 == 2 ? GameData.ITEM_KIND_FREE_LARGE : GameData.ITEM_KIND_FREE_MEDIUM;
            list.dataList.Add(PictureRecord(_pictures[i], _pictures[i].ItemId, kind));
            if (i == 1)
            {
                // A fixed month, so the document does not change with the build date.
                list.dataList.Add(new GameData { itemID = 0, itemKind = GameData.ITEM_KIND_MONTH, year = 2026, month = 1, title = "January 2026" });
            }
        }

        list.dataList.Add(PackRecord());
        _files.WriteDocument(ContentPaths.Pack(MixedPackId), list);
    }
}
