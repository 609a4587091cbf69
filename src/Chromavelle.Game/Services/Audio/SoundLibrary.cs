/*
 * Keeps each clip's length in one table and its recipe in a switch, and turns the two into WAV
 * files on demand. EnsureCached compares the file on disk with the size worked out from the table;
 * on a mismatch it goes through RenderWav to Render, which mixes voices into a fresh SynthBuffer
 * whose 16-bit samples WavEncoder wraps. Only the files persist between calls. A new sound needs a
 * table row, or DurationOf throws, and a case in Render, or it comes out silent.
 */
using Chromavelle.Engine.IO;
using Chromavelle.Engine.Runtime;

namespace Chromavelle.Game.Services.Audio;

/// <summary>
/// The game's sounds, synthesized by our own code. They are rendered once into a cache folder of the app data
/// directory so the repository carries no audio files; the bytes are the same on every run.
/// </summary>
public static class SoundLibrary
{
    /// <summary>
    /// Samples per second for rendering, the WAV data and the size check alike; changing it changes
    /// the length of every clip.
    /// </summary>
    public const int SampleRate = 22050;

    /// <summary>Folder under the app data directory; bump the suffix when a sound changes.</summary>
    public const string CacheFolder = "sound_cache_v1";

    /// <summary>
    /// These names are also the cache file names, without ".wav".
    /// </summary>
    public const string ButtonClicked = "button_clicked";
    public const string PaintPop = "paint_pop";
    public const string OpenImage = "open_image";
    public const string Hint = "hint";
    public const string ColorFinished = "color_finished";
    public const string MusicWin = "music_win";
    public const string BackgroundMusic = "background_music";

    /// <summary>
    /// Seconds per beat at 96 bpm: 0.625.
    /// </summary>
    private const double Beat = 60.0 / 96.0;

    /// <summary>
    /// The length sets both the buffer size and the expected file size. The music's 32 beats make
    /// 20 seconds, which must match the eight bars laid out in RenderMusic.
    /// </summary>
    private static readonly (string Name, double Seconds)[] s_clips =
    [
        (ButtonClicked, 0.06),
        (PaintPop, 0.12),
        (OpenImage, 0.4),
        (Hint, 0.8),
        (ColorFinished, 1.2),
        (MusicWin, 1.8),
        (BackgroundMusic, 32 * Beat),
    ];

    public static IEnumerable<string> Names
    {
        get
        {
            foreach (var clip in s_clips)
            {
                yield return clip.Name;
            }
        }
    }

    /// <summary>
    /// Compares names exactly, case included, and throws ArgumentException for one that is not in
    /// the table.
    /// </summary>
    public static double DurationOf(string name)
    {
        foreach (var clip in s_clips)
        {
            if (clip.Name == name)
            {
                return clip.Seconds;
            }
        }

        throw new ArgumentException($"Unknown sound '{name}'.", nameof(name));
    }

    public static SynthBuffer Render(string name)
    {
        double seconds = DurationOf(name);
        // Only the music wraps; in the other clips, samples past the end are dropped.
        var buffer = new SynthBuffer(SampleRate, seconds, wrap: name == BackgroundMusic);
        switch (name)
        {
            case ButtonClicked:
                buffer.AddTone(0, seconds, 1500, 1150, 0.6f, Waveform.Sine, 0.001, 0.012);
                buffer.AddNoise(0, 0.01, 0.25f, 0.003);
                // Normalize rescales the whole mix, so the amplitudes above only set the balance
                // between voices. It has to come last, as a voice added later could exceed the
                // peak.
                buffer.Normalize(0.55f);
                break;
            case PaintPop:
                buffer.AddTone(0, seconds, 700, 180, 0.8f, Waveform.Sine, 0.002, 0.04);
                buffer.AddNoise(0, 0.006, 0.2f, 0.002);
                buffer.Normalize(0.6f);
                break;
            case OpenImage:
                buffer.AddTone(0, 0.3, 320, 960, 0.5f, Waveform.Triangle, 0.05, 0.15);
                // Starts during the glide and ends with the clip: 0.18 + 0.22 = 0.4 s.
                buffer.AddBell(0.18, 0.22, Hz(84), 0.35f, 0.08);
                buffer.Normalize(0.55f);
                break;
            case Hint:
                int[] arpeggio = [84, 88, 91, 96];
                for (int i = 0; i < arpeggio.Length; i++)
                {
                    // Notes enter 0.07 s apart and all ring to the clip's end: the fourth starts
                    // at 0.21 s and lasts 0.59 s.
                    buffer.AddBell(i * 0.07, seconds - (i * 0.07), Hz(arpeggio[i]), 0.4f, 0.18);
                }

                buffer.Normalize(0.55f);
                break;
            case ColorFinished:
                int[] chime = [88, 95, 100];
                for (int i = 0; i < chime.Length; i++)
                {
                    buffer.AddBell(i * 0.12, seconds - (i * 0.12), Hz(chime[i]), 0.45f, 0.35);
                }

                buffer.Normalize(0.6f);
                break;
            case MusicWin:
                RenderFanfare(buffer, seconds);
                break;
            case BackgroundMusic:
                RenderMusic(buffer);
                break;
        }

        return buffer;
    }

