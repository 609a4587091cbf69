/*
 * Playback control for one music track, whose playing state callers can read but not set.
 */
namespace Chromavelle.Engine.Platform;

public interface IMusicSource
{
    bool IsPlaying { get; }

    bool Loop { get; set; }

    float Volume { get; set; }

    void Play();

    void Stop();
}
