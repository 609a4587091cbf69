using System.Collections.Concurrent;

namespace Chromavelle.Game.Services.DeepLinks;

/// <summary>
/// Links handed to the game from outside the frame loop (the command line, a second start of the app); the link
/// handler takes them on the frame thread.
/// </summary>
public static class DeepLinkInbox
{
    private static readonly ConcurrentQueue<string> s_links = new();

    /// <summary>Safe from any thread.</summary>
    public static void Post(string link)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(link);
        s_links.Enqueue(link.Trim());
    }

    public static bool TryTake(out string link) => s_links.TryDequeue(out link!);

    public static int Count => s_links.Count;

    internal static void Clear() => s_links.Clear();
}
