using Chromavelle.Engine.Runtime;
using Raylib_cs;

namespace Chromavelle.Desktop.Rendering;

/// <summary>
/// The game's TTF fonts, rasterised once at a large size and scaled down with mipmapped bilinear filtering,
/// so small and large texts both stay smooth.
/// </summary>
internal sealed class FontSet : ILineMeasurer, IDisposable
{
    public const int BaseSize = 96;
    public const string RegularFile = "DejaVuSans.ttf";
    public const string BoldFile = "DejaVuSans-Bold.ttf";

    private readonly Utf8Buffer _utf8 = new();
    private readonly bool _ownsRegular;
    private readonly bool _ownsBold;

    private FontSet(Font regular, bool ownsRegular, Font bold, bool ownsBold)
    {
        Regular = regular;
        Bold = bold;
        _ownsRegular = ownsRegular;
        _ownsBold = ownsBold;
    }

    public Font Regular { get; }

    public Font Bold { get; }

    /// <summary>Loads the fonts from <paramref name="directory"/>; a missing file falls back to raylib's built-in font.</summary>
    public static FontSet Load(string directory, ILog log)
    {
        var codepoints = Codepoints();
        var regular = LoadOne(Path.Combine(directory, RegularFile), codepoints, log, out bool ownsRegular);
        var bold = LoadOne(Path.Combine(directory, BoldFile), codepoints, log, out bool ownsBold);

        // Each atlas was built in a large image that raylib has freed by now.
        Platform.NativeHeap.Trim();
        return new FontSet(regular, ownsRegular, bold, ownsBold);
    }

    public unsafe float Width(ReadOnlySpan<char> line, float fontSize)
    {
        if (line.IsEmpty)
        {
            return 0;
        }

        return Raylib.MeasureTextEx(Regular, _utf8.Encode(line), fontSize, 0).X;
    }

    public void Dispose()
    {
        if (_ownsRegular)
        {
            Raylib.UnloadFont(Regular);
        }

        if (_ownsBold)
        {
            Raylib.UnloadFont(Bold);
        }
    }

    private static Font LoadOne(string path, int[] codepoints, ILog log, out bool owned)
    {
        owned = false;
        if (!File.Exists(path))
        {
            log.Error($"Font {path} is missing; texts use raylib's built-in font. Reinstall the game or rebuild it.");
            return Raylib.GetFontDefault();
        }

        var font = Raylib.LoadFontEx(path, BaseSize, codepoints, codepoints.Length);

        if (!Raylib.IsFontValid(font) || font.Texture.Id == Raylib.GetFontDefault().Texture.Id)
        {
            log.Error($"Font {path} could not be read; texts use raylib's built-in font.");
            return Raylib.GetFontDefault();
        }

        var texture = font.Texture;
        Raylib.GenTextureMipmaps(ref texture);
        font.Texture = texture;
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        owned = true;
        return font;
    }

    // Latin with its accents, common punctuation and a few symbols the screens use.
    private static int[] Codepoints()
    {
        var list = new List<int>();
        AddRange(list, 0x20, 0x7E);
        AddRange(list, 0xA0, 0x17F);
        AddRange(list, 0x2010, 0x2027);
        AddRange(list, 0x2030, 0x203A);
        int[] symbols = [0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2665, 0x266A, 0x2713, 0x2715, 0x00D7];
        foreach (int s in symbols)
        {
            if (!list.Contains(s))
            {
                list.Add(s);
            }
        }

        return [.. list];
    }

    private static void AddRange(List<int> list, int first, int last)
    {
        for (int c = first; c <= last; c++)
        {
            list.Add(c);
        }
    }
}
