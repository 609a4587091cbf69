namespace Chromavelle.Game.Coloring;

/// <summary>A stored picture file could not be read; the load discards it so the next open fetches it again.</summary>
public sealed class PictureFileException : Exception
{
    public PictureFileException(string fileName, Exception inner)
        : base($"'{fileName}' cannot be read: {inner.Message}", inner)
    {
        FileName = fileName;
    }

    public string FileName { get; }
}
