using System.Text.Json;

namespace Chromavelle.Game.Tools;

/// <summary>
/// Reads a point file (a bare JSON array of <see cref="PaintPoint"/>) without building a record per point: a
/// region-map picture lists every pixel, millions of them. Accepts and rejects exactly what reading the file as a
/// <see cref="PaintPointDataList"/> would: exact key names, absent keys as 0, unknown keys skipped.
/// </summary>
public static class PaintPointReader
{
    public delegate void PointHandler(int x, int y);

    /// <summary>Calls <paramref name="onPoint"/> for every point in file order; throws <see cref="JsonException"/> on bad data.</summary>
    public static void Read(ReadOnlySpan<byte> utf8Json, PointHandler onPoint)
    {
        if (utf8Json.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            utf8Json = utf8Json[3..];
        }

        var reader = new Utf8JsonReader(utf8Json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Disallow });
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartArray)
        {
            throw new JsonException("A point file must hold a JSON array of points.");
        }

        while (true)
        {
            if (!reader.Read())
            {
                throw new JsonException("The point list ends early.");
            }

            if (reader.TokenType == JsonTokenType.EndArray)
            {
                break;
            }

            if (reader.TokenType != JsonTokenType.StartObject)
            {
                throw new JsonException($"Expected a point object at byte {reader.TokenStartIndex}, found {reader.TokenType}.");
            }

            int x = 0, y = 0;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                bool isX = reader.ValueTextEquals("X"u8);
                bool isY = !isX && reader.ValueTextEquals("Y"u8);
                reader.Read();
                if (isX || isY)
                {
                    if (reader.TokenType != JsonTokenType.Number || !reader.TryGetInt32(out int value))
                    {
                        throw new JsonException($"Point coordinate at byte {reader.TokenStartIndex} is not a 32-bit integer.");
                    }

                    if (isX)
                    {
                        x = value;
                    }
                    else
                    {
                        y = value;
                    }
                }
                else
                {
                    reader.Skip();
                }
            }

            if (reader.TokenType != JsonTokenType.EndObject)
            {
                throw new JsonException("A point object is not closed.");
            }

            onPoint(x, y);
        }

        if (reader.Read())
        {
            throw new JsonException("Unexpected data after the point list.");
        }
    }
}
