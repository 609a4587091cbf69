namespace Chromavelle.Game.Home;

/// <summary>An image that cannot become a picture, with a message the user can act on.</summary>
public sealed class PictureImportException : Exception
{
    public PictureImportException()
    {
    }

    public PictureImportException(string message)
        : base(message)
    {
    }

    public PictureImportException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
