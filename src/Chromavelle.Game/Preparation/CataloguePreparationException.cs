namespace Chromavelle.Game.Preparation;

/// <summary>A preparation that failed; the message names the folder and what the user can do about it.</summary>
public sealed class CataloguePreparationException : Exception
{
    public CataloguePreparationException()
    {
    }

    public CataloguePreparationException(string message)
        : base(message)
    {
    }

    public CataloguePreparationException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
