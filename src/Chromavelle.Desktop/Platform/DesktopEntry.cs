using System.Text;
using Chromavelle.Engine.IO;

namespace Chromavelle.Desktop.Platform;

/// <summary>
/// Registers the game as the handler of its own links: "chromavelle.desktop" in the user's applications folder
/// ($XDG_DATA_HOME/applications) with the link scheme as its MIME type, made the default with xdg-mime when that
/// is installed. Only the --install-desktop-entry command does this.
/// </summary>
internal static class DesktopEntry
{
    public const string FileName = "chromavelle.desktop";

    /// <summary>Writes the entry and registers it; returns the lines to show the user.</summary>
    public static IReadOnlyList<string> Install(string dataHome, string scheme, IReadOnlyList<string> command, SystemTool.Runner? run = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataHome);
        ArgumentException.ThrowIfNullOrEmpty(scheme);
        run ??= SystemTool.Run;
        var path = Path.Combine(dataHome, "applications", FileName);
        AtomicFile.WriteAllText(path, Content(scheme, command));
        var lines = new List<string> { $"Wrote {path}." };
        var mime = "x-scheme-handler/" + scheme;
        var result = run("xdg-mime", ["default", FileName, mime]);
        lines.Add(result switch
        {
            null => $"xdg-mime is not installed; {mime} links open the game once the desktop reads {path}.",
            { ExitCode: 0 } => $"{mime} links now open the game.",
            _ => $"xdg-mime could not register {mime}: {result.Output}",
        });
        return lines;
    }

    /// <summary>$XDG_DATA_HOME, else ~/.local/share.</summary>
    public static string DefaultDataHome()
    {
        var configured = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        return !string.IsNullOrEmpty(configured) && Path.IsPathRooted(configured)
            ? configured
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
    }

    public static string Content(string scheme, IReadOnlyList<string> command)
    {
        ArgumentNullException.ThrowIfNull(command);
        var exec = new StringBuilder();
        foreach (var argument in command)
        {
            exec.Append(Quote(argument)).Append(' ');
        }

        return $"""
            [Desktop Entry]
            Type=Application
            Name=Chromavelle
            Comment=Colour-by-number painting
            Exec={exec}%u
            Terminal=false
            Categories=Game;
            MimeType=x-scheme-handler/{scheme};

            """;
    }

    // An Exec word: quoted, with the characters the desktop entry format reserves escaped.
    private static string Quote(string argument)
    {
        var quoted = new StringBuilder("\"");
        foreach (char c in argument)
        {
            quoted.Append(c switch
            {
                '"' or '`' or '$' => "\\\\" + c,
                '\\' => @"\\\\",
                '%' => "%%",
                _ => c.ToString(),
            });
        }

        return quoted.Append('"').ToString();
    }
}
