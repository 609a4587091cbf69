namespace Chromavelle.Engine.Platform;

public interface IUrlOpener
{
    /// <summary>Opens an http or https URL in the user's browser; false when refused or failed.</summary>
    bool Open(string url);
}
