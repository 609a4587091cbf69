using Chromavelle.Content.Catalogue;
using Chromavelle.Content.Server;

namespace Chromavelle.Content;

/// <summary>The sample catalogue served on a free loopback port, for running without a content server.</summary>
public static class LocalContent
{
    /// <summary>
    /// Builds the sample catalogue for <paramref name="today"/> if needed and starts a server for it. The returned
    /// server's <see cref="ContentServer.BaseUrl"/> is where the app finds it (see <see cref="ContentAddresses.For"/>);
    /// dispose it when the app ends. <paramref name="progress"/> is called from worker threads.
    /// </summary>
    public static Task<ContentServer> StartAsync(
        string cacheDir,
        DateOnly today,
        IProgress<BuildProgress>? progress = null,
        Action<string>? log = null,
        CancellationToken cancellationToken = default)
    {
        return StartAsync(cacheDir, today, SamplePictureSource.Instance, progress, log, cancellationToken);
    }

    /// <summary>
    /// A server for the sample catalogue of <paramref name="today"/> when it is built already; null when
    /// <see cref="StartAsync(string, DateOnly, IProgress{BuildProgress}?, Action{string}?, CancellationToken)"/> would
    /// have to build it first. Writes nothing in that case.
    /// </summary>
    public static Task<ContentServer?> TryStartBuiltAsync(string cacheDir, DateOnly today, Action<string>? log = null, CancellationToken cancellationToken = default) =>
        TryStartBuiltAsync(cacheDir, today, SamplePictureSource.Instance, log, cancellationToken);

    internal static async Task<ContentServer?> TryStartBuiltAsync(string cacheDir, DateOnly today, IPictureSource pictureSource, Action<string>? log = null, CancellationToken cancellationToken = default)
    {
        if (SampleContent.TryHoldBuilt(cacheDir, today, pictureSource) is not var (root, inUse))
        {
            return null;
        }

        return await Serve(root, inUse, log, cancellationToken).ConfigureAwait(false);
    }

    internal static async Task<ContentServer> StartAsync(
        string cacheDir,
        DateOnly today,
        IPictureSource pictureSource,
        IProgress<BuildProgress>? progress = null,
        Action<string>? log = null,
        CancellationToken cancellationToken = default)
    {
        var (root, inUse) = await SampleContent.EnsureBuiltAndHoldAsync(cacheDir, today, pictureSource, progress, cancellationToken).ConfigureAwait(false);
        return await Serve(root, inUse, log, cancellationToken).ConfigureAwait(false);
    }

    private static async Task<ContentServer> Serve(string root, CacheFolderLock inUse, Action<string>? log, CancellationToken cancellationToken)
    {
        try
        {
            // The folder stays marked in use while it is served, so that a start on a later day leaves it alone.
            var server = await ContentServer.StartAsync(new ContentServerOptions { ContentRoot = root, Port = 0, Log = log }, cancellationToken).ConfigureAwait(false);
            server.HoldUntilStop(inUse);
            return server;
        }
        catch
        {
            inUse.Dispose();
            throw;
        }
    }
}
