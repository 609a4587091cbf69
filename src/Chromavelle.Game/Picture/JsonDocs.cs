using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;

namespace Chromavelle.Game.Picture;

/// <summary>
/// The one JSON configuration for every stored or downloaded document: public fields mapped by their exact names,
/// written in declaration order, compact; absent fields keep their defaults and unknown fields are skipped.
/// </summary>
public static class JsonDocs
{
    private static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];

    public static JsonSerializerOptions Options { get; } = CreateOptions();

    /// <summary>Parses a document; throws <see cref="JsonException"/> when it is not the expected record or is null.</summary>
    public static T Read<T>(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        var text = json.AsSpan();
        if (text.Length > 0 && text[0] == '\uFEFF')
        {
            text = text[1..];
        }

        return NotNull<T>(JsonSerializer.Deserialize<T>(text, Options));
    }

    public static T Read<T>(ReadOnlySpan<byte> utf8Json)
    {
        if (utf8Json.StartsWith(Utf8Bom))
        {
            utf8Json = utf8Json[Utf8Bom.Length..];
        }

        return NotNull<T>(JsonSerializer.Deserialize<T>(utf8Json, Options));
    }

    public static T Read<T>(Stream utf8Json)
    {
        // The stream reader skips a leading byte-order mark itself.
        return NotNull<T>(JsonSerializer.Deserialize<T>(utf8Json, Options));
    }

    public static string Write<T>(T value) => JsonSerializer.Serialize(value, Options);

    /// <summary>UTF-8 bytes without a byte-order mark.</summary>
    public static byte[] WriteBytes<T>(T value) => JsonSerializer.SerializeToUtf8Bytes(value, Options);

    private static T NotNull<T>(T? value)
    {
        return value ?? throw new JsonException($"The document holds null instead of a {typeof(T).Name}.");
    }

    private static JsonSerializerOptions CreateOptions()
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            WriteIndented = false,
            PropertyNameCaseInsensitive = false,

            // Local files are not embedded in HTML; keep non-ASCII titles readable.
            Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
        };
        options.MakeReadOnly(populateMissingResolver: true);
        return options;
    }
}
