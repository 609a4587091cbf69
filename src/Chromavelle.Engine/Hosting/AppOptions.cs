/*
 * Turns command-line arguments into checked settings for a run and picks the clock that fits them.
 * Parse walks the arguments with a CommandLineReader and passes each value's text to a small
 * parser, which returns a value in range or throws AppOptionsException. TryParse wraps Parse and
 * turns that exception into false and a message. The constructor and setters are private, so
 * callers get an instance only from these methods and cannot assign its properties. CreateClock is
 * called on the result, once Date and FixedFrameTime are settled.
 */
using System.Globalization;
using Chromavelle.Engine.Platform;
using Chromavelle.Engine.Runtime;

namespace Chromavelle.Engine.Hosting;

/// <summary>
/// The host's part of the command line, shared by the window and the headless host; the game reads its own options
/// first and hands the rest here.
/// </summary>
public sealed class AppOptions
{
    private readonly List<ScreenshotRequest> _screenshots = [];

    private AppOptions(AppIdentity identity)
    {
        Identity = identity;
    }

    /// <summary>Who the app is; the host gives it with the command line.</summary>
    public AppIdentity Identity { get; }

    /// <summary>
    /// Null sets no frame limit; a parsed value is at least 1.
    /// </summary>
    public long? Frames { get; private set; }

    public IReadOnlyList<ScreenshotRequest> Screenshots => _screenshots;

    /// <summary>
    /// Seconds per frame, above 0 and at most 1; null leaves the choice to CreateClock.
    /// </summary>
    public double? FixedFrameTime { get; private set; }

    public DateOnly? Date { get; private set; }

    /// <summary>
    /// Kept as typed, so a relative path is still relative here; HeadlessHost makes it absolute,
    /// and creates a temporary directory when this is null.
    /// </summary>
    public string? DataDirectory { get; private set; }

    public bool Headless { get; private set; }

    public string? ScriptPath { get; private set; }

    /// <summary>Where to write every frame's duration and resident memory (CSV); null records nothing.</summary>
    public string? FrameTimesPath { get; private set; }

    public DeviceProfile Device { get; private set; } = DeviceProfile.Phone;

    /// <summary>Requested window size; null lets the host pick one for the device.</summary>
    public (int Width, int Height)? Size { get; private set; }

    public bool ShowHelp { get; private set; }

    /// <summary>The host's lines of --help.</summary>
    public static string Usage(AppIdentity identity)
    {
        ArgumentNullException.ThrowIfNull(identity);
        // The closing quotes set the margin that is stripped from each line. The option names are
        // written out again here, so a change to the switch in Parse needs the same change in this
        // text.
        return $"""
            Options:
              --frames N               quit after N frames
              --screenshot FRAME:PATH  save the window after frame FRAME as PNG (repeatable; window only)
              --fixed-frame-time S     advance time by S seconds per frame instead of real time
              --date yyyy-MM-dd        pretend today is this date
              --data-dir DIR           keep app data in DIR (default $XDG_DATA_HOME/{identity.FolderName})
              --headless               run without a window
              --script FILE            run the automation script FILE (JSON lines)
              --frame-times FILE       write each frame's duration and memory to FILE (CSV), a summary to the log
              --device NAME            device profile: phone, phone-notch or tablet (default phone)
              --size WxH               window size in pixels
              --help                   show this text
            """;
    }

    /// <summary>
    /// Stops at the first bad argument by throwing AppOptionsException. A repeated option
    /// overwrites its earlier value, except --screenshot, which adds to the list. A null identity
    /// becomes AppIdentity.Unnamed.
    /// </summary>
    public static AppOptions Parse(string[] args, AppIdentity? identity = null)
    {
        var options = new AppOptions(identity ?? AppIdentity.Unnamed);
        var reader = new CommandLineReader(args);
        while (reader.MoveNext())
        {
            var arg = reader.Name;
            switch (arg)
            {
                case "--frames":
                    options.Frames = ParsePositiveLong(arg, reader.Value());
                    break;
                case "--screenshot":
                    options._screenshots.Add(ParseScreenshot(reader.Value()));
                    break;
                case "--fixed-frame-time":
                    options.FixedFrameTime = ParseFrameTime(reader.Value());
                    break;
                case "--date":
                    options.Date = ParseDate(reader.Value());
                    break;
                case "--data-dir":
                    options.DataDirectory = NonEmpty(arg, reader.Value());
                    break;
                case "--headless":
                    // Rejects "--headless=1", which would otherwise pass with its value ignored.
                    reader.NoValue();
                    options.Headless = true;
                    break;
                case "--script":
                    options.ScriptPath = NonEmpty(arg, reader.Value());
                    break;
                case "--frame-times":
                    options.FrameTimesPath = NonEmpty(arg, reader.Value());
                    break;
                case "--device":
                    var name = reader.Value();
                    // The lookup decides which names are valid; the message lists them by hand and
                    // must follow it.
                    options.Device = DeviceProfile.TryGet(name, out var profile)
                        ? profile
                        : throw new AppOptionsException($"--device must be phone, phone-notch or tablet, not '{name}'.");
                    break;
                case "--size":
                    options.Size = ParseSize(reader.Value());
                    break;
                case "--help" or "-h":
                    // Parsing goes on after this, so a later bad argument still throws and the
                    // caller has to act on ShowHelp itself.
                    options.ShowHelp = true;
                    break;
                default:
                    // Argument, unlike Name, still holds an inline "=value", so the user sees
                    // exactly what was typed.
                    throw new AppOptionsException($"Unknown option '{reader.Argument}'. Run with --help for the list of options.");
            }
        }

        return options;
    }

