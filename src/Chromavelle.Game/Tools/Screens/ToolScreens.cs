using Chromavelle.Engine.Runtime;

namespace Chromavelle.Game.Tools.Screens;

/// <summary>
/// The authoring screens a host can open instead of the game, by the name given after --tool and the paths
/// that follow it. Every tool is the scene <see cref="GenDataScreen.SceneIndex"/>; only one is open per run.
/// </summary>
public static class ToolScreens
{
    public const string GenMap = "gen-map";
    public const string LabelTest = "label-test";
    public const string MaskTest = "mask-test";

    public static IReadOnlyList<string> Names { get; } = [GenMap, LabelTest, MaskTest];

    /// <summary>How each tool is called, for usage texts.</summary>
    public static string Usage =>
        $"{GenMap} [INPUT_FOLDER [OUTPUT_FOLDER]] | {LabelTest} PIECE_FILE | {MaskTest} MAP_IMAGE PIECE_FILE";

    public static bool IsKnown(string name) => Names.Contains(name, StringComparer.Ordinal);

    /// <summary>Why the tool cannot start with these paths, or null when it can.</summary>
    public static string? CheckArguments(string name, IReadOnlyList<string> paths)
    {
        ArgumentNullException.ThrowIfNull(paths);
        return name switch
        {
            GenMap when paths.Count > 2 => $"--tool {GenMap} takes at most an input and an output folder: --tool {GenMap} [INPUT_FOLDER [OUTPUT_FOLDER]].",
            LabelTest when paths.Count != 1 => $"{LabelTest} needs the piece file to read: --tool {LabelTest} PIECE_FILE.",
            MaskTest when paths.Count != 2 => $"{MaskTest} needs a map image and its piece file: --tool {MaskTest} MAP_IMAGE PIECE_FILE.",
            GenMap or LabelTest or MaskTest => null,
            _ => $"Unknown tool '{name}'; known: {string.Join(", ", Names)}.",
        };
    }

    /// <summary>Registers the named tool's scene and loads it; <see cref="CheckArguments"/> must have accepted the paths.</summary>
    public static void Open(GameRuntime runtime, string name, IReadOnlyList<string>? paths = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        paths ??= [];
        if (CheckArguments(name, paths) is { } problem)
        {
            throw new ArgumentException(problem, nameof(paths));
        }

        switch (name)
        {
            case GenMap:
                GenDataScreen.Register(runtime, paths.Count > 0 ? paths[0] : "", paths.Count > 1 ? paths[1] : "");
                break;
            case LabelTest:
                LabelTestScreen.Register(runtime, paths[0]);
                break;
            case MaskTest:
                MaskTestScreen.Register(runtime, paths[0], paths[1]);
                break;
        }
    }
}
