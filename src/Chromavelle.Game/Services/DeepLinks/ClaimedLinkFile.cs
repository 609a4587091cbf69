using System.Globalization;
using System.Text;
using Chromavelle.Engine.IO;
using Chromavelle.Engine.Runtime;

namespace Chromavelle.Game.Services.DeepLinks;

/// <summary>
/// "cache_link_id": the IDs of the links already granted, most recent first, as "5,12,7". Parts that are no
/// 32-bit number are skipped. A file that is not text (a torn write, another program's bytes) is set aside and
/// the IDs still readable in it are written back, so a granted link stays granted.
/// </summary>
public sealed class ClaimedLinkFile
{
    public const string CACHE_BONUS = "cache_link_id";

    private static readonly UTF8Encoding s_strictUtf8 = new(false, throwOnInvalidBytes: true);

    private readonly string _path;
    private readonly ILog _log;
    private readonly Func<DateTime> _now;

    public ClaimedLinkFile(string path, ILog log, Func<DateTime> now)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(now);
        _path = path;
        _log = log;
        _now = now;
    }

    /// <summary>
    /// The claimed IDs, or null when they cannot be known (the file cannot be read, or is damaged and could not be
    /// set aside): no link may be granted then.
    /// </summary>
    public List<int>? LoadLocalCacheBonus()
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(_path);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            return [];
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Links: '{CACHE_BONUS}' cannot be read ({ex.Message}); no link is granted until it can be.");
            return null;
        }

        string text;
        bool damaged = false;
        try
        {
            text = s_strictUtf8.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            text = Encoding.UTF8.GetString(bytes);
            damaged = true;
        }

        damaged |= text.Any(static c => char.IsControl(c) && !char.IsWhiteSpace(c));
        if (!damaged)
        {
            return Parse(text);
        }

        // Whatever broke the file, the numbers around the break are still the IDs granted.
        var ids = Parse(new string([.. text.Select(static c => char.IsAsciiDigit(c) || c == '-' ? c : ',')]));

        var aside = DamagedFile.MoveAside(_path, _now());
        if (aside is null)
        {
            _log.Error($"Links: '{CACHE_BONUS}' is damaged and could not be moved aside; no link is granted until it is mended.");
            return null;
        }

        _log.Warn($"Links: '{CACHE_BONUS}' is damaged; kept as '{Path.GetFileName(aside)}', the {ids.Count} IDs still readable in it are kept.");
        return SaveLocalCacheBonus(SerialListBonusID(ids)) ? ids : null;
    }

    public static string SerialListBonusID(IEnumerable<int> arrayID) =>
        string.Join(",", arrayID.Select(static id => id.ToString(CultureInfo.InvariantCulture)));

    /// <summary>Replaces the file atomically; false (logged) when it cannot be written.</summary>
    public bool SaveLocalCacheBonus(string content)
    {
        ArgumentNullException.ThrowIfNull(content);
        try
        {
            AtomicFile.WriteAllText(_path, content);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Links: '{CACHE_BONUS}' could not be written: {ex.Message}");
            return false;
        }
    }

    private static List<int> Parse(string text)
    {
        var ids = new List<int>();
        foreach (var part in text.Split(','))
        {
            if (int.TryParse(part, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int id))
            {
                ids.Add(id);
            }
        }

        return ids;
    }
}
