/*
 * Checks the JSON form of the picture records and the file names derived from their ids. JsonDocs
 * reads from a string, bytes or a stream and writes compact text, with GameData supplying the
 * fields and their defaults. The reading tests settle which input is tolerated, such as unknown
 * fields and a byte order mark, and which raises a JsonException. The name tests hold the instance
 * and static builders of GameData to the same results.
 */
using System.Text;
using System.Text.Json;
using Chromavelle.Game.Picture;

namespace Chromavelle.Game.Tests.Picture;

public class GameDataTests
{
    /// <summary>
    /// Field order expected in written documents. Adding, renaming or moving a serialised field of
    /// GameData has to be matched here.
    /// </summary>
    private static readonly string[] s_tableOrder =
    [
        "itemID", "imageUrl", "thumbUrl", "mapUrl", "pieceUrl", "saveImageUrl", "saveVIPUrl", "itemKind", "year", "month",
        "day", "title", "hintFree", "parentID", "isFinished", "childUrl", "originUrl", "version", "subTitle",
        "description", "categoryids",
    ];

    /// <summary>
    /// Absent fields keep the values the record starts with, and these are not uniform: the id and
    /// date parts start at -1, version at 1, originUrl as an empty string and imageUrl as null.
    /// </summary>
    [Fact]
    public void Read_EmptyObject_KeepsEveryDefault()
    {
        var data = JsonDocs.Read<GameData>("{}");

        Assert.Equal(-1, data.itemID);
        Assert.Equal(0, data.itemKind);
        Assert.Equal((-1, -1, -1), (data.year, data.month, data.day));
        Assert.Equal(1, data.version);
        Assert.Equal("", data.originUrl);
        Assert.Null(data.imageUrl);
        Assert.Null(data.categoryids);
        Assert.False(data.isFinished);
    }

    /// <summary>
    /// Unknown fields are skipped whatever their depth, including a nested array and object,
    /// without disturbing the known ones that follow.
    /// </summary>
    [Fact]
    public void Read_DocumentWithUnknownFieldsAndSomeKnown_ReadsKnownAndKeepsDefaultsForOthers()
    {
        const string json = """
            {"itemID":57,"extra":{"deep":[1,2,{"x":null}]},"itemKind":1005,"categoryids":[3,9],"day":12,"zzz":"q"}
            """;

        var data = JsonDocs.Read<GameData>(json);

        Assert.Equal(57, data.itemID);
        Assert.Equal(1005, data.itemKind);
        Assert.Equal([3, 9], data.categoryids);
        Assert.Equal(12, data.day);
        Assert.Equal(-1, data.month);
        Assert.Equal(1, data.version);
    }

    /// <summary>
    /// Names are compared with case, so neither 5 nor 6 reaches itemID and it stays at -1.
    /// </summary>
    [Fact]
    public void Read_KeysDifferingInCase_AreNotTakenForFields()
    {
        var data = JsonDocs.Read<GameData>("""{"ItemID":5,"itemid":6}""");

        Assert.Equal(-1, data.itemID);
    }

    [Fact]
    public void Write_DefaultRecord_WritesEveryFieldInTableOrderCompactly()
    {
        string json = JsonDocs.Write(new GameData());

        using var doc = JsonDocument.Parse(json);
        // EnumerateObject yields properties in document order, so this compares the order as well
        // as the set. Null fields are expected too, which means that the writer must not leave
        // them out.
        var keys = doc.RootElement.EnumerateObject().Select(p => p.Name).ToArray();
        Assert.Equal(s_tableOrder, keys);
        Assert.DoesNotContain('\n', json);
        Assert.DoesNotContain(": ", json);
    }

