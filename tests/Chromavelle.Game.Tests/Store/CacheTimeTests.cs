/*
 * Checks how GlobalData records the time a category was cached and how it judges that record's
 * age. StoreRig supplies the clock and the data folder, so a test caches at one time and then
 * moves the clock. Times that are absent or unreadable must come back old enough to count as
 * stale.
 */
using Chromavelle.Game.Picture;
using Chromavelle.Game.Tests.Services;

namespace Chromavelle.Game.Tests.Store;

[Collection(StaticInstancesCollection.Name)]
public sealed class CacheTimeTests : IDisposable
{
    private static readonly DateTime s_now = new(2026, 3, 1, 9, 30, 0, DateTimeKind.Local);

    private readonly StoreRig _rig = new(s_now);

    public void Dispose() => _rig.Dispose();

    [Theory]
    [InlineData(59, true)]
    [InlineData(61, false)]
    [InlineData(0, true)]
    [InlineData(-10, false)] // cached "in the future": the clock was set back
    public void IsCacheFresh_ByAgeOfTheCacheTime(int minutesAgo, bool fresh)
    {
        GlobalData.InitGlobalData();
        var category = new Category { categoryID = 3 };
        // The category is cached at a shifted time and judged at 09:30. With 61 the entry dates
        // from 08:29, just past the limit of 60 minutes; with -10 it dates from 09:40.
        _rig.SetNow(s_now.AddMinutes(-minutesAgo));
        GlobalData.CacheNewCategory(category);
        _rig.SetNow(s_now);

        Assert.Equal(fresh, GlobalData.IsCacheFresh(category, 60));
    }

    [Fact]
    public void CacheNewCategory_TwiceAndAnother_KeepsOneEntryPerFileWithTheLatestTime()
    {
        GlobalData.InitGlobalData();
        GlobalData.CacheNewCategory(new Category { categoryID = 3 });
        _rig.SetNow(s_now.AddMinutes(5).AddSeconds(7));
        GlobalData.CacheNewCategory(new Category { categoryID = 3 });
        GlobalData.CacheNewCategory(new Category { categoryID = 12 });

        // Caching category 3 again updates its entry in place, so data_3 stays first and its time
        // moves from 09:30:00 to 09:35:07.
        Assert.Equal(
            "{\"dataCaches\":[{\"fileName\":\"data_3\",\"dateTime\":\"2026/03/01 09:35:07\"},{\"fileName\":\"data_12\",\"dateTime\":\"2026/03/01 09:35:07\"}]}",
            _rig.Text(GlobalData.DATA_CACHE));
        // Dropping the list from memory leaves the file as the source, which proves that the
        // written time format parses back.
        GlobalData.cacheDataList = null;
        GlobalData.InitGlobalData();
        Assert.Equal(new DateTime(2026, 3, 1, 9, 35, 7), GlobalData.GetCacheTime(new Category { categoryID = 3 }));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("2026-03-01 09:00:00")]
    [InlineData("2026/13/01 09:00:00")]
    public void GetCacheTime_NeverCachedOrUnparsable_IsTheStartOfYesterday(string? storedTime)
    {
        if (storedTime is not null)
        {
            _rig.Write(GlobalData.DATA_CACHE, $"{{\"dataCaches\":[{{\"fileName\":\"data_3\",\"dateTime\":\"{storedTime}\"}}]}}");
        }

        GlobalData.InitGlobalData();
        var category = new Category { categoryID = 3 };

        // Midnight on 28 February is 33.5 hours before the rig's time, far beyond the 60 minutes
        // asked for below.
        Assert.Equal(new DateTime(2026, 2, 28), GlobalData.GetCacheTime(category));
        Assert.False(GlobalData.IsCacheFresh(category, 60));
    }
}
