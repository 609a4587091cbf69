namespace Chromavelle.Engine.Platform;

/// <summary>Sound output. Implementations stay silent, never failing, when no device exists.</summary>
public interface IAudioDevice
{
    bool IsAvailable { get; }

    /// <summary>Loads a WAV or OGG clip; returns an invalid clip (never null) when it cannot be loaded.</summary>
    IAudioClip LoadClip(string path);

    void PlayOneShot(IAudioClip clip, float volume = 1f);

    IMusicSource CreateMusic(IAudioClip clip);

    /// <summary>Called once a frame so streamed music keeps playing.</summary>
    void Update();
}
