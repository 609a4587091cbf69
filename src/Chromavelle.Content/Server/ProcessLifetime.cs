using Microsoft.Extensions.Hosting;

namespace Chromavelle.Content.Server;

/// <summary>
/// Leaves the process's signals alone: the server runs inside other programs (the desktop app, the studio), and
/// Ctrl+C or SIGTERM must end those programs, not quietly stop the server under them.
/// </summary>
internal sealed class ProcessLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
