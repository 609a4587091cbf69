using System.Globalization;
using Chromavelle.Engine.Hosting;
using Chromavelle.Engine.Platform;
using Chromavelle.Game.Services.DeepLinks;
using Chromavelle.Game.Tools.Screens;

namespace Chromavelle.Game;

/// <summary>
/// The game's part of the command line. It is read first and takes its own options out; the rest goes to the host's
/// <see cref="AppOptions"/>, which rejects anything it does not know.
/// </summary>
public sealed class GameOptions
{
    public const string DemoOption = "--demo";
    public const string ToolOption = "--tool";
    public const string InstallDesktopEntryOption = "--install-desktop-entry";
    public const string NotifyOption = "--notify";

    /// <summary>The game's lines of --help, under the host's.</summary>
    public static string Usage { get; } = $"""
          --content-url URL        base URL of the content server
          --open ITEM_ID           open this picture once the home screen is up
          --replay                 with --open: start the picture over, ignoring its saved progress
          --demo                   show the engine demo scene instead of the game
          --tool NAME [PATH...]    open an authoring tool instead of the game: {ToolScreens.Usage}
          LINK                     a link that opens the game ({QuillamoDeeplinkHandler.DEFAULT_SCHEME}://NAME?id=N or a
                                   {QuillamoDeeplinkHandler.DEFAULT_HTTP_SCHEME} web link); a running game is handed it
          --install-desktop-entry  register the game as the handler of {QuillamoDeeplinkHandler.DEFAULT_SCHEME}:// links and exit
          --notify                 show the daily reminder and exit (run by the reminder's timer)
          --notify-title TEXT      with --notify: the reminder's title
          --notify-text TEXT       with --notify: the reminder's text
        """;

    private readonly List<string> _deepLinks = [];

    private GameOptions()
    {
    }

    public string? ContentUrl { get; private set; }

    public int? OpenItemId { get; private set; }

    /// <summary>--replay: the picture given with --open starts over.</summary>
    public bool Replay { get; private set; }

    public bool Demo { get; private set; }

    /// <summary>One of <see cref="ToolScreens.Names"/>, or null for the game.</summary>
    public string? Tool { get; private set; }

    /// <summary>Arguments that are links that open the app, in order.</summary>
    public IReadOnlyList<string> DeepLinks => _deepLinks;

    public bool InstallDesktopEntry { get; private set; }

    /// <summary>--notify: show the daily reminder instead of starting the game.</summary>
    public bool Notify { get; private set; }

    public string? NotifyTitle { get; private set; }

    public string? NotifyText { get; private set; }

    /// <summary>The paths given after the tool's name.</summary>
    public IReadOnlyList<string> ToolPaths { get; private set; } = [];

    /// <summary>Reads the game's options; <paramref name="hostArgs"/> gets every other argument, in order.</summary>
    public static GameOptions Parse(string[] args, out string[] hostArgs)
    {
        var options = new GameOptions();
        var rest = new List<string>();
        var reader = new CommandLineReader(args);
        while (reader.MoveNext())
        {
            var arg = reader.Name;
            switch (arg)
            {
                case "--content-url":
                    options.ContentUrl = ParseContentUrl(reader.Value());
                    break;
                case "--open":
                    options.OpenItemId = ParseItemId(reader.Value());
                    break;
                case "--replay":
                    reader.NoValue();
                    options.Replay = true;
                    break;
                case DemoOption:
                    reader.NoValue();
                    options.Demo = true;
                    break;
                case ToolOption:
                    options.ReadTool(reader.TakeOperands());
                    break;
                case InstallDesktopEntryOption:
                    reader.NoValue();
                    options.InstallDesktopEntry = true;
                    break;
                case NotifyOption:
                    reader.NoValue();
                    options.Notify = true;
                    break;
                case "--notify-title":
                    options.NotifyTitle = reader.Value();
                    break;
                case "--notify-text":
                    options.NotifyText = reader.Value();
                    break;
                case var link when IsLink(link):
                    options._deepLinks.Add(link);
                    break;
                default:
                    // A host option's value is passed on with it: values never start with "--".
                    rest.Add(reader.Argument);
                    break;
            }
        }

        if (options.Replay && options.OpenItemId is null)
        {
            throw new AppOptionsException("--replay needs --open ITEM_ID.");
        }

        if ((options.NotifyTitle ?? options.NotifyText) is not null && !options.Notify)
        {
            throw new AppOptionsException($"--notify-title and --notify-text go with {NotifyOption}.");
        }

        if (options.Demo && options.Tool is not null)
        {
            throw new AppOptionsException($"Give {DemoOption} or {ToolOption}, not both.");
        }

        hostArgs = [.. rest];
        return options;
    }

    /// <summary>An app link of the game's scheme, or a web link the game accepts.</summary>
    public static bool IsLink(string argument) =>
        !argument.StartsWith("--", StringComparison.Ordinal)
        && (BonusLink.IsAppLink(argument, QuillamoDeeplinkHandler.DEFAULT_SCHEME) || BonusLink.IsWebLink(argument, QuillamoDeeplinkHandler.DEFAULT_HTTP_SCHEME));

    // --tool NAME [PATH...]: the name, then the paths up to the next option.
    private void ReadTool(string[] operands)
    {
        if (operands.Length == 0 || !ToolScreens.IsKnown(operands[0]))
        {
            throw new AppOptionsException($"{ToolOption} needs a tool name: {string.Join(", ", ToolScreens.Names)} ({ToolScreens.Usage}).");
        }

        var paths = operands[1..];
        if (ToolScreens.CheckArguments(operands[0], paths) is { } problem)
        {
            throw new AppOptionsException(problem);
        }

        Tool = operands[0];
        ToolPaths = paths;
    }

    private static string ParseContentUrl(string text) =>
        WebUrl.TryParse(text, out var uri)
            ? uri.AbsoluteUri
            : throw new AppOptionsException($"--content-url needs an http or https URL, not '{text}'.");

    private static int ParseItemId(string text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            throw new AppOptionsException("--open needs a non-empty value.");
        }

        return int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int id)
            ? id
            : throw new AppOptionsException($"--open needs a picture number (itemID), not '{text}'.");
    }
}
