using System.Globalization;
using System.Text.Json;

namespace Chromavelle.Game.Picture;

/// <summary>Reads the finished-pieces file in its JSON form or in the older comma-separated form.</summary>
public static class FinishedPieceFile
{
    private static readonly System.Text.UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>
    /// A missing file means nothing has been painted yet. Damage raises <see cref="PictureFileException"/> like any
    /// picture file, but callers never discard this one: it is the user's own work.
    /// </summary>
    public static List<FinishedPiece> Read(string filePath, ColorDataList colors)
    {
        if (!File.Exists(filePath))
        {
            return [];
        }

        var bytes = PictureFile.ReadBytes(filePath);
        return PictureFile.Parse(Path.GetFileName(filePath), () => Parse(s_utf8.GetString(bytes), colors));
    }

    public static List<FinishedPiece> Parse(string? text, ColorDataList colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        if (string.IsNullOrWhiteSpace(text))
        {
            return [];
        }

        try
        {
            var pieces = JsonDocs.Read<FinishedPieceDataList>(text).dataList ?? [];

            // A null entry names no region; dropping it keeps the rest of the user's progress.
            pieces.RemoveAll(p => p is null);
            return pieces;
        }
        catch (JsonException)
        {
            return ParseOlderForm(text, colors);
        }
    }

    /// <summary>
    /// The older form lists region indices only; each piece is seeded at its region's label centre. That centre is in
    /// image coordinates, so it is turned into a texture pixel here like every other seed. Empty parts (a trailing
    /// comma, two commas in a row) separate nothing and are skipped.
    /// Throws <see cref="FormatException"/> when a part is not a number.
    /// </summary>
    public static List<FinishedPiece> ParseOlderForm(string text, ColorDataList colors)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(colors);
        var byIndex = new Dictionary<int, TextRegion>();
        foreach (var color in colors.colors ?? [])
        {
            foreach (var region in color?.regions ?? [])
            {
                if (region is not null)
                {
                    byIndex.TryAdd(region.index, region);
                }
            }
        }

        var pieces = new List<FinishedPiece>();
        foreach (var part in text.Split(','))
        {
            var trimmed = part.Trim();
            if (trimmed.Length == 0)
            {
                continue;
            }

            if (!int.TryParse(trimmed, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int index))
            {
                throw new FormatException($"The finished-pieces file holds '{trimmed}', which is not a region number.");
            }

            if (byIndex.TryGetValue(index, out var found))
            {
                var seed = found.GetCenterPixel();
                pieces.Add(FinishedPiece.CreatePiece(index, seed.x, seed.y));
            }
        }

        return pieces;
    }
}
