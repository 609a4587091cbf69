namespace Chromavelle.Game.Picture;

/// <summary>
/// A stored picture file is damaged: something failed while parsing its bytes. The game discards such a file so the
/// next open fetches it again (never the user's own finished pieces); the tools report it.
/// </summary>
public sealed class PictureFileException : Exception
{
    public PictureFileException(string fileName, Exception inner)
        : base($"'{fileName}' cannot be read: {inner?.Message}", inner)
    {
        FileName = fileName;
    }

    public string FileName { get; }
}
