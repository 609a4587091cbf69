using Chromavelle.Engine.Platform;

namespace Chromavelle.Game.Picture;

// Times at which the category lists were cached ("data_cache.json").
public static partial class GlobalData
{
    /// <summary>Records that the category's cache file was just written.</summary>
    public static void CacheNewCategory(Category category)
    {
        ArgumentNullException.ThrowIfNull(category);
        EnsureUserLists();
        var fileName = category.GetFileName();
        var time = LocalDates.Timestamp(Now);
        var entry = cacheDataList!.dataCaches.Find(cache => cache.fileName == fileName);
        if (entry is null)
        {
            cacheDataList.dataCaches.Add(new DataCache { fileName = fileName, dateTime = time });
        }
        else
        {
            entry.dateTime = time;
        }

        WriteLocalJson(DATA_CACHE, cacheDataList);
    }

    /// <summary>
    /// When the category's cache file was last written; the start of yesterday when it never was or the stored
    /// time does not parse, so such a list always counts as old.
    /// </summary>
    public static DateTime GetCacheTime(Category category)
    {
        ArgumentNullException.ThrowIfNull(category);
        var fileName = category.GetFileName();
        var entry = cacheDataList?.dataCaches.Find(cache => cache.fileName == fileName);
        if (entry is not null && LocalDates.TryParseTimestamp(entry.dateTime, out var time))
        {
            return time;
        }

        return Now.Date.AddDays(-1);
    }

    /// <summary>
    /// True when the category's cached list is younger than <paramref name="periodMinutes"/>. A cache time in the
    /// future (the clock was set back) counts as old, or the list would never be downloaded again.
    /// </summary>
    public static bool IsCacheFresh(Category category, double periodMinutes)
    {
        double age = (Now - GetCacheTime(category)).TotalMinutes;
        return age >= 0 && periodMinutes > age;
    }
}
