namespace Chromavelle.Game.Picture;

/// <summary>Cache times of the category lists, at most one entry per file name.</summary>
public class DataCacheDataList
{
    public List<DataCache> dataCaches = [];
}
