/*
 * Notes each load, one-shot and music request in public lists, without reading a file or making a
 * sound. The name LoadClip derives from a path is what later shows up in Played and on the Music
 * tracks.
 */
using Chromavelle.Engine.Platform;

namespace Chromavelle.TestSupport;

/// <summary>An audio device that claims to be present and records what it was asked to do.</summary>
public sealed class RecordingAudioDevice : IAudioDevice
{
    public List<string> Loaded { get; } = [];

    public List<string> Played { get; } = [];

    public List<Music> Tracks { get; } = [];

    public bool IsAvailable => true;

    public IAudioClip LoadClip(string path)
    {
        // Loaded keeps the full path, but the clip only its bare name: "sfx/tap.wav" is later seen
        // in Played as "tap".
        Loaded.Add(path);
        return new Clip(Path.GetFileNameWithoutExtension(path));
    }

    public void PlayOneShot(IAudioClip clip, float volume = 1f) => Played.Add(clip.Name);

    public IMusicSource CreateMusic(IAudioClip clip)
    {
        var music = new Music(clip.Name);
        Tracks.Add(music);
        return music;
    }

    public void Update()
    {
    }

    public sealed record Clip(string Name) : IAudioClip
    {
        public bool IsValid => true;
    }

    public sealed class Music(string name) : IMusicSource
    {
        public string Name { get; } = name;

        public int PlayCount { get; private set; }

        public bool IsPlaying { get; private set; }

        public bool Loop { get; set; }

        public float Volume { get; set; } = 1f;

        public void Play()
        {
            // Counts every call, even while already playing; Stop leaves the count alone.
            PlayCount++;
            IsPlaying = true;
        }

        public void Stop() => IsPlaying = false;
    }
}
