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

    // The code for (prefix, next index) lives at (prefix << minCodeSize) | index: one load per pixel. Codes are
    // never 0 there, so 0 means absent; a reset clears only the entries made, not the 2 MiB. Index 0 (transparent,
    // most of a frame) has a small table of its own that stays in the first-level cache.
    private readonly short[] _children = new short[MaxCodes << 8];
    private readonly short[] _zeroChildren = new short[MaxCodes];

    // Runs of index 0 walk the strings 0, 00, 000, ... one code per pixel; these give the code of 0^k directly
    // (_zeroStrings[k]) and k for a code that is such a string (_zeroLength, else 0), so a run is skipped at once.
    private readonly short[] _zeroStrings = new short[MaxCodes + 2];
    private readonly short[] _zeroLength = new short[MaxCodes];
    private int _longestZeros;
    private readonly int[] _made = new int[MaxCodes];
    private int _madeCount;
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
            int i = 1;
            while (i < indices.Length)
            {
                int suffix = indices[i];
                int key;
                int child;
                if (suffix == 0)
                {
                    int known = _zeroLength[prefix];
                    int room = _longestZeros - known;
                    if (known > 0 && room > 0)
                    {
                        var run = indices.Slice(i, Math.Min(indices.Length - i, room));
                        int zeros = run.IndexOfAnyExcept((byte)0);
                        zeros = zeros < 0 ? run.Length : zeros;
                        prefix = _zeroStrings[known + zeros];
                        i += zeros;
                        continue;
                    }

                    key = ~prefix;
                    child = _zeroChildren[prefix];
                }
                else
                {
                    key = (prefix << minCodeSize) | suffix;
                    child = _children[key];
                }

                if (child != 0)
                {
                    prefix = child;
                    i++;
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
                    if (key < 0)
                    {
                        _zeroChildren[prefix] = (short)next;
                        if (_zeroLength[prefix] == _longestZeros)
                        {
                            _zeroStrings[++_longestZeros] = (short)next;
                            _zeroLength[next] = (short)_longestZeros;
                        }
                    }
                    else
                    {
                        _children[key] = (short)next;
                    }

                    _made[_madeCount++] = key;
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
                i++;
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

    private void ResetTable()
    {
        foreach (int key in _made.AsSpan(0, _madeCount))
        {
            if (key < 0)
            {
                _zeroChildren[~key] = 0;
            }
            else
            {
                _children[key] = 0;
            }
        }

        _madeCount = 0;
        for (int k = 2; k <= _longestZeros; k++)
        {
            _zeroLength[_zeroStrings[k]] = 0;
        }

        _zeroStrings[1] = 0;
        _zeroLength[0] = 1;
        _longestZeros = 1;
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
