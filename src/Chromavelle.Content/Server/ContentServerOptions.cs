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

    /// <summary>Receives one line per failed request (not per 404); null keeps quiet.</summary>
    public Action<string>? Log { get; init; }
}
