namespace Chromavelle.Game.Tools;

/// <summary>The painting data could not be read; nothing was written.</summary>
public sealed class PaintDataException : Exception
{
    public PaintDataException(string message)
        : base(message)
    {
    }

    public PaintDataException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
