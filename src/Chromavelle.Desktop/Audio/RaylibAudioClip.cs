using Chromavelle.Engine.Platform;
using Raylib_cs;

namespace Chromavelle.Desktop.Audio;

/// <summary>
/// A sound file. The sample data is decoded on the first one-shot play, so a clip that only feeds a music stream
/// never holds the whole track in memory.
/// </summary>
internal sealed class RaylibAudioClip : IAudioClip
{
    public RaylibAudioClip(string path, bool isValid)
    {
        Path = path;
        Name = System.IO.Path.GetFileNameWithoutExtension(path);
        IsValid = isValid;
    }

    public string Name { get; }

    public string Path { get; }

    public bool IsValid { get; private set; }

    internal Sound? Sound { get; private set; }

    /// <summary>The decoded sound, or null when the file cannot be decoded (the clip then turns invalid).</summary>
    internal Sound? GetOrLoadSound()
    {
        if (Sound is null && IsValid)
        {
            var sound = Raylib.LoadSound(Path);
            if (Raylib.IsSoundValid(sound))
            {
                Sound = sound;
            }
            else
            {
                IsValid = false;
            }
        }

        return Sound;
    }

    internal void Unload()
    {
        if (Sound is { } sound)
        {
            Raylib.UnloadSound(sound);
            Sound = null;
        }
    }
}
