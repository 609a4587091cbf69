/*
 * Chooses the type from the name alone, without opening the file: JSON is answered first, ASP.NET
 * Core's extension table covers the rest, and raw bytes are the fallback.
 */
using Microsoft.AspNetCore.StaticFiles;

namespace Chromavelle.Content.Server;

/// <summary>Content types by file extension; picture files have no extension and are served as bytes.</summary>
public static class ContentTypes
{
    public const string Json = "application/json; charset=utf-8";
    public const string Binary = "application/octet-stream";

    private static readonly FileExtensionContentTypeProvider s_provider = new();

    public static string For(string fileName)
    {
        var extension = Path.GetExtension(fileName);
        if (extension.Length == 0)
        {
            return Binary;
        }

        // Answered ahead of the table, whose bare application/json would miss the text/ test below
        // and go out without a charset.
        if (extension.Equals(".json", StringComparison.OrdinalIgnoreCase))
        {
            return Json;
        }

        if (!s_provider.TryGetContentType(fileName, out var type))
        {
            return Binary;
        }

        // "page.html" becomes "text/html; charset=utf-8", while "image/png" passes unchanged.
        return type.StartsWith("text/", StringComparison.Ordinal) ? type + "; charset=utf-8" : type;
    }

    public static bool IsJson(string fileName) =>
        Path.GetExtension(fileName).Equals(".json", StringComparison.OrdinalIgnoreCase);
}
