/*
 * Turns one valid sample into a repeatable series of damaged inputs. Make derives a random
 * generator from seed and index, picks the kind of damage by index and passes both to Apply.
 * Structural damage scans the plain JSON kept in _json, splices new bytes into one token's range
 * and compresses the result again for gzip readers. Forms without JSON fall back to byte-level
 * damage. Neither the sample nor _json is changed, so inputs can be made in any order.
 */
using System.IO.Compression;
using System.Text;

namespace Chromavelle.Fuzz;

/// <summary>
/// Makes damaged inputs from a valid sample, the same ones for the same seed and index. JSON mutations reach inside a
/// gzip container: the document is changed and compressed again, so the reader's JSON handling is what is tested.
/// </summary>
public sealed class Mutator
{
    /// <summary>
    /// Small valid values of every JSON type, so a replacement usually has another type than the
    /// reader expects while the document still parses.
    /// </summary>
    private static readonly string[] s_otherValues = ["\"x\"", "0", "-1", "true", "false", "{}", "[]", "1.5", "\"\"", "[null]", "{\"a\":1}"];

    /// <summary>
    /// Includes values one step outside the int range and one above the long range, exponents
    /// beyond what a double can hold, and numbers hundreds of digits long.
    /// </summary>
    private static readonly string[] s_hugeNumbers =
    [
        "1e400", "-1e400", "99999999999999999999999999", "2147483648", "-2147483649", "9223372036854775808",
        "1" + new string('0', 400), "0." + new string('0', 400) + "1", "4294967296", "-0", "1e-400", "2147483647",
    ];

    /// <summary>
    /// Both bombs are built on first use and handed out without copying, so whoever receives one
    /// must not write to it.
    /// </summary>
    private static readonly Lazy<byte[]> s_gzipBomb = new(() => Bombs.Gzip(1L << 30, (byte)' '));
    private static readonly Lazy<byte[]> s_gzipNestingBomb = new(() => Bombs.Gzip(256L << 20, (byte)'['));

    private readonly byte[] _sample;
    private readonly InputForm _form;
    /// <summary>
    /// The uncompressed document that structural mutations work on; empty for text and images,
    /// which is how Apply recognises them.
    /// </summary>
    private readonly byte[] _json;

    public Mutator(byte[] sample, InputForm form)
    {
        _sample = sample;
        _form = form;
        _json = form switch
        {
            InputForm.Json => sample,
            InputForm.GzipJson => Inflate(sample),
            _ => [],
        };
    }

    /// <summary>
    /// Follows the declaration order of the enum, so adding or reordering kinds changes which input
    /// a given seed and index produce.
    /// </summary>
    public static IReadOnlyList<Mutation> All { get; } = Enum.GetValues<Mutation>();

    /// <summary>The input for one index: the mutation is chosen by index so every kind is met in any run of 10.</summary>
    public (Mutation Kind, byte[] Data) Make(int seed, int index)
    {
        // Not HashCode.Combine: it is seeded afresh in every process, and a failure must replay from its seed and index.
        var random = new Random(unchecked((seed * 1_000_003) + index));
        // Cycles through the kinds: with ten of them, index 0 is BitFlip and index 13 is
        // WrongType. The index must not be negative.
        var kind = All[index % All.Count];
        return (kind, Apply(kind, random));
    }

    /// <summary>
    /// The order of random draws is part of what makes an input repeatable; an extra draw in a
    /// branch changes the inputs that branch gives for known seeds.
    /// </summary>
    public byte[] Apply(Mutation kind, Random random)
    {
        bool json = _json.Length > 0;
        return kind switch
        {
            Mutation.BitFlip => BitFlip(PickLayer(random), random),
            Mutation.Truncate => Truncate(PickLayer(random), random),
            Mutation.InsertJunk => InsertJunk(PickLayer(random), random),
            Mutation.WrongType when json => Rewrap(ReplaceValue(random, scalarsOnly: false, _ => s_otherValues[random.Next(s_otherValues.Length)])),
            Mutation.Null when json => Rewrap(ReplaceValue(random, scalarsOnly: false, _ => "null")),
            Mutation.DeepNesting when json => Rewrap(Nest(random)),
            Mutation.HugeNumber when json => Rewrap(ReplaceValue(random, scalarsOnly: true, _ => s_hugeNumbers[random.Next(s_hugeNumbers.Length)], numbersOnly: true)),
            Mutation.DuplicateKey when json => Rewrap(DuplicateKey(random)),
            Mutation.GzipBomb => random.Next(2) == 0 ? s_gzipBomb.Value : s_gzipNestingBomb.Value,
            Mutation.PngBomb => Bombs.Png(random),

            // Text and images have no structure to aim at: the nearest byte mutation stands in.
            Mutation.WrongType or Mutation.Null or Mutation.DuplicateKey => InsertJunk(_sample, random),
            Mutation.DeepNesting => Concat(Encoding.ASCII.GetBytes(new string('[', 100_000)), _sample),
            Mutation.HugeNumber => Concat(_sample, Encoding.ASCII.GetBytes("," + s_hugeNumbers[random.Next(s_hugeNumbers.Length)])),
            _ => throw new ArgumentOutOfRangeException(nameof(kind)),
        };
    }

    private byte[] PickLayer(Random random) =>

        // Half the byte mutations of a gzip container hit the document inside it.
        _form == InputForm.GzipJson && random.Next(2) == 0 ? Rewrap(_json) : _sample;

    private byte[] Rewrap(byte[] json) => _form == InputForm.GzipJson && !ReferenceEquals(json, _sample) ? Bombs.GzipOf(json) : json;

