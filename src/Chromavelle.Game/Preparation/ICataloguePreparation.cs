namespace Chromavelle.Game.Preparation;

/// <summary>
/// Makes the catalogue ready before the home screen can show it: the host's sample catalogue, drawn on the first
/// start and refreshed on a new day.
/// </summary>
public interface ICataloguePreparation
{
    /// <summary>
    /// Builds what is missing and returns the content server's base address. Runs on a worker thread and reports to
    /// <paramref name="progress"/> from there. Throws <see cref="CataloguePreparationException"/> with a message the
    /// user can act on; nothing half-written is left behind.
    /// </summary>
    string Prepare(IProgress<PreparationProgress> progress, CancellationToken cancellationToken);
}
