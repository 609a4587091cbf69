using System.Runtime.InteropServices;
using Chromavelle.Engine.Runtime;
using Raylib_cs;

namespace Chromavelle.Desktop.Rendering;

/// <summary>
/// The game's TTF fonts, rasterised once at a large size and scaled down with mipmapped bilinear filtering,
/// so small and large texts both stay smooth.
/// </summary>
internal sealed class FontSet : ILineMeasurer, IDisposable
{
    // Large enough for the largest texts; with the glyphs below, raylib packs this size into a 2048 × 1024 atlas,
    // half the memory of the square atlas that a larger size needs.
    public const int BaseSize = 80;
    public const string RegularFile = "DejaVuSans.ttf";
    public const string BoldFile = "DejaVuSans-Bold.ttf";

    // What raylib's own TTF loading leaves around each glyph, so scaled-down glyphs do not bleed into each other.
    private const int GlyphPadding = 4;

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
    public static FontSet Load(string directory, ILog log) => Finish(StartLoading(directory), log);

    /// <summary>
    /// Rasterises the fonts and averages their mip levels on a worker, which needs no window yet; only the upload in
    /// <see cref="Finish"/> needs OpenGL. Started before the window opens, the two overlap.
    /// </summary>
    public static Task<Rasterised[]> StartLoading(string directory) => Task.Run(() =>
    {
        var codepoints = Codepoints();
        return new[] { Rasterise(Path.Combine(directory, RegularFile), codepoints), Rasterise(Path.Combine(directory, BoldFile), codepoints) };
    });

    /// <summary>Uploads what <see cref="StartLoading"/> made; on the window's thread.</summary>
    public static FontSet Finish(Task<Rasterised[]> loading, ILog log)
    {
        ArgumentNullException.ThrowIfNull(loading);
        var fonts = loading.GetAwaiter().GetResult();
        var regular = Upload(fonts[0], log, out bool ownsRegular);
        var bold = Upload(fonts[1], log, out bool ownsBold);

        // Each atlas was built in a large image that is freed by now.
        Platform.NativeHeap.Trim();
        return new FontSet(regular, ownsRegular, bold, ownsBold);
    }

    /// <summary>Frees what <see cref="StartLoading"/> made when it is never uploaded.</summary>
    public static unsafe void Release(Task<Rasterised[]> loading)
    {
        ArgumentNullException.ThrowIfNull(loading);
        foreach (var font in loading.GetAwaiter().GetResult())
        {
            if (font.Glyphs != 0)
            {
                Raylib.UnloadFontData((GlyphInfo*)font.Glyphs, font.GlyphCount);
                Raylib.MemFree((void*)font.Recs);
                NativeMemory.Free((void*)font.Levels);
            }
        }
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

    private static unsafe Rasterised Rasterise(string path, int[] codepoints)
    {
        if (!File.Exists(path))
        {
            return new Rasterised(path, Missing: true);
        }

        byte[] file;
        try
        {
            file = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return new Rasterised(path, Missing: false);
        }

        GlyphInfo* glyphs;
        fixed (byte* data = file)
        fixed (int* points = codepoints)
        {
            glyphs = Raylib.LoadFontData(data, file.Length, BaseSize, points, codepoints.Length, FontType.Default);
        }

        if (glyphs is null)
        {
            return new Rasterised(path, Missing: false);
        }

        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, BaseSize, GlyphPadding, 0);
        if (atlas.Data is null || atlas.Format != PixelFormat.UncompressedGrayAlpha)
        {
            Raylib.UnloadImage(atlas);
            Raylib.UnloadFontData(glyphs, codepoints.Length);
            Raylib.MemFree(recs);
            return new Rasterised(path, Missing: false);
        }

        int count = MipChain.LevelCount(atlas.Width, atlas.Height);
        int length = (int)LevelsLength(atlas.Width, atlas.Height, count);
        var levels = (byte*)NativeMemory.Alloc((nuint)length);
        GrayAlphaLevels(new ReadOnlySpan<byte>(atlas.Data, atlas.Width * atlas.Height * 2), atlas.Width, atlas.Height, new Span<byte>(levels, length));
        var result = new Rasterised(path, Missing: false)
        {
            Glyphs = (nint)glyphs,
            Recs = (nint)recs,
            GlyphCount = codepoints.Length,
            Width = atlas.Width,
            Height = atlas.Height,
            Levels = (nint)levels,
            LevelCount = count,
        };
        Raylib.UnloadImage(atlas);
        return result;
    }

    private static long LevelsLength(int width, int height, int count)
    {
        long total = 0;
        for (int level = 0, w = width, h = height; level < count; level++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
        {
            total += (long)w * h * 2;
        }

        return total;
    }

    /// <summary>The atlas and its levels one after the other, as GL takes them; each the 2 × 2 average of the one above.</summary>
    internal static void GrayAlphaLevels(ReadOnlySpan<byte> atlas, int width, int height, Span<byte> levels)
    {
        int count = MipChain.LevelCount(width, height);
        atlas.CopyTo(levels);
        int above = 0;
        int aw = width, ah = height;
        for (int level = 1; level < count; level++)
        {
            int w = Math.Max(1, aw / 2), h = Math.Max(1, ah / 2);
            int at = above + (aw * ah * 2);
            MipChain.Halve(levels.Slice(above, aw * ah * 2), aw, ah, levels.Slice(at, w * h * 2), w, 0, h, bytesPerPixel: 2);
            above = at;
            aw = w;
            ah = h;
        }
    }

    private static unsafe Font Upload(Rasterised font, ILog log, out bool owned)
    {
        owned = false;
        if (font.Missing)
        {
            log.Error($"Font {font.Path} is missing; texts use raylib's built-in font. Reinstall the game or rebuild it.");
            return Raylib.GetFontDefault();
        }

        uint id = 0;
        if (font.Glyphs != 0)
        {
            id = Rlgl.LoadTexture((void*)font.Levels, font.Width, font.Height, PixelFormat.UncompressedGrayAlpha, font.LevelCount);
            NativeMemory.Free((void*)font.Levels);
        }

        if (id == 0)
        {
            Release(Task.FromResult<Rasterised[]>([font with { Levels = 0 }]));

            log.Error($"Font {font.Path} could not be read; texts use raylib's built-in font.");
            return Raylib.GetFontDefault();
        }

        var result = new Font
        {
            BaseSize = BaseSize,
            GlyphCount = font.GlyphCount,
            GlyphPadding = GlyphPadding,
            Glyphs = (GlyphInfo*)font.Glyphs,
            Recs = (Rectangle*)font.Recs,
            Texture = new Texture2D { Id = id, Width = font.Width, Height = font.Height, Mipmaps = font.LevelCount, Format = PixelFormat.UncompressedGrayAlpha },
        };
        Raylib.SetTextureFilter(result.Texture, TextureFilter.Trilinear);
        owned = true;
        return result;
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

    /// <summary>One font's glyphs (raylib's memory, owned by the font once uploaded) and its atlas levels.</summary>
    internal sealed record Rasterised(string Path, bool Missing)
    {
        public nint Glyphs { get; init; }

        public nint Recs { get; init; }

        public int GlyphCount { get; init; }

        public int Width { get; init; }

        public int Height { get; init; }

        /// <summary>Native memory, freed once uploaded: a managed copy would stay resident until a full collection.</summary>
        public nint Levels { get; init; }

        public int LevelCount { get; init; }
    }
}
