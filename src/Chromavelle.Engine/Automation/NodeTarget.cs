using System.Numerics;

namespace Chromavelle.Engine.Automation;

/// <summary>Where a click on a node lands (screen pixels, y-up), or why it cannot land there.</summary>
public readonly record struct NodeTarget(Vector2 Position, string? Error)
{
    public static NodeTarget At(Vector2 position) => new(position, null);

    public static NodeTarget Fails(string reason) => new(default, reason);
}
