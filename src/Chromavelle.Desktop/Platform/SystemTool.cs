using System.ComponentModel;
using System.Diagnostics;

namespace Chromavelle.Desktop.Platform;

/// <summary>Runs a system tool (systemctl, xdg-mime) with its arguments, never through a shell.</summary>
internal static class SystemTool
{
    /// <summary>The exit code and output, or null when the tool is not installed.</summary>
    public delegate ToolResult? Runner(string tool, IReadOnlyList<string> arguments);

    public static ToolResult? Run(string tool, IReadOnlyList<string> arguments)
    {
        var info = new ProcessStartInfo(tool)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var argument in arguments)
        {
            info.ArgumentList.Add(argument);
        }

        try
        {
            using var process = Process.Start(info);
            if (process is null)
            {
                return null;
            }

            var stdout = process.StandardOutput.ReadToEndAsync();
            var stderr = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(30_000))
            {
                process.Kill(entireProcessTree: true);
                return new ToolResult(-1, "timed out after 30 s");
            }

            return new ToolResult(process.ExitCode, (stdout.Result + stderr.Result).Trim());
        }
        catch (Win32Exception)
        {
            return null;
        }
    }

    /// <summary>The command line that starts this program again: the app host, or the dotnet host and the game's dll.</summary>
    public static IReadOnlyList<string> SelfCommand()
    {
        var process = Environment.ProcessPath ?? "chromavelle";
        var dll = Path.Combine(AppContext.BaseDirectory, "chromavelle.dll");
        return Path.GetFileNameWithoutExtension(process) == "dotnet" ? [process, dll] : [process];
    }
}
