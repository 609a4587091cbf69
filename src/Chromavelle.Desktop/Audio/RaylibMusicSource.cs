/*
 * Wraps one raylib music stream, or stands in silently when there is no usable one. Play, Stop and
 * the setters record their state in fields first and reach raylib only when the stream is valid.
 * Update has to keep running during playback to refill the stream's buffers, and Unload must come
 * last because it frees them.
 */
using Chromavelle.Engine.Platform;
using Raylib_cs;

namespace Chromavelle.Desktop.Audio;

/// <summary>A streamed track; the device feeds it every frame while it plays.</summary>
internal sealed class RaylibMusicSource : IMusicSource
{
    /// <summary>
    /// Not readonly, because Music is a struct: Looping is changed in this copy, which later raylib
    /// calls receive by value.
    /// </summary>
    private Music _music;
    private readonly bool _valid;
    private float _volume = 1f;
    private bool _loop = true;
    /// <summary>
    /// Answers IsPlaying only for an invalid source; a valid one asks raylib, so this can stay true
    /// after an unlooped track ends.
    /// </summary>
    private bool _playing;

    public RaylibMusicSource(Music music, bool valid)
    {
        _music = music;
        _valid = valid;
        if (_valid)
        {
            _music.Looping = true;
        }
    }

    /// <summary>Whether the track is meant to be playing; a silent source still reports what it was told.</summary>
    public bool IsPlaying => _valid ? Raylib.IsMusicStreamPlaying(_music) : _playing;

    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            if (_valid)
            {
                _music.Looping = value;
            }
        }
    }

    public float Volume
    {
        get => _volume;
        set
        {
            // Setting 1.5 stores and reads back 1.
            _volume = Math.Clamp(value, 0f, 1f);
            if (_valid)
            {
                Raylib.SetMusicVolume(_music, _volume);
            }
        }
    }

    public void Play()
    {
        _playing = true;
        if (_valid)
        {
            Raylib.SetMusicVolume(_music, _volume);
            Raylib.PlayMusicStream(_music);
        }
    }

    public void Stop()
    {
        _playing = false;
        if (_valid)
        {
            Raylib.StopMusicStream(_music);
        }
    }

    internal void Update()
    {
        if (_valid)
        {
            Raylib.UpdateMusicStream(_music);
        }
    }

    internal void Unload()
    {
        if (_valid)
        {
            Raylib.StopMusicStream(_music);
            Raylib.UnloadMusicStream(_music);
        }
    }
}
