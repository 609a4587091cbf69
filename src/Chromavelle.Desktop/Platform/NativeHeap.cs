using System.Runtime.InteropServices;

namespace Chromavelle.Desktop.Platform;

/// <summary>
/// The C heap, where the GL driver and raylib keep their buffers. glibc keeps freed pages unless asked to return them,
/// so a font atlas built once or a texture's storage freed stays resident; a trim hands them back.
/// </summary>
internal static partial class NativeHeap
{
    private static bool s_unavailable;

    /// <summary>Returns the heap's free pages to the system; does nothing where the C library has no trim.</summary>
    public static void Trim()
    {
        if (s_unavailable)
        {
            return;
        }

        try
        {
            _ = MallocTrim(0);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            s_unavailable = true;
        }
    }

    [LibraryImport("libc.so.6", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
