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
    private const int Rgba = 0x1908;
    private const int UnsignedByte = 0x1401;
    private const int TextureMaxLevel = 0x813D;

    /// <summary>Gives the texture empty levels 1 to <paramref name="levels"/> - 1 and lets sampling use no more.</summary>
    public static void AllocateLevels(uint id, int width, int height, int levels)
    {
        BindTexture(Texture2D, id);
        for (int level = 1; level < levels; level++)
        {
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
            TexImage2D(Texture2D, level, Rgba8, width, height, 0, Rgba, UnsignedByte, null);
        }

        TexParameteri(Texture2D, TextureMaxLevel, levels - 1);
        BindTexture(Texture2D, 0);
    }

    /// <summary>Sends <paramref name="rows"/> full rows of a level from row <paramref name="y"/>.</summary>
    public static void UploadRows(uint id, int level, int y, int width, int rows, ReadOnlySpan<Color32> pixels)
    {
        BindTexture(Texture2D, id);
        fixed (Color32* p = pixels)
        {
            TexSubImage2D(Texture2D, level, 0, y, width, rows, Rgba, UnsignedByte, p);
        }

        BindTexture(Texture2D, 0);
    }

    [LibraryImport(Library, EntryPoint = "glBindTexture")]
    private static partial void BindTexture(int target, uint texture);

    [LibraryImport(Library, EntryPoint = "glTexImage2D")]
    private static partial void TexImage2D(int target, int level, int internalFormat, int width, int height, int border, int format, int type, void* pixels);

    [LibraryImport(Library, EntryPoint = "glTexSubImage2D")]
    private static partial void TexSubImage2D(int target, int level, int x, int y, int width, int height, int format, int type, void* pixels);

    [LibraryImport(Library, EntryPoint = "glTexParameteri")]
    private static partial void TexParameteri(int target, int name, int value);
}
