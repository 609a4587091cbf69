using System.Text;

namespace Chromavelle.Desktop;

/// <summary>
/// A reusable zero-terminated UTF-8 buffer for raylib's char* parameters, so per-frame text calls do not allocate.
/// The array is allocated pinned, so a returned pointer stays valid until the next call.
/// </summary>
internal sealed class Utf8Buffer
{
    private byte[] _bytes = GC.AllocateArray<byte>(256, pinned: true);

    public unsafe sbyte* Encode(ReadOnlySpan<char> text)
    {
        int needed = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (needed > _bytes.Length)
        {
            _bytes = GC.AllocateArray<byte>(Math.Max(needed, _bytes.Length * 2), pinned: true);
        }

        int count = Encoding.UTF8.GetBytes(text, _bytes);
        _bytes[count] = 0;
        fixed (byte* p = _bytes)
        {
            return (sbyte*)p;
        }
    }
}
