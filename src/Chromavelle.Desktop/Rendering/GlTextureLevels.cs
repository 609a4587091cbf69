using System.Runtime.InteropServices;
using Chromavelle.Engine.Graphics;

namespace Chromavelle.Desktop.Rendering;

/// <summary>
/// The few OpenGL texture calls raylib does not offer: allocating and filling mip levels row by row, so a chain built
/// on the CPU can go up over several frames.
/// </summary>
internal static unsafe partial class GlTextureLevels
{
    private const string Library = "libGL.so.1";
    private const int Texture2D = 0x0DE1;
    private const int Rgba8 = 0x8058;
    private const int Rg8 = 0x822B;
    private const int R8 = 0x8229;
    private const int Rgba = 0x1908;
    private const int Rg = 0x8227;
    private const int UnsignedByte = 0x1401;
    private const int TextureMaxLevel = 0x813D;
    private const int TextureSwizzleR = 0x8E42;
    private const int UnpackAlignment = 0x0CF5;

    public const int Zero = 0;
    public const int One = 1;
    public const int Red = 0x1903;
    public const int Green = 0x1904;

    /// <summary>Gives the texture empty levels 1 to <paramref name="levels"/> - 1 and lets sampling use no more.</summary>
    public static void AllocateLevels(uint id, int width, int height, int levels, GpuChannels channels)
    {
        var (internalFormat, format) = Formats(channels);
        BindTexture(Texture2D, id);
        for (int level = 1; level < levels; level++)
        {
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
            TexImage2D(Texture2D, level, internalFormat, width, height, 0, format, UnsignedByte, null);
        }

        TexParameteri(Texture2D, TextureMaxLevel, levels - 1);
        BindTexture(Texture2D, 0);
    }

    /// <summary>Sends <paramref name="rows"/> full rows of a level from row <paramref name="y"/>, packed for the channels.</summary>
    public static void UploadRows(uint id, int level, int y, int width, int rows, ReadOnlySpan<byte> packed, GpuChannels channels)
    {
        BindTexture(Texture2D, id);

        // Packed rows of one or two bytes a pixel need not start on four-byte boundaries.
        PixelStorei(UnpackAlignment, 1);
        fixed (byte* p = packed)
        {
            TexSubImage2D(Texture2D, level, 0, y, width, rows, Formats(channels).Format, UnsignedByte, p);
        }

        BindTexture(Texture2D, 0);
    }

    /// <summary>Where sampling takes each of red, green, blue and alpha from (<see cref="Red"/>, <see cref="Zero"/>, ...).</summary>
    public static void Swizzle(uint id, int r, int g, int b, int a)
    {
        BindTexture(Texture2D, id);
        TexParameteri(Texture2D, TextureSwizzleR, r);
        TexParameteri(Texture2D, TextureSwizzleR + 1, g);
        TexParameteri(Texture2D, TextureSwizzleR + 2, b);
        TexParameteri(Texture2D, TextureSwizzleR + 3, a);
        BindTexture(Texture2D, 0);
    }

    private static (int InternalFormat, int Format) Formats(GpuChannels channels) => channels switch
    {
        GpuChannels.RedGreen => (Rg8, Rg),
        GpuChannels.Alpha => (R8, Red),
        _ => (Rgba8, Rgba),
    };

    [LibraryImport(Library, EntryPoint = "glBindTexture")]
    private static partial void BindTexture(int target, uint texture);

    [LibraryImport(Library, EntryPoint = "glTexImage2D")]
    private static partial void TexImage2D(int target, int level, int internalFormat, int width, int height, int border, int format, int type, void* pixels);

    [LibraryImport(Library, EntryPoint = "glTexSubImage2D")]
    private static partial void TexSubImage2D(int target, int level, int x, int y, int width, int height, int format, int type, void* pixels);

    [LibraryImport(Library, EntryPoint = "glPixelStorei")]
    private static partial void PixelStorei(int name, int value);

    [LibraryImport(Library, EntryPoint = "glTexParameteri")]
    private static partial void TexParameteri(int target, int name, int value);
}
