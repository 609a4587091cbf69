using System.Text.Json.Nodes;
using Chromavelle.Engine.Input;

namespace Chromavelle.Engine.Automation;

/// <summary>
/// One parsed line of a script. Timing: at an absolute <see cref="Frame"/>, or <see cref="DelaySeconds"/> /
/// <see cref="DelayFrames"/> after the previous line finished (one frame when none is given).
/// Positions are as written in the file: window pixels, y down (texture pixels for tapTexture).
/// </summary>
public sealed record ScriptLine(int LineNumber, ScriptActionKind Action)
{
    public long? Frame { get; init; }

    public double? DelaySeconds { get; init; }

    public int? DelayFrames { get; init; }

    public float X { get; init; }

    public float Y { get; init; }

    public float ToX { get; init; }

    public float ToY { get; init; }

    public int Finger { get; init; }

    /// <summary>Frames a drag takes from press to release.</summary>
    public int Frames { get; init; } = 10;

    public float Delta { get; init; }

    /// <summary>The new window size for resize, in pixels.</summary>
    public int Width { get; init; }

    public int Height { get; init; }

    public Key Key { get; init; }

    /// <summary>Node path for clickNode; output file for screenshot and dump.</summary>
    public string? Path { get; init; }

    public string? Message { get; init; }

    /// <summary>The characters a type line delivers.</summary>
    public string? Text { get; init; }

    /// <summary>The files a dropFiles line drops on the window, as written (relative to the working directory).</summary>
    public IReadOnlyList<string>? Paths { get; init; }

    /// <summary>The new local date for setDate.</summary>
    public DateOnly Date { get; init; }

    /// <summary>"provider.field.sub" for waitFor.</summary>
    public string? State { get; init; }

    public JsonNode? EqualsValue { get; init; }

    /// <summary>Seconds of frame time a waitFor may take.</summary>
    public double Timeout { get; init; } = 10;
}
