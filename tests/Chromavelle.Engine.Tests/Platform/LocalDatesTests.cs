/*
 * Pins the text forms that LocalDates gives a date, and how strictly the timestamp and the day key
 * are read back. The cases use single-digit parts, a leap day and the last second of a day, so
 * lost zero padding or a shifted date would show.
 */
using Chromavelle.Engine.Platform;

namespace Chromavelle.Engine.Tests.Platform;

public class LocalDatesTests
{
    [Theory]
    [InlineData(2026, 12, 23, 9, 5, 7, "20261223", "23", "December", "2026/12/23 09:05:07")]
    [InlineData(2027, 1, 2, 23, 59, 59, "20270102", "02", "January", "2027/01/02 23:59:59")]
    [InlineData(2028, 2, 29, 0, 0, 0, "20280229", "29", "February", "2028/02/29 00:00:00")]
    public void Formats_UseFixedPatternsAndEnglishMonthNames(int y, int mo, int d, int h, int mi, int s, string dayKey, string day, string month, string stamp)
    {
        var date = new DateTime(y, mo, d, h, mi, s, DateTimeKind.Local);

        Assert.Equal(dayKey, LocalDates.DayKey(date));
        Assert.Equal(day, LocalDates.DayOfMonth(date));
        Assert.Equal(month, LocalDates.MonthName(date));
        Assert.Equal(stamp, LocalDates.Timestamp(date));
        // DateTime equality compares ticks and ignores Kind, so this proves the round trip to the
        // second but not which Kind comes back.
        Assert.Equal(date, LocalDates.ParseTimestamp(stamp));
    }

    /// <summary>
    /// Each text breaks one rule: a one-digit hour, the day first, dashes, month 13, or no text at
    /// all. Null gives false as well, not an exception.
    /// </summary>
    [Theory]
    [InlineData("2026/12/23 9:05:07")]
    [InlineData("23/12/2026 09:05:07")]
    [InlineData("2026-12-23 09:05:07")]
    [InlineData("2026/13/23 09:05:07")]
    [InlineData("")]
    [InlineData(null)]
    public void TryParseTimestamp_RejectsOtherShapes(string? text)
    {
        Assert.False(LocalDates.TryParseTimestamp(text, out _));
    }

    [Fact]
    public void DayKey_RoundTripsThroughTryParseDayKey()
    {
        Assert.True(LocalDates.TryParseDayKey("20261231", out var date));
        Assert.Equal(new DateTime(2026, 12, 31), date);
        // Seven digits are refused, not padded or guessed at.
        Assert.False(LocalDates.TryParseDayKey("2026123", out _));
    }
}
