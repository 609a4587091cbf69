/*
 * Checks two static helpers behind an achievement cell: reading a hex colour from text, and
 * choosing which level of an achievement the cell shows. Both are called directly, with no screen
 * running.
 */
using Chromavelle.Game.Progress;

namespace Chromavelle.Game.Tests.Home;

public sealed class AchievementCellTests
{
    /// <summary>
    /// In the three-digit form each digit is doubled: 8 becomes 88, which is 136 / 255 or 8 / 15.
    /// Alpha is 1 unless a fourth pair gives it.
    /// </summary>
    [Theory]
    [InlineData("#000000", 0f, 0f, 0f, 1f)]
    [InlineData("#FF8000", 1f, 128 / 255f, 0f, 1f)]
    [InlineData("#f80", 1f, 8 / 15f, 0f, 1f)]
    [InlineData("#11223344", 17 / 255f, 34 / 255f, 51 / 255f, 68 / 255f)]
    public void TryParseHtmlColor_HexForms(string text, float r, float g, float b, float a)
    {
        Assert.True(AchievementItemDataSource.TryParseHtmlColor(text, out var color));
        Assert.Equal((r, g, b, a), (color.R, color.G, color.B, color.A));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("black")]
    [InlineData("000000")]
    [InlineData("#GG0000")]
    [InlineData("#12345")]
    [InlineData("#+12345")]
    public void TryParseHtmlColor_NotAColour_LeavesTheTint(string? text)
    {
        Assert.False(AchievementItemDataSource.TryParseHtmlColor(text, out _));
    }

    /// <summary>
    /// Finished 1, 2 and 3 with only 1 claimed gives 2, the first claimable level and not the last.
    /// </summary>
    [Theory]
    [InlineData("", "", 1)]
    [InlineData("1", "", 1)]
    [InlineData("1", "1", 2)]
    [InlineData("1,2", "1", 2)]
    [InlineData("1,2,3", "1,2,3", 1)]
    [InlineData("1,2,3", "1", 2)]
    public void DisplayedLevel_FirstClaimableElseFirstUnfinishedElseFirst(string finished, string claimed, int expected)
    {
        static int[] Ids(string list) => [.. list.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse)];
        var item = new AchievementItem
        {
            AchievementLevels = [.. Enumerable.Range(1, 3).Select(id => new AchievementLevel { LevelID = id, Finished = Ids(finished).Contains(id), Claim = Ids(claimed).Contains(id) })],
        };

        Assert.Equal(expected, AchievementItemDataSource.DisplayedLevel(item)!.LevelID);
        // An achievement without levels has nothing to display and gives null.
        Assert.Null(AchievementItemDataSource.DisplayedLevel(new AchievementItem()));
    }
}
