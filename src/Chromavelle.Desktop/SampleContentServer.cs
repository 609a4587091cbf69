using Chromavelle.Content;
using Chromavelle.Content.Catalogue;
using Chromavelle.Content.Server;
using Chromavelle.Engine.Hosting;
using Chromavelle.Engine.Platform;
using Chromavelle.Engine.Runtime;

namespace Chromavelle.Desktop;

/// <summary>
/// Serves the built-in sample catalogue on a loopback port when no content server is given, so the game has
/// pictures to show out of the box. The catalogue is built once into the data directory (the first start takes a
/// while) and reused after that.
/// </summary>
internal static class SampleContentServer
{
    public const string CacheFolder = "sample-content";

    /// <summary>
    /// The running server, or null when the catalogue cannot be built or served. Failures go to stderr and to the
    /// app's log file, where the host's own lines follow later.
    /// </summary>
    public static ContentServer? TryStart(AppOptions options)
    {
        string dataDirectory;
        try
        {
            dataDirectory = AppDataDirectory.Resolve(options.DataDirectory, options.Identity.FolderName);
        }
        catch (InvalidOperationException ex)
        {
            // Without a data directory there is no log file either.
            Console.Error.WriteLine($"No sample catalogue: {ex.Message}");
            return null;
        }

        var log = HostServices.CreateLog(dataDirectory, options.Identity);
        try
        {
            return TryStart(options, Path.Combine(dataDirectory, CacheFolder), log);
        }
        finally
        {
            foreach (var target in log.Targets)
            {
                (target as IDisposable)?.Dispose();
            }
        }
    }

    internal static ContentServer? TryStart(AppOptions options, string cache, ILog log)
    {
        var today = options.Date ?? DateOnly.FromDateTime(DateTime.Now);
        int lastPercent = -10;
        var progress = new Progress<BuildProgress>(p =>
        {
            // Builds report from worker threads; a line every tenth keeps the console readable.
            int percent = (int)(p.Fraction * 100);
            if (percent >= Interlocked.CompareExchange(ref lastPercent, 0, 0) + 10)
            {
                Interlocked.Exchange(ref lastPercent, percent);
                Console.WriteLine($"Preparing the sample pictures: {percent}%");
            }
        });

        try
        {
            var server = LocalContent.StartAsync(cache, today, progress).GetAwaiter().GetResult();
            log.Info($"Sample catalogue served at {server.BaseUrl}");
            return server;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException or InvalidDataException)
        {
            log.Error($"The sample catalogue could not be started ({ex.Message}); the game starts without pictures. Pass --content-url URL to use a content server.");
            return null;
        }
    }
}
