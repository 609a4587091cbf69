using Chromavelle.Authoring.Samples;
using Chromavelle.Content.Server;
using Chromavelle.Game.Picture;

namespace Chromavelle.Desktop.Tests.Coloring;

/// <summary>
/// A wall-list and a region-map sample picture, built once into a content folder with a one-category catalogue and
/// served on 127.0.0.1 for the window tests. For each picture it also works out a pixel inside every region that a
/// tap can hit, in palette order, so a script can paint the whole picture.
/// </summary>
public sealed class SampleCatalogueFixture : IDisposable
{
    public const string WallListPicture = "cottage";
    public const string RegionMapPicture = "mandala";

    private readonly TempFolder _folder = new();
    private readonly ContentServer _server;
    private readonly Dictionary<string, SamplePicturePlan> _plans = [];

    public SampleCatalogueFixture()
    {
        var pictures = PicturesFolder = Path.Combine(_folder.Path, "pictures");
        var infos = new List<SamplePictureInfo>();
        foreach (var name in new[] { WallListPicture, RegionMapPicture })
        {
            infos.Add(SamplePictureBuilder.BuildOne(SamplePictureBuilder.Find(name)!, pictures));
        }

        _server = ContentServer.StartAsync(new ContentServerOptions { ContentRoot = _folder.Path, Port = 0 }).GetAwaiter().GetResult();
        BaseUrl = _server.BaseUrl + "/";
        var list = new GameDataList();
        foreach (var info in infos)
        {
            var data = new GameData
            {
                itemID = info.Id,
                version = info.Version,
                itemKind = GameData.ITEM_KIND_FREE_MEDIUM,
                imageUrl = BaseUrl + "pictures/" + info.ImageFile,
                mapUrl = BaseUrl + "pictures/" + info.MapFile,
                pieceUrl = BaseUrl + "pictures/" + info.PieceFile,
                originUrl = info.Version == 2 ? BaseUrl + "pictures/" + info.OriginFile : "",
                thumbUrl = BaseUrl + "pictures/" + info.ThumbFile,
                title = info.Title,
            };
            list.dataList.Add(data);
            _plans[info.Name] = SamplePicturePlan.Create(info, pictures);
        }

        var categories = new CategoryList();
        categories.dataList.Add(new Category { title = "Samples", categoryID = 1, requestUrl = BaseUrl + "catalogue/category_1.json" });
        Directory.CreateDirectory(Path.Combine(_folder.Path, "catalogue"));
        File.WriteAllBytes(Path.Combine(_folder.Path, "catalogue", "categories.json"), JsonDocs.WriteBytes(categories));
        File.WriteAllBytes(Path.Combine(_folder.Path, "catalogue", "category_1.json"), JsonDocs.WriteBytes(list));
        WriteStartUpDocuments(_folder.Path);
    }

    /// <summary>
    /// The other documents the home screen fetches at start, under <paramref name="root"/>: no ads, no daily
    /// pictures, no achievements, no news, and one featured page that is always active.
    /// </summary>
    public static void WriteStartUpDocuments(string root)
    {
        Directory.CreateDirectory(Path.Combine(root, "config"));
        Directory.CreateDirectory(Path.Combine(root, "catalogue"));
        File.WriteAllText(Path.Combine(root, "config", "ad_config.json"), "{\"listAdConfig\":[]}");
        File.WriteAllText(Path.Combine(root, "config", "ad_display.json"), "{\"fullBeforePlay\":false,\"fullAfterPlay\":false}");
        File.WriteAllText(Path.Combine(root, "catalogue", "daily.json"), "{\"dataList\":[]}");
        File.WriteAllText(Path.Combine(root, "catalogue", "achievements.json"), "{\"achievements\":[]}");
        File.WriteAllText(Path.Combine(root, "catalogue", "pages.json"), "{\"pages\":[{\"Title\":\"Welcome\",\"ItemKind\":1002,\"ActiveFrom\":0,\"ActiveEnd\":99991231}]}");
        File.WriteAllText(Path.Combine(root, "catalogue", "news.json"), "{\"dataList\":[]}");
    }

    public string BaseUrl { get; }

    /// <summary>The served folder, for a test class that serves other documents than the defaults.</summary>
    public string ContentRoot => _folder.Path;

    /// <summary>Where the built picture folders are, for tests that read a picture's own files.</summary>
    public string PicturesFolder { get; }

    public SamplePicturePlan Plan(string name) => _plans[name];

    public void Dispose()
    {
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _folder.Dispose();
    }
}
