/*
 * Exercises the clipboard and the audio device against real raylib, inside the window that the
 * shared collection fixture provides. The audio test must pass on machines with and without a
 * sound device, so several assertions compare against IsAvailable instead of a fixed value. Its
 * sound file is generated by TinyWav and written to the test output folder.
 */
using Chromavelle.Desktop.Audio;
using Chromavelle.Desktop.Platform;
using Chromavelle.Desktop.Tests.Support;
using Chromavelle.Engine.Runtime;

namespace Chromavelle.Desktop.Tests.Platform;

/// <summary>Clipboard and audio through raylib; they need the window the collection opens.</summary>
[Collection(RaylibWindowCollection.Name)]
public sealed class RaylibPlatformTests
{
    /// <summary>
    /// xUnit hands over the collection's fixture here. Nothing is called on it; the tests only need
    /// it to exist.
    /// </summary>
    public RaylibPlatformTests(RaylibWindowFixture window)
    {
        _ = window;
    }

    [WindowFact]
    public void Clipboard_SetText_ReadsBackTheSameText()
    {
        var clipboard = new RaylibClipboard();
        // The accented letter and the check mark take several bytes in UTF-8, so a wrong
        // conversion in either direction shows up.
        clipboard.SetText("chromavelle:// héllo ✓");

        Assert.Equal("chromavelle:// héllo ✓", clipboard.GetText());
    }

    [WindowFact]
    public void Audio_WithOrWithoutDevice_NeverFailsAndReportsClipValidity()
    {
        var log = new MemoryLog();
        var dir = Path.Combine(TestOutput.Root, nameof(RaylibPlatformTests));
        Directory.CreateDirectory(dir);
        var wav = Path.Combine(dir, "beep.wav");
        File.WriteAllBytes(wav, TinyWav());
        using var audio = new RaylibAudioDevice(log);

        var missing = audio.LoadClip(Path.Combine(dir, "missing.ogg"));
        var unknown = audio.LoadClip(wav[..^4] + ".txt");
        var beep = audio.LoadClip(wav);
        audio.PlayOneShot(missing);
        audio.PlayOneShot(beep, 0.5f);
        var music = audio.CreateMusic(beep);
        // Above the allowed range on purpose: the value read back below must be 1.
        music.Volume = 2f;
        music.Play();
        audio.Update();

        Assert.False(missing.IsValid);
        Assert.False(unknown.IsValid);
        // Without a device even a good file gives an invalid clip, though it keeps the name taken
        // from its file.
        Assert.Equal(audio.IsAvailable, beep.IsValid);
        Assert.Equal("beep", beep.Name);
        Assert.Equal(1f, music.Volume);
        Assert.True(music.IsPlaying || audio.IsAvailable, "a silent music source still reports that it plays");
        music.Stop();
        Assert.False(music.IsPlaying);
        Assert.Equal(audio.IsAvailable, log.Lines.Any(l => l.Contains("missing.ogg is missing", StringComparison.Ordinal)));
    }

    // 0.05 s of a 440 Hz square wave, 8-bit mono at 8 kHz.
    private static byte[] TinyWav()
    {
        const int rate = 8000;
        const int samples = 400;
        var stream = new MemoryStream();
        using (var w = new BinaryWriter(stream, System.Text.Encoding.ASCII, leaveOpen: true))
        {
            w.Write("RIFF"u8);
            // The RIFF size leaves out the first 8 bytes of the 44-byte header: 36 + 400 = 436.
            w.Write(36 + samples);
            w.Write("WAVEfmt "u8);
            w.Write(16);
            w.Write((short)1);
            w.Write((short)1);
            w.Write(rate);
            w.Write(rate);
            w.Write((short)1);
            w.Write((short)8);
            w.Write("data"u8);
            w.Write(samples);
            for (int i = 0; i < samples; i++)
            {
                // Nine samples high and nine low make a period of 18, and 8000 / 18 is about 444
                // Hz. 8-bit WAV samples are unsigned around 128, so 200 and 56 lie 72 to either
                // side.
                w.Write((byte)((i / 9 % 2 == 0) ? 200 : 56));
            }
        }

        return stream.ToArray();
    }
}
