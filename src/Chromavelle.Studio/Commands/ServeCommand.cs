/*
 * Starts a ContentServer for one folder and keeps it running until the caller's token, Ctrl+C or
 * SIGTERM cancels a shared token source. Options are checked first, and a start that ends in
 * IOException or ArgumentException returns Failed. RunAsync then waits on an endless delay;
 * cancelling it ends the wait, the server is disposed, and after that "Stopped." is printed.
 */
using System.Globalization;
using System.Net;
using System.Runtime.InteropServices;
using Chromavelle.Content.Catalogue;
using Chromavelle.Content.Server;

namespace Chromavelle.Studio.Commands;

/// <summary>Serves a content folder over HTTP until interrupted.</summary>
public sealed class ServeCommand : IStudioCommand
{
    public const int DefaultPort = 8080;

    public string Name => "serve";

    public string Usage => "--content DIR [--port N] [--bind ADDRESS] [--base-url URL]";

    public string Summary => "Serve a content folder read-only over HTTP (loopback unless --bind says otherwise).";

    public async Task<int> RunAsync(CommandLine args, TextWriter output, TextWriter error, CancellationToken cancellationToken)
    {
        args.AllowOnly("content", "port", "bind", "base-url");
        string content = args.Require("content");
        int port = args.GetInt("port", DefaultPort);
        // Port 0 is accepted, by convention a request for any free port, so the port printed later
        // is taken from the server and not from this option.
        if (port is < 0 or > 65535)
        {
            throw new UsageException($"Option --port needs a number from 0 to 65535, not {port}.");
        }

        var bind = IPAddress.Loopback;
        // Without --bind the second test is not run and loopback stays in place. TryParse sets
        // bind to null on failure, but that path throws, so bind is not null below.
        if (args.Has("bind") && !IPAddress.TryParse(args.Require("bind"), out bind))
        {
            throw new UsageException($"Option --bind needs an IP address such as 127.0.0.1, not '{args.Get("bind")}'.");
        }

        // Linking lets the signal handlers end the wait without owning the caller's token, while
        // cancelling the caller's token ends it too.
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        ContentServer server;
        try
        {
            server = await ContentServer.StartAsync(new ContentServerOptions
            {
                ContentRoot = content,
                Port = port,
                BindAddress = bind!,
                PublicBaseUrl = args.Has("base-url") ? args.Require("base-url") : null,
                Log = message => error.WriteLine(message),
            }, cancellationToken);
        }
        catch (Exception ex) when (ex is IOException or ArgumentException)
        {
            error.WriteLine($"error: {ex.Message}");
            return StudioApp.Failed;
        }

        await using (server)
        {
            output.WriteLine($"Serving {server.ContentRoot} at {server.BaseUrl} (port {server.Port.ToString(CultureInfo.InvariantCulture)}); press Ctrl+C to stop.");
            output.WriteLine($"Categories: {ContentAddresses.For(server.BaseUrl).CategoryUrl}");
            // Ctrl+C and SIGTERM stop the server cleanly instead of killing the process mid-response.
            Action<PosixSignalContext> onSignal = context =>
            {
                // Suppresses the default handling, which would end the process before the server
                // could be disposed.
                context.Cancel = true;
                stop.Cancel();
            };
            // Both registrations end with this block, before the server is disposed, so a second
            // Ctrl+C during shutdown gets the default handling and ends the process.
            using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, onSignal);
            using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, onSignal);
            try
            {
                // Cancellation is the normal way out of this wait, hence the empty catch.
                await Task.Delay(Timeout.Infinite, stop.Token);
            }
            catch (OperationCanceledException)
            {
            }
        }

        output.WriteLine("Stopped.");
        return StudioApp.Ok;
    }
}
