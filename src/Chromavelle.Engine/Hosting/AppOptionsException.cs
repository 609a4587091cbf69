namespace Chromavelle.Engine.Hosting;

/// <summary>A command line that cannot be used; the message says which option and why.</summary>
public sealed class AppOptionsException : Exception
{
    public AppOptionsException(string message)
        : base(message)
    {
    }
}
