/*
 * Handle that IAudioDevice loads, then plays once or as music.
 */
namespace Chromavelle.Engine.Platform;

public interface IAudioClip
{
    string Name { get; }

    bool IsValid { get; }
}
