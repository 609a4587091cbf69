namespace Chromavelle.Engine.Platform;

public enum HttpResult
{
    InProgress = 0,
    Success = 1,

    /// <summary>No response: refused, unreachable, timed out, cancelled or cut short.</summary>
    NetworkError = 2,

    /// <summary>The server answered with a non-success status.</summary>
    HttpError = 3,

    /// <summary>The body exceeded the size limit.</summary>
    TooLarge = 4,
}
