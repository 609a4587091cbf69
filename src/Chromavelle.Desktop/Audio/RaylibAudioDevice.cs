using Chromavelle.Engine.Platform;
using Chromavelle.Engine.Runtime;
using Raylib_cs;

namespace Chromavelle.Desktop.Audio;

/// <summary>
/// Sound effects and streamed music through raylib. Without a sound device nothing is sent to raylib:
/// clips load invalid and playing them does nothing, so the game carries on silently.
/// </summary>
internal sealed class RaylibAudioDevice : IAudioDevice, IDisposable
{
    private static readonly string[] s_extensions = [".wav", ".ogg", ".mp3", ".flac", ".qoa"];

    private readonly ILog _log;
    private readonly List<RaylibAudioClip> _clips = [];
    private readonly List<RaylibMusicSource> _music = [];

    /// <param name="opening">The device's opening, started earlier with <see cref="StartOpening"/>; null opens it here.</param>
    public RaylibAudioDevice(ILog log, Task? opening = null)
    {
        _log = log;
        if (opening is null)
        {
            Raylib.InitAudioDevice();
        }
        else
        {
            opening.GetAwaiter().GetResult();
        }

        IsAvailable = Raylib.IsAudioDeviceReady();
        if (!IsAvailable)
        {
            log.Warn("No sound device is available; the game runs silently.");
        }
    }

    public bool IsAvailable { get; private set; }

    /// <summary>
    /// Opens the sound device on a worker: looking for one takes a fifth of a second, with none even more, and needs
    /// nothing of the window, so it runs while the window opens.
    /// </summary>
    public static Task StartOpening() => Task.Run(Raylib.InitAudioDevice);

    public IAudioClip LoadClip(string path)
    {
        if (!IsAvailable)
        {
            // Nothing would be heard, so the file is not even looked at.
            return new RaylibAudioClip(path, isValid: false);
        }

        bool known = Array.IndexOf(s_extensions, Path.GetExtension(path).ToLowerInvariant()) >= 0;
        bool exists = File.Exists(path);
        if (!exists || !known)
        {
            _log.Warn(exists ? $"Sound {path} is not WAV, OGG, MP3, FLAC or QOA; it stays silent." : $"Sound {path} is missing; it stays silent.");
        }

        var clip = new RaylibAudioClip(path, exists && known);
        _clips.Add(clip);
        return clip;
    }

    public void PlayOneShot(IAudioClip clip, float volume = 1f)
    {
        if (!IsAvailable || clip is not RaylibAudioClip { IsValid: true } raylibClip)
        {
            return;
        }

        if (raylibClip.GetOrLoadSound() is { } sound)
        {
            Raylib.SetSoundVolume(sound, Math.Clamp(volume, 0f, 1f));
            Raylib.PlaySound(sound);
        }
        else
        {
            _log.Warn($"Sound {raylibClip.Path} could not be decoded; it stays silent.");
        }
    }

    public IMusicSource CreateMusic(IAudioClip clip)
    {
        RaylibMusicSource source;
        if (IsAvailable && clip is RaylibAudioClip { IsValid: true } raylibClip)
        {
            var music = Raylib.LoadMusicStream(raylibClip.Path);
            bool valid = Raylib.IsMusicValid(music);
            if (!valid)
            {
                _log.Warn($"Music {raylibClip.Path} could not be opened; it stays silent.");
            }

            source = new RaylibMusicSource(music, valid);
        }
        else
        {
            source = new RaylibMusicSource(default, valid: false);
        }

        _music.Add(source);
        return source;
    }

    public void Update()
    {
        foreach (var m in _music)
        {
            m.Update();
        }
    }

    public void Dispose()
    {
        foreach (var m in _music)
        {
            m.Unload();
        }

        foreach (var c in _clips)
        {
            c.Unload();
        }

        _music.Clear();
        _clips.Clear();
        if (IsAvailable)
        {
            Raylib.CloseAudioDevice();
            IsAvailable = false;
        }
    }
}
