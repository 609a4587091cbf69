namespace Chromavelle.Studio.Commands;

/// <summary>One "chromavelle-studio" command; any public class with a parameterless constructor is picked up.</summary>
public interface IStudioCommand
{
    /// <summary>The word that selects the command, e.g. "gen-map".</summary>
    string Name { get; }

    /// <summary>The options after the name, for the usage line.</summary>
    string Usage { get; }

    string Summary { get; }

    /// <summary>Returns the process exit code: 0 on success.</summary>
    Task<int> RunAsync(CommandLine args, TextWriter output, TextWriter error, CancellationToken cancellationToken);
}