    public static byte[] RenderWav(string name) => WavEncoder.Encode(Render(name).ToPcm16(), SampleRate);

    /// <summary>Size in bytes of the WAV file of <paramref name="name"/>, known without rendering it.</summary>
    public static long WavSize(string name) => WavEncoder.HeaderSize + (2L * (int)Math.Round(DurationOf(name) * SampleRate));

    /// <summary>
    /// Returns the path of the cached clip, rendering it first when it is missing or has the wrong size
    /// (an interrupted write). Returns null, logged, when the cache cannot be written.
    /// </summary>
    public static string? EnsureCached(string dataDirectory, string name, ILog log)
    {
        var path = Path.Combine(dataDirectory, CacheFolder, name + ".wav");
        try
        {
            var info = new FileInfo(path);
            // WavSize rounds as SynthBuffer does, so a complete file matches: 0.06 s gives 1323
            // samples, 2646 bytes after the header. Content is not compared, so a changed sound of
            // equal length passes here unless CacheFolder changes.
            if (info.Exists && info.Length == WavSize(name))
            {
                return path;
            }

            AtomicFile.WriteAllBytes(path, RenderWav(name));
            // An unknown name is not caught below; its ArgumentException reaches the caller.
            return path;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warn($"Sound '{name}' could not be written to {path}; it stays silent. {ex.Message}");
            return null;
        }
    }

    /// <summary>
    /// Equal temperament: note 69 is 440 Hz and 12 notes double it, so 81 gives 880 Hz.
    /// </summary>
    private static double Hz(int midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    private static void RenderFanfare(SynthBuffer buffer, double seconds)
    {
        int[] lead = [72, 76, 79];
        for (int i = 0; i < lead.Length; i++)
        {
            // Each note lasts 0.02 s longer than the 0.15 s step, so it overlaps the next; the
            // last runs just into the chord at 0.45 s.
            buffer.AddTone(i * 0.15, 0.17, Hz(lead[i]), Hz(lead[i]), 0.35f, Waveform.SoftSquare, 0.004, 0.12);
        }

        int[] chord = [84, 88, 91];
        double start = 0.45;
        foreach (var note in chord)
        {
            buffer.AddTone(start, seconds - start, Hz(note), Hz(note), 0.22f, Waveform.SoftSquare, 0.01, 0.5);
            buffer.AddBell(start, seconds - start, Hz(note), 0.18f, 0.45);
        }

        buffer.AddTone(start, seconds - start, Hz(48), Hz(48), 0.3f, Waveform.Triangle, 0.01, 0.4);
        buffer.Normalize(0.65f);
    }

    // Eight bars at 96 bpm over C, Am, F, G; tails wrap to the start so the loop has no seam.
    private static void RenderMusic(SynthBuffer buffer)
    {
        int[][] chords = [[60, 64, 67], [57, 60, 64], [53, 57, 60], [55, 59, 62]];
        int[] bass = [48, 45, 41, 43];
        for (int c = 0; c < chords.Length; c++)
        {
            // Each chord holds for two bars, 8 beats or 5 s, so the four start at 0, 5, 10 and 15
            // s.
            double start = c * 8 * Beat;
            foreach (var note in chords[c])
            {
                // The extra half beat blends into the next chord; the last one ends at 20.31 s and
                // wraps into the first.
                buffer.AddTone(start, 8.5 * Beat, Hz(note), Hz(note), 0.10f, Waveform.Sine, 0.6, 3.0);
            }

            // A bass note every second beat, cut at 1.9 beats to leave a small gap before the
            // next.
            for (int b = 0; b < 8; b += 2)
            {
                buffer.AddTone(start + (b * Beat), 1.9 * Beat, Hz(bass[c]), Hz(bass[c]), 0.22f, Waveform.Triangle, 0.01, 0.35);
            }
        }

        // (bar, beat, note, beats)
        (int Bar, double BeatIndex, int Note, double Beats)[] melody =
        [
            (0, 0, 76, 1), (0, 1, 79, 1), (0, 2, 84, 2),
            (1, 0, 81, 1), (1, 1, 79, 1), (1, 2, 76, 1), (1, 3, 74, 1),
            (2, 0, 72, 1), (2, 1, 76, 1), (2, 2, 81, 2),
            (3, 0, 79, 1), (3, 1, 76, 1), (3, 2, 74, 2),
            (4, 0, 72, 1), (4, 1, 74, 1), (4, 2, 76, 1), (4, 3, 81, 1),
            (5, 0, 79, 2), (5, 2, 76, 1), (5, 3, 74, 1),
            (6, 0, 74, 1), (6, 1, 79, 1), (6, 2, 86, 2),
            (7, 0, 83, 1), (7, 1, 79, 1), (7, 2, 74, 2),
        ];
        foreach (var (bar, beat, note, beats) in melody)
        {
            // Bars have four beats, counted from zero: bar 7, beat 2 is beat 30, or 18.75 s.
            double start = ((bar * 4) + beat) * Beat;
            // Longer notes also decay more slowly. The added 0.6 s lets the bell ring on; the
            // final note ends at 20.6 s and wraps.
            buffer.AddBell(start, (beats * Beat) + 0.6, Hz(note), 0.16f, 0.3 * beats);
        }

        buffer.Normalize(0.5f);
    }
}
