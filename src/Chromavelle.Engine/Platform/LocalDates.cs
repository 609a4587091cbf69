using System.Globalization;

namespace Chromavelle.Engine.Platform;

/// <summary>
/// The date texts the app stores and shows. Formatting and parsing use the invariant culture (English month
/// names, '/' and ':' as separators) so stored stamps read back the same on every machine.
/// </summary>
public static class LocalDates
{
    public const string DayKeyPattern = "yyyyMMdd";
    public const string DayOfMonthPattern = "dd";
    public const string MonthNamePattern = "MMMM";
    public const string TimestampPattern = "yyyy/MM/dd HH:mm:ss";

    /// <summary>"20261223".</summary>
    public static string DayKey(DateTime date) => Format(date, DayKeyPattern);

    /// <summary>"05".</summary>
    public static string DayOfMonth(DateTime date) => Format(date, DayOfMonthPattern);

    /// <summary>"December".</summary>
    public static string MonthName(DateTime date) => Format(date, MonthNamePattern);

    /// <summary>"2026/12/23 09:05:00".</summary>
    public static string Timestamp(DateTime date) => Format(date, TimestampPattern);

    public static string Format(DateTime date, string pattern) => date.ToString(pattern, CultureInfo.InvariantCulture);

    public static bool TryParseTimestamp(string? text, out DateTime value) =>
        DateTime.TryParseExact(text?.Trim(), TimestampPattern, CultureInfo.InvariantCulture, DateTimeStyles.AssumeLocal, out value);

    public static DateTime ParseTimestamp(string text) =>
        TryParseTimestamp(text, out var value) ? value : throw new FormatException($"'{text}' is not a time stamp of the form {TimestampPattern}.");

    public static bool TryParseDayKey(string? text, out DateTime value) =>
        DateTime.TryParseExact(text?.Trim(), DayKeyPattern, CultureInfo.InvariantCulture, DateTimeStyles.AssumeLocal, out value);
}
