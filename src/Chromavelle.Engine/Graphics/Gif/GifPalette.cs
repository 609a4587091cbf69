namespace Chromavelle.Engine.Graphics.Gif;

/// <summary>
/// A colour table under construction: index 0 is the transparent entry, colours follow in the order they were
/// first added. Colours are packed RGBA words with alpha 255.
/// </summary>
internal sealed class GifPalette
{
    public const int Capacity = 256;

    private readonly Dictionary<uint, byte> _indexOf = new(Capacity);
    private readonly uint[] _colors = new uint[Capacity];

    public GifPalette()
    {
        Count = 1;
    }

    /// <summary>Entries in use, the transparent one included.</summary>
    public int Count { get; private set; }

    public ReadOnlySpan<uint> Colors => _colors.AsSpan(0, Count);

    public bool TryGetIndex(uint color, out byte index) => _indexOf.TryGetValue(color, out index);

    /// <summary>Adds a colour that is not in the table; false when the table is full.</summary>
    public bool TryAdd(uint color, out byte index)
    {
        if (Count == Capacity)
        {
            index = 0;
            return false;
        }

        index = (byte)Count;
        _colors[Count++] = color;
        _indexOf.Add(color, index);
        return true;
    }

    /// <summary>Forgets the colours added after the table held <paramref name="count"/> entries.</summary>
    public void TruncateTo(int count)
    {
        while (Count > count)
        {
            _indexOf.Remove(_colors[--Count]);
        }
    }

    public void Clear()
    {
        _indexOf.Clear();
        Count = 1;
    }

    /// <summary>Bits of the smallest power-of-two table that holds every entry (at least 1).</summary>
    public static int TableBits(int count)
    {
        int bits = 1;
        while ((1 << bits) < count)
        {
            bits++;
        }

        return bits;
    }

    /// <summary>Writes <paramref name="count"/> entries padded with black to a power of two of at least two.</summary>
    public static void WriteTable(ReadOnlySpan<uint> colors, GifByteBuffer output)
    {
        int size = 1 << TableBits(colors.Length);
        var table = output.Reserve(size * 3);
        table.Clear();
        for (int i = 0; i < colors.Length; i++)
        {
            uint c = colors[i];
            table[i * 3] = (byte)c;
            table[(i * 3) + 1] = (byte)(c >> 8);
            table[(i * 3) + 2] = (byte)(c >> 16);
        }
    }
}
