/*
 * Finds the commands of this assembly by reflection, picks the one whose Name equals the first
 * argument and runs it on the parsed rest. Help and unknown names are answered before any parsing.
 * The command objects are created once and reused by later calls, so state kept in one would carry
 * over. A UsageException becomes BadUsage here; other exceptions that a command lets out go on to
 * the caller.
 */
using System.Reflection;
using Chromavelle.Studio.Commands;

namespace Chromavelle.Studio;

/// <summary>
/// Dispatches "chromavelle-studio COMMAND [options]" to the command of that name. Commands are found by type, so a
/// new command is one new file under Commands/.
/// </summary>
public static class StudioApp
{
    public const int Ok = 0;
    public const int Failed = 1;
    public const int BadUsage = 2;

    public static IReadOnlyList<IStudioCommand> Commands { get; } = DiscoverCommands();

    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter error, CancellationToken cancellationToken = default)
    {
        // Requested help is a success and goes to the output writer; an empty command line prints
        // the same text to the error writer and returns BadUsage.
        if (args.Length == 0 || args[0] is "-h" or "--help" or "help")
        {
            PrintHelp(args.Length == 0 ? error : output);
            return args.Length == 0 ? BadUsage : Ok;
        }

        var command = Commands.FirstOrDefault(c => c.Name == args[0]);
        if (command is null)
        {
            error.WriteLine($"Unknown command '{args[0]}'.");
            PrintHelp(error);
            return BadUsage;
        }

        try
        {
            // Parsing is inside the try, so a UsageException raised there also gets this command's
            // usage line.
            var line = CommandLine.Parse(args.AsSpan(1));
            // Tested before the command runs, so help works without the command's required
            // options.
            if (line.Has("help"))
            {
                output.WriteLine($"usage: chromavelle-studio {command.Name} {command.Usage}");
                output.WriteLine(command.Summary);
                return Ok;
            }

            return await command.RunAsync(line, output, error, cancellationToken);
        }
        catch (UsageException ex)
        {
            error.WriteLine(ex.Message);
            error.WriteLine($"usage: chromavelle-studio {command.Name} {command.Usage}");
            return BadUsage;
        }
    }

    private static void PrintHelp(TextWriter writer)
    {
        writer.WriteLine("usage: chromavelle-studio COMMAND [options]");
        writer.WriteLine();
        foreach (var command in Commands)
        {
            writer.WriteLine($"  {command.Name,-16} {command.Summary}");
        }
    }

    /// <summary>
    /// Takes only concrete classes with a public parameterless constructor, since CreateInstance
    /// would throw on the others.
    /// </summary>
    private static List<IStudioCommand> DiscoverCommands()
    {
        var commands = new List<IStudioCommand>();
        foreach (var type in typeof(StudioApp).Assembly.GetTypes())
        {
            if (type.IsClass && !type.IsAbstract && typeof(IStudioCommand).IsAssignableFrom(type)
                && type.GetConstructor(BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes) is not null)
            {
                commands.Add((IStudioCommand)Activator.CreateInstance(type)!);
            }
        }

        // Reflection promises no useful order; the ordinal sort keeps the help list the same in
        // all cultures.
        commands.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        return commands;
    }
}
