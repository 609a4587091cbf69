namespace Chromavelle.TestSupport;

/// <summary>What <see cref="FaultProxy"/> does to one request.</summary>
public enum ProxyFault
{
    /// <summary>Passed through unchanged.</summary>
    None,

    /// <summary>The connection is reset (RST) as soon as the request has arrived.</summary>
    Reset,

    /// <summary>The request is read and never answered.</summary>
    Stall,

    /// <summary>Passed through at <see cref="FaultProxy.SlowBytesPerSecond"/>.</summary>
    Slow,

    /// <summary>Headers with the full Content-Length, then half the body, then the connection closes.</summary>
    TruncatedWithLength,

    /// <summary>No length and no chunking: half the body, then the connection closes, which looks like the end.</summary>
    TruncatedWithoutLength,

    Status500,
    Status404,
    Status204,

    /// <summary>Bytes that are not HTTP at all.</summary>
    Garbage,

    /// <summary>A 302 back to the same address, for ever.</summary>
    RedirectLoop,

    /// <summary>A 302 to a file:// address.</summary>
    RedirectToFile,
}