    private static byte[] BitFlip(byte[] data, Random random)
    {
        // Works on a copy because the sample serves every later input.
        var copy = (byte[])data.Clone();
        if (copy.Length == 0)
        {
            return [(byte)random.Next(256)];
        }

        int flips = 1 + random.Next(8);
        for (int i = 0; i < flips; i++)
        {
            copy[random.Next(copy.Length)] ^= (byte)(1 << random.Next(8));
        }

        return copy;
    }

    /// <summary>
    /// The new length is at most one less than the old, so something is always cut, possibly
    /// everything; empty data is returned as it is.
    /// </summary>
    private static byte[] Truncate(byte[] data, Random random) => data.Length == 0 ? data : data[..random.Next(data.Length)];

    private static byte[] InsertJunk(byte[] data, Random random)
    {
        byte[] junk = random.Next(4) switch
        {
            0 => [0x00],
            1 => "\"\\\u0000}]:,"u8.ToArray(),
            2 => [0xFF, 0xFE, 0xC3, 0x28, 0xED, 0xA0, 0x80],
            _ => RandomBytes(random, 1 + random.Next(64)),
        };
        // The extra one allows the junk to land after the last byte.
        int at = random.Next(data.Length + 1);
        return [.. data.AsSpan(0, at), .. junk, .. data.AsSpan(at)];
    }

    /// <summary>
    /// Swaps one randomly chosen value for the given text, leaving keys alone. A chosen object or
    /// array is replaced whole, contents included. A document with no fitting value gets junk bytes
    /// instead, so the input is still damaged.
    /// </summary>
    private byte[] ReplaceValue(Random random, bool scalarsOnly, Func<JsonToken, string> replacement, bool numbersOnly = false)
    {
        var tokens = JsonToken.Scan(_json);
        var candidates = tokens.Where(t => t.IsValue && (!scalarsOnly || t.IsScalar) && (!numbersOnly || t.Kind == JsonTokenKind.Number)).ToList();
        if (candidates.Count == 0)
        {
            return InsertJunk(_json, random);
        }

        var token = candidates[random.Next(candidates.Count)];
        return Splice(_json, token.Start, token.End, Encoding.UTF8.GetBytes(replacement(token)));
    }

    /// <summary>
    /// Wraps one value in many levels of arrays or objects, closing each level so the document
    /// stays well formed: 7 at depth 2 in arrays becomes [[7]]. At depth 200,000 the object form
    /// adds 1,000,000 bytes before the value and 200,000 after it.
    /// </summary>
    private byte[] Nest(Random random)
    {
        var values = JsonToken.Scan(_json).Where(t => t.IsValue).ToList();
        int depth = random.Next(3) switch { 0 => 65, 1 => 1_000, _ => 200_000 };
        // Without any value, a token spanning the whole document stands in, so everything is
        // wrapped.
        var token = values.Count == 0 ? new JsonToken(JsonTokenKind.Number, 0, _json.Length) : values[random.Next(values.Count)];
        bool objects = random.Next(2) == 0;
        var open = objects ? "{\"a\":" : "[";
        var close = objects ? "}" : "]";
        var inner = _json.AsSpan(token.Start, token.End - token.Start).ToArray();
        var nested = Concat(Encoding.ASCII.GetBytes(Repeat(open, depth)), inner, Encoding.ASCII.GetBytes(Repeat(close, depth)));
        return Splice(_json, token.Start, token.End, nested);
    }

    private byte[] DuplicateKey(Random random)
    {
        var tokens = JsonToken.Scan(_json);
        var keys = tokens.Where(t => t.Kind == JsonTokenKind.Key).ToList();
        if (keys.Count == 0)
        {
            return InsertJunk(_json, random);
        }

        var key = keys[random.Next(keys.Count)];
        // Tokens are in start order, so the first value after the key is the key's own, even when
        // it is a container. Valid JSON guarantees that there is one.
        var value = tokens.First(t => t.Start > key.Start && t.IsValue);

        // The copy comes after the original with another value half the time, so "last one wins" shows.
        var copyValue = random.Next(2) == 0 ? _json.AsSpan(value.Start, value.End - value.Start).ToArray() : Encoding.UTF8.GetBytes(s_otherValues[random.Next(s_otherValues.Length)]);
        var pair = Concat(","u8.ToArray(), _json.AsSpan(key.Start, key.End - key.Start).ToArray(), ":"u8.ToArray(), copyValue);
        // Start and end are equal, so nothing is removed and the pair goes in right behind the
        // value: {"k":1} can become {"k":1,"k":1}.
        return Splice(_json, value.End, value.End, pair);
    }

    private static string Repeat(string s, int count) => new StringBuilder(s.Length * count).Insert(0, s, count).ToString();

    private static byte[] Splice(byte[] data, int start, int end, byte[] replacement) =>
        [.. data.AsSpan(0, start), .. replacement, .. data.AsSpan(end)];

    private static byte[] Concat(params byte[][] parts) => parts.SelectMany(p => p).ToArray();

    private static byte[] RandomBytes(Random random, int count)
    {
        var bytes = new byte[count];
        random.NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// Runs in the constructor, so a gzip sample that cannot be decompressed fails there and not in
    /// the middle of a run.
    /// </summary>
    private static byte[] Inflate(byte[] gzip)
    {
        using var input = new GZipStream(new MemoryStream(gzip), CompressionMode.Decompress);
        using var output = new MemoryStream();
        input.CopyTo(output);
        return output.ToArray();
    }
}
