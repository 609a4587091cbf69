using System.Net;

namespace Chromavelle.Content.Server;

public sealed class ContentServerOptions
{
    /// <summary>Folder whose files are served; must exist.</summary>
    public required string ContentRoot { get; init; }

    /// <summary>TCP port; 0 picks a free one.</summary>
    public int Port { get; init; }

    /// <summary>Address to listen on; loopback unless told otherwise.</summary>
    public IPAddress BindAddress { get; init; } = IPAddress.Loopback;

    /// <summary>
    /// Address that clients use to reach this server, put into documents in place of the placeholder. Null means the
    /// bound address (loopback when bound to every interface).
    /// </summary>
    public string? PublicBaseUrl { get; init; }

    /// <summary>
    /// Time a client has to send a request's headers; a client that sends half a request and stalls is dropped after
    /// it instead of holding a connection for ever.
    /// </summary>
    public TimeSpan RequestHeadersTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Idle time after which a kept-alive connection is closed.</summary>
    public TimeSpan KeepAliveTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>Open connections beyond which new ones are refused, so a flood cannot use up the process's files.</summary>
    public long MaxConcurrentConnections { get; init; } = 10_000;

    /// <summary>Receives one line per failed request (not per 404); null keeps quiet.</summary>
    public Action<string>? Log { get; init; }
}
