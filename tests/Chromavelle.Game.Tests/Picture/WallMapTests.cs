/*
 * Checks how WallMap turns wall lists into per-row column sets and answers questions about them.
 * Maps are built in three ways: from JSON bytes with Load, from records with FromWalls, or row by
 * row with AddRow. The tests separate two kinds of bad input: malformed JSON and repeated rows
 * throw, while positions outside the map are skipped, counted and described by the first one. The
 * last test compares the range queries with a simple column-by-column search over random rows.
 */
using System.Text;
using System.Text.Json;
using Chromavelle.Game.Picture;

namespace Chromavelle.Game.Tests.Picture;

public class WallMapTests
{
    private static WallMap Load(string json) => WallMap.Load(Encoding.UTF8.GetBytes(json));

    /// <summary>
    /// The columns are unsorted and 5 appears twice, yet EntryCount is 2 because it counts rows. An
    /// entry with no columns is a row that is open everywhere, whereas a row without an entry is
    /// neither wall nor open. Asking about rows outside the map returns false instead of throwing.
    /// </summary>
    [Fact]
    public void Load_WallList_MarksEntriesAndWallsOnly()
    {
        var map = Load("""{"walls":[{"row":0,"columns":[5,3,5,2047]},{"row":2,"columns":[]}]}""");

        Assert.True(map.HasRow(0));
        Assert.False(map.HasRow(1));
        Assert.True(map.HasRow(2));
        Assert.Equal(2, map.EntryCount);
        Assert.True(map.IsWall(0, 3) && map.IsWall(0, 5) && map.IsWall(0, 2047));
        Assert.False(map.IsWall(0, 4));
        Assert.True(map.IsOpen(0, 4));
        Assert.False(map.IsOpen(0, 5));
        Assert.False(map.IsOpen(1, 4));
        Assert.True(map.IsOpen(2, 5));
        Assert.False(map.HasRow(-1));
        Assert.False(map.HasRow(5000));
    }

    /// <summary>
    /// The second case puts the row number after its columns, so the clash only shows once the
    /// whole entry is read. In the third, an entry without a row counts as row 0 and collides with
    /// the explicit row 0.
    /// </summary>
    [Theory]
    [InlineData("""{"walls":[{"row":4,"columns":[1]},{"row":4,"columns":[2]}]}""")]
    [InlineData("""{"walls":[{"row":4,"columns":[1]},{"columns":[2],"row":4}]}""")]
    [InlineData("""{"walls":[{"columns":[1]},{"row":0}]}""")]
    public void Load_TwoEntriesForOneRow_FailsNamingTheRow(string json)
    {
        var e = Assert.Throws<InvalidDataException>(() => Load(json));

        Assert.Contains("row", e.Message);
    }

    [Fact]
    public void FromWalls_TwoEntriesForOneRow_Fails()
    {
        var walls = new Walls { walls = [new Wall { row = 1 }, new Wall { row = 1 }] };

        Assert.Throws<InvalidDataException>(() => WallMap.FromWalls(walls));
    }

    [Fact]
    public void Load_KeysInAnyOrderUnknownKeysAndBom_ReadLikeTheRecords()
    {
        // The unknown key "x" holds an array with its own "row", which must be skipped whole and
        // not taken for a wall. Row 9 also has an unknown nested value between its columns and its
        // row.
        const string json = """
            {"x":[{"row":1}],"walls":[{"columns":[7,8],"note":{"a":[1]},"row":9},{"row":3,"columns":null},{"row":4}],"y":2}
            """;
        // The preamble is the UTF-8 byte order mark, which the JSON reader does not accept by
        // itself, so Load has to step over it.
        byte[] bytes = [.. Encoding.UTF8.Preamble, .. Encoding.UTF8.GetBytes(json)];

        var map = WallMap.Load(bytes);
        var records = WallMap.FromWalls(JsonDocs.Read<Walls>(json.Replace("\"columns\":null,", "")));

        Assert.Equal(records.ToWalls().walls.Select(w => (w.row, string.Join(",", w.columns))), map.ToWalls().walls.Select(w => (w.row, string.Join(",", w.columns))));
        // The text lists rows 9, 3 and 4, but ToWalls returns them in ascending order.
        Assert.Equal([3, 4, 9], map.ToWalls().walls.Select(w => w.row));
        Assert.True(map.IsWall(9, 7) && map.IsWall(9, 8));
    }

    /// <summary>
    /// The cases are a wrong root, a row given as a string, a fractional column, text that stops
    /// early, and an object in place of the list. ThrowsAny is needed because the platform's reader
    /// throws a type derived from JsonException.
    /// </summary>
    [Theory]
    [InlineData("[]")]
    [InlineData("""{"walls":[{"row":"1"}]}""")]
    [InlineData("""{"walls":[{"row":1,"columns":[1.5]}]}""")]
    [InlineData("""{"walls":[{"row":1,"columns":[1,""")]
    [InlineData("""{"walls":{}}""")]
    public void Load_TextThatIsNotAWallList_ThrowsJsonException(string json)
    {
        Assert.ThrowsAny<JsonException>(() => Load(json));
    }

