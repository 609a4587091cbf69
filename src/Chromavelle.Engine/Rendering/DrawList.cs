/*
 * Collects commands in an array that is reused from frame to frame: Clear empties it, Add appends,
 * and Commands exposes the filled part.
 */
namespace Chromavelle.Engine.Rendering;

/// <summary>The frame's draw commands in painter's order; rebuilt every frame without allocating.</summary>
public sealed class DrawList
{
    private DrawCommand[] _commands = new DrawCommand[256];

    public int Count { get; private set; }

    /// <summary>
    /// A view of the current array, so read it after the last Add: growth moves the list to a new
    /// array, and Clear blanks the old entries.
    /// </summary>
    public ReadOnlySpan<DrawCommand> Commands => _commands.AsSpan(0, Count);

    public void Clear()
    {
        // Drops the texture, material and string references that used slots would otherwise keep
        // alive.
        Array.Clear(_commands, 0, Count);
        Count = 0;
    }

    public void Add(in DrawCommand command)
    {
        if (Count == _commands.Length)
        {
            Array.Resize(ref _commands, _commands.Length * 2);
        }

        _commands[Count++] = command;
    }
}
