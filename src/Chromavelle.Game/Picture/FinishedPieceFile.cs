using System.Globalization;
using System.Text.Json;
using Chromavelle.Game.Coloring;

namespace Chromavelle.Game.Picture;

/// <summary>Reads the finished-pieces file in its JSON form or in the older comma-separated form.</summary>
public static class FinishedPieceFile
{
    /// <summary>A missing file means nothing has been painted yet.</summary>
    public static List<FinishedPiece> Read(string filePath, ColorDataList colors)
    {
        if (!File.Exists(filePath))
        {
            return [];
        }

        return Parse(File.ReadAllText(filePath), colors);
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
    /// image coordinates, so it is turned into a texture pixel here like every other seed.
    /// Throws <see cref="FormatException"/> when a part is not a number.
    /// </summary>
    public static List<FinishedPiece> ParseOlderForm(string text, ColorDataList colors)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(colors);
        var byIndex = new Dictionary<int, TextRegion>();
        foreach (var color in colors.colors)
        {
            foreach (var region in color.regions ?? [])
            {
                byIndex.TryAdd(region.index, region);
            }
        }

        var pieces = new List<FinishedPiece>();
        foreach (var part in text.Split(','))
        {
            var trimmed = part.Trim();
            if (!int.TryParse(trimmed, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int index))
            {
                throw new FormatException($"The finished-pieces file holds '{trimmed}', which is not a region number.");
            }

            if (byIndex.TryGetValue(index, out var found))
            {
                var centre = found.GetCenter();
                pieces.Add(FinishedPiece.CreatePiece(index, (int)centre.X, GameController.DEFAULT_IMAGE_SIZE - 1 - (int)centre.Y));
            }
        }

        return pieces;
    }
}
