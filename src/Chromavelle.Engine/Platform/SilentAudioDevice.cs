/*
 * Stands in for sound output by keeping state only: loading a clip yields just a name, playing it
 * appends that name to a list, and a music source merely remembers whether it was started.
 */
namespace Chromavelle.Engine.Platform;

/// <summary>Audio for headless runs and machines without a sound device: records what was played.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    private readonly List<string> _played = [];

    public bool IsAvailable => false;

    public IReadOnlyList<string> Played => _played;

    /// <summary>
    /// The path is never opened, so a missing file still gives a clip: "sfx/tap.wav" becomes "tap".
    /// </summary>
    public IAudioClip LoadClip(string path) => new SilentClip(System.IO.Path.GetFileNameWithoutExtension(path));

    public void PlayOneShot(IAudioClip clip, float volume = 1f) => _played.Add(clip.Name);

    public IMusicSource CreateMusic(IAudioClip clip) => new SilentMusic();

    public void Update()
    {
    }

    private sealed record SilentClip(string Name) : IAudioClip
    {
        public bool IsValid => false;
    }

    /// <summary>
    /// Nothing advances playback, so IsPlaying stays true from Play until Stop, even with Loop off.
    /// </summary>
    private sealed class SilentMusic : IMusicSource
    {
        public bool IsPlaying { get; private set; }

        public bool Loop { get; set; } = true;

        public float Volume { get; set; } = 1f;

        public void Play() => IsPlaying = true;

        public void Stop() => IsPlaying = false;
    }
}
