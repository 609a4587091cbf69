using Chromavelle.Content;
using Chromavelle.Content.Catalogue;
using Chromavelle.Content.Server;
using Chromavelle.Engine.Hosting;
using Chromavelle.Engine.Platform;
using Chromavelle.Engine.Runtime;
using Chromavelle.Game.Preparation;

namespace Chromavelle.Desktop;

/// <summary>
/// Serves the built-in sample catalogue on a loopback port when no content server is given, so the game has
/// pictures to show out of the box. The catalogue is built once into the data directory and reused after that: a
/// start that finds it built serves it at once and says nothing; otherwise the window shows the preparation (this
/// is its <see cref="ICataloguePreparation"/>) and a headless run builds it first, with progress on the console.
/// </summary>
internal sealed class SampleContentServer : ICataloguePreparation, IAsyncDisposable
{
    public const string CacheFolder = "sample-content";

    private readonly string _dataDirectory;
    private readonly AppOptions _options;
    private ContentServer? _server;

    private SampleContentServer(AppOptions options, string dataDirectory)
    {
        _options = options;
        _dataDirectory = dataDirectory;
        Cache = Path.Combine(dataDirectory, CacheFolder);
    }

    /// <summary>The folder the catalogue is built in.</summary>
    public string Cache { get; }

    /// <summary>The running server's address, once it runs.</summary>
    public string? BaseUrl => _server?.BaseUrl;

    private DateOnly Today => _options.Date ?? DateOnly.FromDateTime(DateTime.Now);

    /// <summary>The sample catalogue of this data directory, or null (said on stderr) when there is no data directory.</summary>
    public static SampleContentServer? For(AppOptions options)
    {
        try
        {
            return new SampleContentServer(options, AppDataDirectory.Resolve(options.DataDirectory, options.Identity.FolderName));
        }
        catch (InvalidOperationException ex)
        {
            // Without a data directory there is no log file either.
            Console.Error.WriteLine($"No sample catalogue: {ex.Message}");
            return null;
        }
    }

    /// <summary>Serves the catalogue when it is built already; false when it has to be prepared first.</summary>
    /// <param name="announce">
    /// False on a worker while the window opens: a second writer of the log file at that time would overwrite the
    /// window's lines, so the caller says it with <see cref="Announce"/>.
    /// </param>
    public bool TryStartBuilt(bool announce = true)
    {
        try
        {
            _server = LocalContent.TryStartBuiltAsync(Cache, Today).GetAwaiter().GetResult();
        }
        catch (Exception ex) when (IsPreparationFailure(ex))
        {
            // The build path says what is wrong, with the folder and what to do.
            return false;
        }

        if (announce)
        {
            Log(Announce);
        }

        return _server is not null;
    }

    /// <summary>Says where the catalogue is served, when it is.</summary>
    public void Announce(ILog log)
    {
        if (_server is not null)
        {
            log.Info($"Sample catalogue served at {_server.BaseUrl}");
        }
    }

    /// <summary>
    /// Asks the running server for a document once, so the first request the home screen makes does not pay for
    /// compiling both ends of the HTTP path. Always true: a failed warm-up changes nothing.
    /// </summary>
    public bool WarmUp()
    {
        if (_server is null)
        {
            return true;
        }

        try
        {
            using var client = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false }) { Timeout = TimeSpan.FromSeconds(5) };
            using var response = client.GetAsync(_server.BaseUrl.TrimEnd('/') + "/config/ad_config.json").GetAwaiter().GetResult();
            _ = response.Content.ReadAsByteArrayAsync().GetAwaiter().GetResult();
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or IOException or UriFormatException)
        {
        }

        return true;
    }

    /// <summary>
    /// Builds and serves the catalogue before the game starts (headless runs), with progress on the console. A
    /// failure goes to stderr and the log file, and the game starts without pictures.
    /// </summary>
    public bool TryPrepareHere()
    {
        try
        {
            Prepare(null, CancellationToken.None);
            Log(log => log.Info($"Sample catalogue served at {BaseUrl}"));
            return true;
        }
        catch (CataloguePreparationException ex)
        {
            Console.Error.WriteLine(ex.Message);
            Log(log => log.Error($"The sample catalogue could not be started: {ex.Message} The game starts without pictures; pass --content-url URL to use a content server."));
            return false;
        }
    }

    public string Prepare(IProgress<PreparationProgress>? progress, CancellationToken cancellationToken)
    {
        var console = new ConsoleProgress();
        var report = new BuildReport(p =>
        {
            console.Report(p.Fraction);
            progress?.Report(new PreparationProgress(p.Picture is null ? p.Message : "Drawing the pictures", p.Fraction, p.Picture, p.PreviewFile));
        });

        try
        {
            _server = LocalContent.StartAsync(Cache, Today, report, cancellationToken: cancellationToken).GetAwaiter().GetResult();
            return _server.BaseUrl;
        }
        catch (Exception ex) when (IsPreparationFailure(ex))
        {
            throw new CataloguePreparationException(Advice(Cache, ex), ex);
        }
    }

    /// <summary>What went wrong, where, and what the user can do about it.</summary>
    internal static string Advice(string cache, Exception ex)
    {
        const int NoSpace = 28;
        const int ReadOnlyFileSystem = 30;
        string reason = ex.Message;
        if (ex is IOException { HResult: NoSpace } || reason.Contains("No space left", StringComparison.OrdinalIgnoreCase))
        {
            return $"The disk is full: the sample pictures need about 100 MB in {cache}. Free some space and press Retry, "
                + "or start the game with --data-dir DIR on another disk.";
        }

        if (ex is UnauthorizedAccessException || ex is IOException { HResult: ReadOnlyFileSystem })
        {
            return $"The data folder cannot be written: {cache} ({reason}). Make it writable and press Retry, "
                + "or start the game with --data-dir DIR pointing to a folder you can write.";
        }

        return $"The sample pictures could not be written to {cache} ({reason}). Check that the folder can be created "
            + "and written, then press Retry, or start the game with --data-dir DIR or --content-url URL.";
    }

    public async ValueTask DisposeAsync()
    {
        if (_server is not null)
        {
            await _server.DisposeAsync().ConfigureAwait(false);
            _server = null;
        }
    }

    private static bool IsPreparationFailure(Exception ex) =>
        ex is IOException or UnauthorizedAccessException or InvalidOperationException or InvalidDataException;

    /// <summary>A line in the app's log file; opened for the line alone, as the host keeps its own writer.</summary>
    private void Log(Action<ILog> write)
    {
        var log = HostServices.CreateLog(_dataDirectory, _options.Identity);
        try
        {
            write(log);
        }
        finally
        {
            foreach (var target in log.Targets)
            {
                (target as IDisposable)?.Dispose();
            }
        }
    }

    /// <summary>Builds report from worker threads; a line every tenth keeps the console readable.</summary>
    private sealed class ConsoleProgress
    {
        private int _lastPercent = -10;

        public void Report(double fraction)
        {
            int percent = (int)(fraction * 100);
            int last = Volatile.Read(ref _lastPercent);
            if (percent >= last + 10 && Interlocked.CompareExchange(ref _lastPercent, percent, last) == last)
            {
                Console.WriteLine($"Preparing the sample pictures: {percent}%");
            }
        }
    }

    private sealed class BuildReport(Action<BuildProgress> report) : IProgress<BuildProgress>
    {
        public void Report(BuildProgress value) => report(value);
    }
}
