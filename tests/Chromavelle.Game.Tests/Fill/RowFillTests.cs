using System.Runtime.InteropServices;
using System.Runtime.Intrinsics.X86;
using Chromavelle.Game.Coloring.Fill;

namespace Chromavelle.Game.Tests.Fill;

/// <summary>
/// The run fills write exactly the run, whatever its start within a cache line and its length, streamed or not: the
/// masked ends, the whole lines between them and the short-run stores must neither leave a pixel out nor touch a
/// neighbour.
/// </summary>
public sealed unsafe class RowFillTests
{
    private const uint Guard = 0xDEADBEEF;
    private const uint Paint = 0xFF102030;
    private const int Pixels = 256;

    public static TheoryData<string, bool> Paths()
    {
        var paths = new TheoryData<string, bool>();
        foreach (bool stream in new[] { true, false })
        {
            paths.Add(nameof(RowFill.FillLines), stream);
            paths.Add(nameof(RowFill.Fill), stream);
            if (Avx512F.IsSupported)
            {
                paths.Add(nameof(RowFill.FillLines512), stream);
            }
        }

        return paths;
    }

    [Theory]
    [MemberData(nameof(Paths))]
    public void Fill_EveryStartInALineAndLengthsAroundLineSizes_WritesExactlyTheRun(string path, bool stream)
    {
        // Aligned to a line, so that the starts below walk every position in one; a line holds 16 pixels.
        uint* buffer = (uint*)NativeMemory.AlignedAlloc(Pixels * sizeof(uint), 64);
        try
        {
            int[] lengths = [1, 2, 3, 4, 5, 7, 8, 9, 15, 16, 17, 31, 32, 33, 47, 48, 49, 64, 65, 100, 130];
            for (int start = 16; start < 48; start++)
            {
                foreach (int length in lengths)
                {
                    var pixels = new Span<uint>(buffer, Pixels);
                    pixels.Fill(Guard);
                    switch (path)
                    {
                        case nameof(RowFill.FillLines512):
                            RowFill.FillLines512(buffer + start, length, Paint, stream);
                            break;
                        case nameof(RowFill.FillLines):
                            RowFill.FillLines(buffer + start, length, Paint, stream);
                            break;
                        default:
                            RowFill.Fill(buffer + start, length, Paint, stream);
                            break;
                    }

                    RowFill.Done();
                    int wrong = -1;
                    for (int i = 0; i < Pixels && wrong < 0; i++)
                    {
                        bool inRun = i >= start && i < start + length;
                        if (pixels[i] != (inRun ? Paint : Guard))
                        {
                            wrong = i;
                        }
                    }

                    Assert.True(wrong < 0, $"run {start} + {length}: pixel {wrong} is {pixels[Math.Max(wrong, 0)]:X8}");
                }
            }
        }
        finally
        {
            NativeMemory.AlignedFree(buffer);
        }
    }
}
