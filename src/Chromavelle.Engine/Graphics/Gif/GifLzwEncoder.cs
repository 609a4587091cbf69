namespace Chromavelle.Engine.Graphics.Gif;

/// <summary>
/// The variable-length LZW of GIF image data, written in 255-byte sub-blocks. Codes grow from one bit above the
/// minimum code size up to 12 bits; a clear code is sent as soon as the table is full, so no decoder has to cope
/// with a deferred clear.
/// </summary>
internal sealed class GifLzwEncoder
{
    private const int MaxBits = 12;
    private const int MaxCodes = 1 << MaxBits;

    // Open addressing with a table twice the code space keeps probes short; a key is (suffix << 12) | prefix.
    private const int HashBits = 13;
    private const int HashSize = 1 << HashBits;
    private const int HashMask = HashSize - 1;

    private readonly int[] _keys = new int[HashSize];
    private readonly short[] _codes = new short[HashSize];
    private readonly byte[] _block = new byte[256];

    private GifByteBuffer _output = null!;
    private int _blockLength;
    private ulong _bits;
    private int _bitCount;
    private int _codeSize;

    /// <summary>Writes the minimum code size byte, the coded <paramref name="indices"/> and the block terminator.</summary>
    public void Encode(ReadOnlySpan<byte> indices, int minCodeSize, GifByteBuffer output)
    {
        if (minCodeSize is < 2 or > 8)
        {
            throw new ArgumentOutOfRangeException(nameof(minCodeSize));
        }

        _output = output;
        _blockLength = 0;
        _bits = 0;
        _bitCount = 0;
        output.WriteByte((byte)minCodeSize);

        int clear = 1 << minCodeSize;
        int end = clear + 1;
        int initialCodeSize = minCodeSize + 1;
        _codeSize = initialCodeSize;
        int next = clear + 2;
        ResetTable();
        WriteCode(clear);

        if (!indices.IsEmpty)
        {
            int prefix = indices[0];
            for (int i = 1; i < indices.Length; i++)
            {
                int suffix = indices[i];
                int key = (suffix << MaxBits) | prefix;
                int slot = Hash(key);
                bool found = false;
                while (_keys[slot] != -1)
                {
                    if (_keys[slot] == key)
                    {
                        prefix = _codes[slot];
                        found = true;
                        break;
                    }

                    slot = (slot + 1) & HashMask;
                }

                if (found)
                {
                    continue;
                }

                WriteCode(prefix);

                // The decoder adds its entry one code later, so the width grows once the entries made before this
                // code fill the current width; checked before this code's own entry is counted.
                if (next == 1 << _codeSize && _codeSize < MaxBits)
                {
                    _codeSize++;
                }

                if (next < MaxCodes)
                {
                    _keys[slot] = key;
                    _codes[slot] = (short)next;
                    next++;
                }
                else
                {
                    WriteCode(clear);
                    ResetTable();
                    _codeSize = initialCodeSize;
                    next = clear + 2;
                }

                prefix = suffix;
            }

            WriteCode(prefix);
            if (next == 1 << _codeSize && _codeSize < MaxBits)
            {
                _codeSize++;
            }
        }

        WriteCode(end);
        if (_bitCount > 0)
        {
            PutByte((byte)_bits);
        }

        FlushBlock();
        output.WriteByte(0);
        _output = null!;
    }

    private static int Hash(int key) => (int)(((uint)key * 2654435761u) >> (32 - HashBits));

    private void ResetTable()
    {
        _keys.AsSpan().Fill(-1);
    }

    private void WriteCode(int code)
    {
        _bits |= (ulong)code << _bitCount;
        _bitCount += _codeSize;
        while (_bitCount >= 8)
        {
            PutByte((byte)_bits);
            _bits >>= 8;
            _bitCount -= 8;
        }
    }

    private void PutByte(byte value)
    {
        _block[_blockLength++] = value;
        if (_blockLength == 255)
        {
            FlushBlock();
        }
    }

    private void FlushBlock()
    {
        if (_blockLength == 0)
        {
            return;
        }

        _output.WriteByte((byte)_blockLength);
        _output.Write(_block.AsSpan(0, _blockLength));
        _blockLength = 0;
    }
}