    [Fact]
    public void Write_ThenRead_RoundTripsAListWithNonAsciiText()
    {
        var list = new GameDataList();
        list.dataList.Add(new GameData { itemID = 3, title = "Été à Łódź", categoryids = [1], version = 2, isFinished = true });

        string json = JsonDocs.Write(list);
        var back = JsonDocs.Read<GameDataList>(json);

        Assert.Contains("Été à Łódź", json);
        var item = Assert.Single(back.dataList);
        Assert.Equal((3, "Été à Łódź", 2, true), (item.itemID, item.title, item.version, item.isFinished));
        Assert.Equal([1], item.categoryids);
    }

    /// <summary>
    /// One entry per overload of JsonDocs.Read, since the mark arrives differently: as the single
    /// character U+FEFF in a string, and as three bytes in front of UTF-8 data.
    /// </summary>
    public static TheoryData<string> BomForms => new() { "string", "bytes", "stream" };

    [Theory]
    [MemberData(nameof(BomForms))]
    public void Read_TextWithByteOrderMark_IsAccepted(string form)
    {
        const string json = """{"dataList":[{"itemID":8}]}""";
        byte[] bytes = [.. Encoding.UTF8.Preamble, .. Encoding.UTF8.GetBytes(json)];

        var list = form switch
        {
            "string" => JsonDocs.Read<GameDataList>("\uFEFF" + json),
            "bytes" => JsonDocs.Read<GameDataList>(bytes),
            _ => JsonDocs.Read<GameDataList>(new MemoryStream(bytes)),
        };

        Assert.Equal(8, Assert.Single(list.dataList).itemID);
    }

    /// <summary>
    /// The literal null is valid JSON, and System.Text.Json by itself would return null for it, so
    /// JsonDocs has to turn it into an exception. ThrowsAny also accepts types derived from
    /// JsonException, which the parser may raise for malformed text.
    /// </summary>
    [Theory]
    [InlineData("null")]
    [InlineData("[1,2]")]
    [InlineData("{\"itemID\":\"seven\"}")]
    [InlineData("{\"itemID\":")]
    public void Read_TextThatIsNotTheRecord_ThrowsJsonException(string json)
    {
        Assert.ThrowsAny<JsonException>(() => JsonDocs.Read<GameData>(json));
    }

    /// <summary>
    /// The builders return local file names, not addresses, despite the Url in their names. The id
    /// is appended as it is, sign included, so even int.MinValue gives a usable suffix.
    /// </summary>
    [Theory]
    [InlineData(57, "57")]
    [InlineData(-1, "-1")]
    [InlineData(0, "0")]
    [InlineData(int.MinValue, "-2147483648")]
    public void FileNameBuilders_RecordAndStaticForm_GiveTheSameNames(int itemID, string suffix)
    {
        var data = new GameData { itemID = itemID };

        var fromRecord = new[]
        {
            data.GetThumbUrl(), data.GetImageUrl(), data.GetMapUrl(), data.GetPieceUrl(),
            data.GetFinishedPieceUrl(), data.GetFinishedWork(), data.GetOriginImage(),
        };
        var fromId = new[]
        {
            GameData.GetThumbUrl(itemID), GameData.GetImageUrl(itemID), GameData.GetMapUrl(itemID),
            GameData.GetPieceUrl(itemID), GameData.GetFinishedPieceUrl(itemID), GameData.GetFinishedWork(itemID),
            GameData.GetOriginImage(itemID),
        };

        // The three arrays are compared by position, so a new builder must be added at the same
        // place in each.
        string[] expected =
        [
            "thumb_" + suffix, "image_" + suffix, "getgoogle_" + suffix, "getmicrosoft_" + suffix,
            "getapple_" + suffix, "finished_" + suffix, "origin_" + suffix,
        ];
        Assert.Equal(expected, fromRecord);
        Assert.Equal(expected, fromId);
    }

    /// <summary>
    /// An unset id is not refused: it gives the name ending in -1, which records without an id
    /// would therefore share.
    /// </summary>
    [Fact]
    public void FileNameBuilders_UnsetRecord_EndsInMinusOne()
    {
        Assert.Equal("image_-1", new GameData().GetImageUrl());
    }
}
