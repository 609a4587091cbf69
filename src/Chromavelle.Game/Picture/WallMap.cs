using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace Chromavelle.Game.Picture;

/// <summary>
/// The wall pixels of a wall-list picture, row by row: one bit per column and a flag per row that has an entry.
/// A row without an entry has no open pixel. Columns past the stored width are open. An entry naming a row outside
/// the map, or a column outside it, is skipped and counted (the scanners never look there): a file naming row
/// 2000000000 must not reserve gigabytes, nor make the picture unplayable.
/// </summary>
public sealed class WallMap
{
    private const int DefaultSize = 2048;

    private readonly bool[] _hasRow;
    private readonly ulong[] _bits;
    private readonly int _wordsPerRow;
    private readonly int _columnLimit;

    public WallMap(int rowCount = DefaultSize, int columnCount = DefaultSize)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(rowCount);
        ArgumentOutOfRangeException.ThrowIfNegative(columnCount);
        _columnLimit = columnCount;
        _wordsPerRow = Math.Max(1, (columnCount + 63) >> 6);
        _hasRow = new bool[rowCount];
        _bits = new ulong[(long)rowCount * _wordsPerRow];
    }

    /// <summary>Rows that can carry an entry (0 .. RowCount - 1).</summary>
    public int RowCount => _hasRow.Length;

    /// <summary>Stored columns, a multiple of 64.</summary>
    public int ColumnCount => _wordsPerRow << 6;

    /// <summary>Number of rows that have an entry.</summary>
    public int EntryCount { get; private set; }

    /// <summary>Entries and columns that were skipped because they lie outside the map.</summary>
    public int SkippedCount { get; private set; }

    /// <summary>The first skipped row or column, in words, for the one warning a load writes; null when none.</summary>
    public string? FirstSkipped { get; private set; }

    /// <summary>Changes with every wall or row added, so what was worked out from the map can tell it is stale.</summary>
    public int Version { get; private set; }

    public bool HasRow(int row) => (uint)row < (uint)_hasRow.Length && _hasRow[row];

    /// <summary>True when the column is listed as a wall of the row.</summary>
    public bool IsWall(int row, int column)
    {
        if ((uint)row >= (uint)_hasRow.Length || (uint)column >= (uint)ColumnCount)
        {
            return false;
        }

        return (_bits[(row * _wordsPerRow) + (column >> 6)] & (1UL << column)) != 0;
    }

    /// <summary>True when the row has an entry and the column is not one of its walls.</summary>
    public bool IsOpen(int row, int column) => HasRow(row) && !IsWall(row, column);

    /// <summary>
    /// Adds an entry for the row; throws <see cref="InvalidDataException"/> when the row already has one. A row or
    /// column outside the map is skipped and counted in <see cref="SkippedCount"/>.
    /// </summary>
    public void AddRow(int row, ReadOnlySpan<int> columns)
    {
        if (!BeginRow(row))
        {
            return;
        }

        foreach (int column in columns)
        {
            SetWall(row, column);
        }
    }

    /// <summary>
    /// Builds the map from a parsed wall list; two entries for one row are an error. Null entries carry nothing and
    /// are skipped, as are rows and columns outside the picture.
    /// </summary>
    public static WallMap FromWalls(Walls walls)
    {
        ArgumentNullException.ThrowIfNull(walls);
        var map = new WallMap();
        foreach (var wall in walls.walls ?? [])
        {
            if (wall is null)
            {
                continue;
            }

            map.AddRow(wall.row, CollectionsMarshal.AsSpan(wall.columns));
        }

        return map;
    }

    /// <summary>The wall list of this map: rows and columns ascending.</summary>
    public Walls ToWalls()
    {
        var walls = new Walls();
        for (int row = 0; row < _hasRow.Length; row++)
        {
            if (!_hasRow[row])
            {
                continue;
            }

            var wall = new Wall { row = row };
            for (int column = FirstWall(row, 0, ColumnCount - 1); column >= 0; column = FirstWall(row, column + 1, ColumnCount - 1))
            {
                wall.columns.Add(column);
            }

            walls.walls.Add(wall);
        }

        return walls;
    }

    /// <summary>Decompresses and loads a wall-list map file, under the unreadable-file rule of <see cref="PictureFile"/>.</summary>
    public static WallMap LoadFile(string filePath) => PictureFile.ReadWallMap(filePath);

    /// <summary>
    /// Reads a wall-list document straight into the map, without building the records: a large picture lists
    /// hundreds of thousands of wall pixels. Throws <see cref="JsonException"/> when the text is not a wall list and
    /// <see cref="InvalidDataException"/> when two entries name one row.
    /// </summary>
    public static WallMap Load(ReadOnlySpan<byte> utf8Json)
    {
        ReadOnlySpan<byte> bom = [0xEF, 0xBB, 0xBF];
        if (utf8Json.StartsWith(bom))
        {
            utf8Json = utf8Json[bom.Length..];
        }

        var map = new WallMap();
        var reader = new Utf8JsonReader(utf8Json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Disallow });
        try
        {
            Read(ref reader);
            if (reader.TokenType != JsonTokenType.StartObject)
            {
                throw new JsonException("The wall list is not a JSON object.");
            }

            while (Read(ref reader) && reader.TokenType == JsonTokenType.PropertyName)
            {
                if (!reader.ValueTextEquals("walls"u8))
                {
                    Read(ref reader);
                    reader.Skip();
                    continue;
                }

                Read(ref reader);
                if (reader.TokenType == JsonTokenType.Null)
                {
                    continue;
                }

                Expect(ref reader, JsonTokenType.StartArray);
                while (Read(ref reader) && reader.TokenType != JsonTokenType.EndArray)
                {
                    ReadWall(ref reader, map);
                }
            }

            if (reader.TokenType != JsonTokenType.EndObject)
            {
                throw new JsonException("The wall list ends early.");
            }

            return map;
        }
        catch (InvalidOperationException e)
        {
            // GetInt32 on a token that is not a number.
            throw new JsonException($"The wall list holds a value of the wrong kind: {e.Message}", e);
        }
        catch (FormatException e)
        {
            throw new JsonException($"The wall list holds a number that is not an int32: {e.Message}", e);
        }
    }

    /// <summary>First wall column in [from, to], or -1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal int FirstWall(int row, int from, int to)
    {
        if (from < 0)
        {
            from = 0;
        }

        int last = Math.Min(to, ColumnCount - 1);
        if (from > last)
        {
            return -1;
        }

        var words = RowWords(row);
        int wi = from >> 6;
        ulong w = words[wi] & (ulong.MaxValue << from);
        int lastWord = last >> 6;
        while (true)
        {
            if (w != 0)
            {
                int c = (wi << 6) + BitOperations.TrailingZeroCount(w);
                return c <= last ? c : -1;
            }

            if (++wi > lastWord)
            {
                return -1;
            }

            w = words[wi];
        }
    }

    /// <summary>Last wall column in [from, to], or -1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal int LastWall(int row, int from, int to)
    {
        if (from < 0)
        {
            from = 0;
        }

        int last = Math.Min(to, ColumnCount - 1);
        if (from > last)
        {
            return -1;
        }

        var words = RowWords(row);
        int wi = last >> 6;
        ulong w = words[wi] & (ulong.MaxValue >> (63 - (last & 63)));
        int firstWord = from >> 6;
        while (true)
        {
            if (w != 0)
            {
                int c = (wi << 6) + 63 - BitOperations.LeadingZeroCount(w);
                return c >= from ? c : -1;
            }

            if (--wi < firstWord)
            {
                return -1;
            }

            w = words[wi];
        }
    }

    /// <summary>First open column in [from, to] of a row that has an entry, or -1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal int FirstOpen(int row, int from, int to)
    {
        if (from < 0)
        {
            from = 0;
        }

        if (from > to)
        {
            return -1;
        }

        if (from >= ColumnCount)
        {
            return from;
        }

        var words = RowWords(row);
        int wi = from >> 6;
        ulong w = ~words[wi] & (ulong.MaxValue << from);
        int lastWord = _wordsPerRow - 1;
        while (true)
        {
            if (w != 0)
            {
                int c = (wi << 6) + BitOperations.TrailingZeroCount(w);
                return c <= to ? c : -1;
            }

            if (++wi > lastWord)
            {
                // Past the stored columns everything is open.
                int c = ColumnCount;
                return c <= to ? c : -1;
            }

            w = ~words[wi];
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private ReadOnlySpan<ulong> RowWords(int row) => new(_bits, row * _wordsPerRow, _wordsPerRow);

    /// <summary>Starts the row's entry; false when the row lies outside the map and the entry is skipped.</summary>
    private bool BeginRow(int row)
    {
        if ((uint)row >= (uint)_hasRow.Length)
        {
            Skip($"row {row}, outside the picture's rows 0 to {_hasRow.Length - 1}");
            return false;
        }

        if (_hasRow[row])
        {
            throw new InvalidDataException($"The wall list names row {row} twice.");
        }

        _hasRow[row] = true;
        EntryCount++;
        Version++;
        return true;
    }

    private void SetWall(int row, int column)
    {
        if ((uint)column >= (uint)_columnLimit)
        {
            Skip($"column {column} in row {row}, outside the picture's columns 0 to {_columnLimit - 1}");
            return;
        }

        _bits[(row * _wordsPerRow) + (column >> 6)] |= 1UL << column;
        Version++;
    }

    private void Skip(string what)
    {
        SkippedCount++;
        FirstSkipped ??= what;
    }

    private static void ReadWall(ref Utf8JsonReader reader, WallMap map)
    {
        if (reader.TokenType == JsonTokenType.Null)
        {
            return;
        }

        Expect(ref reader, JsonTokenType.StartObject);
        int row = 0;
        bool haveRow = false;

        // Not begun, begun (columns go into the row) or skipped (the row is outside the map).
        bool begun = false, skipped = false;
        List<int>? early = null;
        while (Read(ref reader) && reader.TokenType == JsonTokenType.PropertyName)
        {
            if (reader.ValueTextEquals("row"u8))
            {
                Read(ref reader);
                row = reader.GetInt32();
                haveRow = true;
            }
            else if (reader.ValueTextEquals("columns"u8))
            {
                Read(ref reader);
                if (reader.TokenType == JsonTokenType.Null)
                {
                    continue;
                }

                Expect(ref reader, JsonTokenType.StartArray);
                if (haveRow && !begun && !skipped)
                {
                    begun = map.BeginRow(row);
                    skipped = !begun;
                }

                while (Read(ref reader) && reader.TokenType != JsonTokenType.EndArray)
                {
                    int column = ReadInt32(ref reader);
                    if (begun)
                    {
                        map.SetWall(row, column);
                    }
                    else if (!skipped)
                    {
                        // "columns" came before "row": keep them until the row is known.
                        (early ??= []).Add(column);
                    }
                }
            }
            else
            {
                Read(ref reader);
                reader.Skip();
            }
        }

        Expect(ref reader, JsonTokenType.EndObject);
        if (!begun && !skipped && map.BeginRow(row))
        {
            // Without a "row" key the entry is row 0, the record's default.
            foreach (int column in early ?? [])
            {
                map.SetWall(row, column);
            }
        }
    }

    /// <summary>Plain non-negative numbers are read directly; anything else goes through the reader's own parsing.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int ReadInt32(ref Utf8JsonReader reader)
    {
        var digits = reader.ValueSpan;
        if (reader.TokenType == JsonTokenType.Number && !reader.HasValueSequence && digits.Length is > 0 and < 10)
        {
            int value = 0;
            foreach (byte d in digits)
            {
                uint digit = (uint)(d - '0');
                if (digit > 9)
                {
                    return reader.GetInt32();
                }

                value = (value * 10) + (int)digit;
            }

            return value;
        }

        return reader.GetInt32();
    }

    private static bool Read(ref Utf8JsonReader reader)
    {
        if (!reader.Read())
        {
            throw new JsonException("The wall list ends early.");
        }

        return true;
    }

    private static void Expect(ref Utf8JsonReader reader, JsonTokenType type)
    {
        if (reader.TokenType != type)
        {
            throw new JsonException($"The wall list holds {reader.TokenType} where {type} was expected.");
        }
    }
}