    public static bool TryParse(string[] args, out AppOptions options, out string error) => TryParse(args, null, out options, out error);

    /// <summary>
    /// Only AppOptionsException becomes false; a null args array still throws ArgumentNullException
    /// from the reader.
    /// </summary>
    public static bool TryParse(string[] args, AppIdentity? identity, out AppOptions options, out string error)
    {
        try
        {
            options = Parse(args, identity);
            error = "";
            return true;
        }
        catch (AppOptionsException ex)
        {
            // Starts afresh, so options read before the bad one are dropped and the caller gets
            // defaults with the identity, not null.
            options = new AppOptions(identity ?? AppIdentity.Unnamed);
            error = ex.Message;
            return false;
        }
    }

    /// <summary>Fixed steps when asked for (always headless, where the default is 1/60 s), real time otherwise.</summary>
    public IClock CreateClock(bool headless)
    {
        // HeadlessHost casts the result to FixedStepClock, so the headless case must keep
        // returning that type.
        if (headless || FixedFrameTime is not null)
        {
            // A given date starts at 10:00 local time. Without one, a headless run passes null on,
            // while a windowed run with fixed steps starts from the present moment.
            var start = Date is DateOnly d ? d.ToDateTime(new TimeOnly(10, 0), DateTimeKind.Local) : (DateTime?)null;
            if (start is null && !headless)
            {
                start = DateTime.Now;
            }

            return new FixedStepClock(FixedFrameTime ?? (1.0 / 60.0), start);
        }

        var clock = new RealClock();
        if (Date is DateOnly date)
        {
            // Midnight to midnight gives whole days, so the time of day stays real: a date two
            // days ahead gives an offset of two days.
            clock.DateOffset = date.ToDateTime(TimeOnly.MinValue) - DateTime.Today;
        }

        return clock;
    }

    /// <summary>
    /// NumberStyles.None allows digits only, so signs, spaces and separators fail, as does a number
    /// too large for long; "0" parses but fails the range test.
    /// </summary>
    private static long ParsePositiveLong(string option, string text) =>
        long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out long n) && n > 0
            ? n
            : throw new AppOptionsException($"{option} needs a whole number above 0, not '{text}'.");

    private static ScreenshotRequest ParseScreenshot(string text)
    {
        // Splits at the first colon, so the path may contain more: "60:home.png" has it at index
        // 2, giving frame 60 and "home.png". No colon (-1), an empty frame (0) or an empty path is
        // refused.
        int colon = text.IndexOf(':');
        if (colon <= 0 || colon == text.Length - 1)
        {
            throw new AppOptionsException($"--screenshot needs FRAME:PATH, e.g. 60:home.png, not '{text}'.");
        }

        var frame = ParsePositiveLong("--screenshot FRAME", text[..colon]);
        return new ScreenshotRequest(frame, text[(colon + 1)..]);
    }

    /// <summary>
    /// Exponents such as "1e-2" are accepted with a point as decimal sign in every culture. NaN
    /// fails the comparison with 0, and infinity the upper bound.
    /// </summary>
    private static double ParseFrameTime(string text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double s) && s > 0 && s <= 1 && double.IsFinite(s)
            ? s
            : throw new AppOptionsException($"--fixed-frame-time needs seconds per frame above 0 and at most 1, e.g. 0.0166667, not '{text}'.");

    private static DateOnly ParseDate(string text) =>
        DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var date)
            ? date
            : throw new AppOptionsException($"--date needs a date as yyyy-MM-dd, e.g. 2026-12-23, not '{text}'.");

    /// <summary>
    /// "540x960" splits into two parts and gives (540, 960); "540x960x2" gives three and is
    /// refused. Both bounds are inclusive.
    /// </summary>
    private static (int, int) ParseSize(string text)
    {
        var parts = text.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            && w is >= 64 and <= 16384 && h is >= 64 and <= 16384)
        {
            return (w, h);
        }

        throw new AppOptionsException($"--size needs WIDTHxHEIGHT between 64 and 16384, e.g. 540x960, not '{text}'.");
    }

    /// <summary>
    /// Catches the empty text that "--script=" yields; other text is returned untrimmed.
    /// </summary>
    private static string NonEmpty(string option, string text) =>
        string.IsNullOrWhiteSpace(text) ? throw new AppOptionsException($"{option} needs a non-empty value.") : text;
}