    /// <summary>
    /// An outside row counts once however many columns it has, so [1,2] in row -1 gives 1. Outside
    /// columns count one by one, so -3 and 9999 give 2 and only -3 is described. Where columns come
    /// before the row, the message must still name the row that follows.
    /// </summary>
    [Theory]
    [InlineData("""{"walls":[{"row":2000000000,"columns":[1]}]}""", 1, "row 2000000000")]
    [InlineData("""{"walls":[{"row":2048}]}""", 1, "row 2048")]
    [InlineData("""{"walls":[{"row":-1,"columns":[1]}]}""", 1, "row -1")]
    [InlineData("""{"walls":[{"columns":[1,2],"row":-1}]}""", 1, "row -1")]
    [InlineData("""{"walls":[{"row":5,"columns":[1,2000000000]}]}""", 1, "column 2000000000 in row 5")]
    [InlineData("""{"walls":[{"columns":[2048],"row":5}]}""", 1, "column 2048 in row 5")]
    [InlineData("""{"walls":[{"row":5,"columns":[-3,9999]}]}""", 2, "column -3 in row 5")]
    public void Load_RowOrColumnOutsideThePicture_IsSkippedAndCountedTheRestKept(string json, int skipped, string first)
    {
        var inside = """{"row":7,"columns":[3]}""";
        // Puts a valid row 7 in front of each case, so the test can show that skipping one entry
        // leaves the others intact.
        var map = Load(json.Replace("""{"walls":[""", """{"walls":[""" + inside + ","));

        Assert.Equal(skipped, map.SkippedCount);
        Assert.StartsWith(first, map.FirstSkipped);
        Assert.Contains("outside", map.FirstSkipped);
        Assert.True(map.IsWall(7, 3));
        Assert.Equal(2048, map.RowCount);
        // An outside column costs only itself and its row 5 is kept, giving two entries. An
        // outside row drops its entry, which leaves just row 7.
        bool rowKept = !first.StartsWith("row", StringComparison.Ordinal);
        Assert.Equal(rowKept ? 2 : 1, map.EntryCount);
        Assert.Equal(rowKept, map.HasRow(5));
    }

    [Fact]
    public void Load_EveryEntryInside_SkipsNothing()
    {
        var map = Load("""{"walls":[{"row":2047,"columns":[2047,0]}]}""");

        Assert.Equal(0, map.SkippedCount);
        Assert.Null(map.FirstSkipped);
    }

    [Fact]
    public void Load_EdgesOfThePicture_AreKept()
    {
        var map = Load("""{"walls":[{"row":2047,"columns":[2047,0]},{"row":0,"columns":[]}]}""");

        Assert.True(map.IsWall(2047, 2047) && map.IsWall(2047, 0));
        Assert.True(map.IsOpen(0, 2047));
    }

    /// <summary>
    /// With 4 rows and 64 columns the valid indexes are 0 to 3 and 0 to 63. Row 7 is dropped
    /// together with its valid column 1, while column 64 is dropped alone and column 1 of row 2
    /// stays a wall.
    /// </summary>
    [Theory]
    [InlineData(7, 3, false)]
    [InlineData(2, 64, true)]
    public void AddRow_OutsideAConfiguredSize_IsSkippedAndCounted(int row, int column, bool rowKept)
    {
        var map = new WallMap(4, 64);

        map.AddRow(row, [column, 1]);

        Assert.Equal(1, map.SkippedCount);
        Assert.Equal(rowKept, map.HasRow(row));
        Assert.Equal(rowKept, map.IsWall(row, 1));
        Assert.False(map.IsWall(row, column));
    }

    [Fact]
    public void FromWalls_NullEntriesAndHugeRows_SkipsBothAndKeepsTheRest()
    {
        var walls = new Walls { walls = [null!, new Wall { row = 3, columns = [4] }, new Wall { row = int.MaxValue }] };

        var map = WallMap.FromWalls(walls);

        Assert.Equal(1, map.EntryCount);
        Assert.True(map.IsWall(3, 4));
        // Only the huge row is counted. The null entry is passed over without adding to
        // SkippedCount.
        Assert.Equal(1, map.SkippedCount);
        Assert.Contains(int.MaxValue.ToString(System.Globalization.CultureInfo.InvariantCulture), map.FirstSkipped);
    }

    [Fact]
    public void RunQueries_RandomRows_AgreeWithColumnByColumnTests()
    {
        // The fixed seed repeats the same rows and queries on each run, so a failure can be
        // reproduced.
        var random = new Random(11);
        var map = new WallMap(4, 256);
        var sets = new HashSet<int>[4];
        for (int row = 0; row < 4; row++)
        {
            sets[row] = [];
            // Out of 200, these give walls in about 1%, 15%, 95% and 0% of the columns, so long
            // open runs, long wall runs and a row without walls are all searched.
            int density = row switch { 0 => 2, 1 => 30, 2 => 190, _ => 0 };
            for (int c = 0; c < 256; c++)
            {
                if (random.Next(200) < density)
                {
                    sets[row].Add(c);
                }
            }

            map.AddRow(row, sets[row].ToArray());
        }

        for (int i = 0; i < 20000; i++)
        {
            int row = random.Next(4);
            int from = random.Next(-3, 300);
            int to = random.Next(-3, 300);
            var set = sets[row];
            int firstWall = -1, lastWall = -1, firstOpen = -1;
            // This slow search defines the expected answers. Both ends are inclusive, a negative
            // start is moved to 0, and an empty or reversed range leaves -1. Columns past 255 are
            // not in the set and so count as open: from 260 to 299 the first open column is 260.
            for (int c = Math.Max(from, 0); c <= to; c++)
            {
                if (set.Contains(c))
                {
                    lastWall = c;
                    if (firstWall < 0)
                    {
                        firstWall = c;
                    }
                }
                else if (firstOpen < 0)
                {
                    firstOpen = c;
                }
            }

            Assert.Equal(firstWall, map.FirstWall(row, from, to));
            Assert.Equal(lastWall, map.LastWall(row, from, to));
            Assert.Equal(firstOpen, map.FirstOpen(row, from, to));
        }
    }
}
