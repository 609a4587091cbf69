namespace Chromavelle.Engine.Platform;

public interface IHttpClient
{
    /// <summary>Starts a GET; the result is read on the frame thread once <see cref="HttpOperation.IsDone"/>.</summary>
    HttpOperation Get(string url);
}
