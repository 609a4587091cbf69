/*
 * Renders sounds straight from SoundLibrary, with no audio device or cache file, and checks them
 * both as encoded WAV bytes and as raw float samples. The byte test runs once for each entry in
 * SoundLibrary.Names, so a newly listed sound is covered without editing it. The sample tests
 * split that list: the background track must join its own end, and the one-shots must fade out.
 */
using System.Buffers.Binary;
using Chromavelle.Game.Services.Audio;

namespace Chromavelle.Game.Tests.Services;

public sealed class SoundLibraryTests
{
    public static TheoryData<string> AllSounds => new(SoundLibrary.Names);

    [Theory]
    [MemberData(nameof(AllSounds))]
    public void RenderWav_EverySound_IsDeterministicWellFormedAndAudible(string name)
    {
        var wav = SoundLibrary.RenderWav(name);

        // A second render must match byte for byte, so a sound may not depend on the clock or on
        // an unseeded random source.
        Assert.Equal(wav, SoundLibrary.RenderWav(name));
        Assert.Equal(SoundLibrary.WavSize(name), wav.Length);
        var span = wav.AsSpan();
        Assert.True(span[..4].SequenceEqual("RIFF"u8));
        // The RIFF size leaves out the "RIFF" tag and the size field itself, hence the 8.
        Assert.Equal(wav.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(span[4..]));
        Assert.True(span[8..16].SequenceEqual("WAVEfmt "u8));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(span[20..]));
        Assert.Equal(SoundLibrary.SampleRate, BinaryPrimitives.ReadInt32LittleEndian(span[24..]));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(span[34..]));
        Assert.Equal(wav.Length - WavEncoder.HeaderSize, BinaryPrimitives.ReadInt32LittleEndian(span[40..]));

        int peak = 0;
        for (int i = WavEncoder.HeaderSize; i < wav.Length; i += 2)
        {
            // The cast to int comes first because Math.Abs on the short -32768 would throw.
            peak = Math.Max(peak, Math.Abs((int)BinaryPrimitives.ReadInt16LittleEndian(span[i..])));
        }

        // Loud enough to hear, with headroom so overlapping one-shots do not clip.
        Assert.InRange(peak, 32767 * 0.4, 32767 * 0.7);
    }

    [Fact]
    public void Render_BackgroundMusic_LoopsWithoutASeam()
    {
        var samples = SoundLibrary.Render(SoundLibrary.BackgroundMusic).Samples;
        var curvature = new float[samples.Length - 2];
        for (int i = 2; i < samples.Length; i++)
        {
            // The second difference is zero on a straight line and large at a kink: samples 0, 1,
            // 0 give |0 - 2 + 0| = 2.
            curvature[i - 2] = Math.Abs(samples[i] - (2 * samples[i - 1]) + samples[i - 2]);
        }

        Array.Sort(curvature);
        // The 99th percentile is used instead of the maximum, so a few sharp attacks do not loosen
        // the limit.
        float typical = curvature[(int)(curvature.Length * 0.99)];

        // Across the loop point the wave must bend no more than it does anywhere else; a cut-off tail would
        // show as a kink several times the usual curvature.
        float seam = Math.Abs(samples[0] - (2 * samples[^1]) + samples[^2]);
        Assert.True(seam <= typical / 4, $"seam {seam}, typical {typical}");
        Assert.InRange(samples.Length / (double)SoundLibrary.SampleRate, 15, 30);
    }

    [Fact]
    public void Render_OneShots_EndInSilence()
    {
        foreach (var name in SoundLibrary.Names.Where(n => n != SoundLibrary.BackgroundMusic))
        {
            var samples = SoundLibrary.Render(name).Samples;
            Assert.True(Math.Abs(samples[^1]) < 0.01f, $"{name} ends on {samples[^1]}");
        }
    }
}
