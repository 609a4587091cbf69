namespace Chromavelle.Authoring.Import;

/// <summary>An image that cannot be imported, with a message a user can act on.</summary>
public sealed class ImportException : Exception
{
    public ImportException()
    {
    }

    public ImportException(string message)
        : base(message)
    {
    }

    public ImportException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
