using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;

namespace Chromavelle.Content.Server;

/// <summary>A running static content server. Dispose it (or call <see cref="StopAsync"/>) to release its port.</summary>
public sealed class ContentServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private IDisposable? _heldUntilStop;
    private int _stopped;

    private ContentServer(WebApplication app, string baseUrl, string contentRoot, int port)
    {
        _app = app;
        BaseUrl = baseUrl;
        ContentRoot = contentRoot;
        Port = port;
    }

    /// <summary>Address of the server without a trailing slash, such as "http://127.0.0.1:5123".</summary>
    public string BaseUrl { get; }

    public string ContentRoot { get; }

    public int Port { get; }

    /// <summary>
    /// Starts serving <see cref="ContentServerOptions.ContentRoot"/>. Throws <see cref="DirectoryNotFoundException"/>
    /// when the folder is missing and <see cref="IOException"/> when the port cannot be bound.
    /// </summary>
    public static async Task<ContentServer> StartAsync(ContentServerOptions options, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.Port is < 0 or > 65535)
        {
            throw new ArgumentOutOfRangeException(nameof(options), options.Port, "The port must be between 0 and 65535.");
        }

        var resolver = new ContentPathResolver(options.ContentRoot);
        string? publicBase = options.PublicBaseUrl is null ? null : ContentBase.Normalize(options.PublicBaseUrl);

        // An empty builder reads no configuration files or environment, so nothing outside these options changes
        // where the server listens.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = resolver.Root });
        builder.Services.AddSingleton<IHostLifetime, ProcessLifetime>();
        builder.WebHost.UseKestrelCore();
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.RequestHeadersTimeout = options.RequestHeadersTimeout;
            kestrel.Limits.KeepAliveTimeout = options.KeepAliveTimeout;
            kestrel.Limits.MaxConcurrentConnections = options.MaxConcurrentConnections;
            kestrel.Listen(options.BindAddress, options.Port);
        });

        var app = builder.Build();

        // With port 0 the address is known only once bound; until then documents are not served.
        var baseUrl = new BaseAddress(publicBase ?? (options.Port != 0 ? LocalBaseUrl(options.BindAddress, options.Port) : null));
        var handler = new ContentRequestHandler(resolver, baseUrl.Get, options.Log);
        app.Run(handler.HandleAsync);
        try
        {
            await app.StartAsync(cancellationToken).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            await app.DisposeAsync().ConfigureAwait(false);
            if (e is IOException or SocketException)
            {
                throw new IOException($"The content server cannot listen on {options.BindAddress} port {options.Port}: {e.Message}", e);
            }

            throw;
        }

        int port = BoundPort(app) ?? options.Port;
        baseUrl.Set(publicBase ?? LocalBaseUrl(options.BindAddress, port));
        return new ContentServer(app, baseUrl.Get()!, resolver.Root, port);
    }

    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0)
        {
            return;
        }

        try
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            await _app.StopAsync(timeout.Token).ConfigureAwait(false);
        }
        finally
        {
            await _app.DisposeAsync().ConfigureAwait(false);
            Interlocked.Exchange(ref _heldUntilStop, null)?.Dispose();
        }
    }

    /// <summary>Keeps <paramref name="resource"/> (such as the lock of the served folder) until the server stops.</summary>
    internal void HoldUntilStop(IDisposable resource) => _heldUntilStop = resource;

    public ValueTask DisposeAsync() => new(StopAsync());

    private static int? BoundPort(WebApplication app)
    {
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses;
        if (addresses is null)
        {
            return null;
        }

        foreach (var address in addresses)
        {
            if (Uri.TryCreate(address, UriKind.Absolute, out var uri))
            {
                return uri.Port;
            }

            int colon = address.LastIndexOf(':');
            if (colon >= 0 && int.TryParse(address.AsSpan(colon + 1).TrimEnd('/'), NumberStyles.None, CultureInfo.InvariantCulture, out int port))
            {
                return port;
            }
        }

        return null;
    }

    private static string LocalBaseUrl(IPAddress bind, int port)
    {
        // A server on every interface is reached locally through loopback.
        var host = bind.Equals(IPAddress.Any) ? IPAddress.Loopback
            : bind.Equals(IPAddress.IPv6Any) ? IPAddress.IPv6Loopback
            : bind;
        var text = host.AddressFamily == AddressFamily.InterNetworkV6 ? "[" + host + "]" : host.ToString();
        return "http://" + text + ":" + port.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Written once by the starting thread, read by request threads.</summary>
    private sealed class BaseAddress(string? initial)
    {
        private volatile string? _value = initial;

        public string? Get() => _value;

        public void Set(string value) => _value = value;
    }
}
