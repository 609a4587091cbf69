using Chromavelle.Engine.Runtime;

namespace Chromavelle.Game.Tools.Screens;

/// <summary>The authoring screens a host can open instead of the game, by the name given after --tool.</summary>
public static class ToolScreens
{
    public const string GenMap = "gen-map";

    public static IReadOnlyList<string> Names { get; } = [GenMap];

    public static bool IsKnown(string name) => Names.Contains(name, StringComparer.Ordinal);

    /// <summary>Registers the named tool's scene and loads it; the name must be one of <see cref="Names"/>.</summary>
    public static void Open(GameRuntime runtime, string name)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        switch (name)
        {
            case GenMap:
                GenDataScreen.Register(runtime);
                break;
            default:
                throw new ArgumentException($"Unknown tool '{name}'; known: {string.Join(", ", Names)}.", nameof(name));
        }
    }
}
