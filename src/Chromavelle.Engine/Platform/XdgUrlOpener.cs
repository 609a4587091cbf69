using System.ComponentModel;
using System.Diagnostics;
using Chromavelle.Engine.Runtime;

namespace Chromavelle.Engine.Platform;

/// <summary>
/// Opens web links and folders with xdg-open. The target is passed as one argument, never through a shell,
/// and only http/https URLs are accepted, so a link's text cannot run anything else.
/// </summary>
public sealed class XdgUrlOpener : IUrlOpener
{
    private readonly ILog _log;
    private readonly Func<ProcessStartInfo, bool> _launch;

    public XdgUrlOpener(ILog log, Func<ProcessStartInfo, bool>? launch = null)
    {
        _log = log;
        _launch = launch ?? Launch;
    }

    public bool Open(string url)
    {
        if (!WebUrl.TryParse(url, out var uri))
        {
            _log.Warn($"Refused to open '{url}': only http and https links are opened.");
            return false;
        }

        return Start(uri.AbsoluteUri);
    }

    /// <summary>Shows a local folder in the file manager.</summary>
    public bool OpenFolder(string directory)
    {
        var full = Path.GetFullPath(directory);
        if (!Directory.Exists(full))
        {
            _log.Warn($"Cannot show '{full}': no such folder.");
            return false;
        }

        return Start(new Uri(full).AbsoluteUri);
    }

    private bool Start(string target)
    {
        var info = new ProcessStartInfo("xdg-open") { UseShellExecute = false, RedirectStandardOutput = false };
        info.ArgumentList.Add(target);
        return _launch(info);
    }

    private bool Launch(ProcessStartInfo info)
    {
        try
        {
            using var process = Process.Start(info);
            return process is not null;
        }
        catch (Exception ex) when (ex is Win32Exception or InvalidOperationException)
        {
            _log.Warn($"Could not run xdg-open: {ex.Message}");
            return false;
        }
    }
}
