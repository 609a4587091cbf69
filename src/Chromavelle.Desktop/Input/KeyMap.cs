/*
 * Builds one flat table of engine-to-raylib key pairs and serves it two ways. RaylibInput.Poll
 * walks Pairs to turn raylib's key state into engine events, while ToRaylib searches the same
 * table for a single key. Order matters to that search, which stops at the first match.
 */
using Chromavelle.Engine.Input;
using Raylib_cs;

namespace Chromavelle.Desktop.Input;

/// <summary>Which raylib keys stand for each engine key; the numpad's +, - and 0 double the main ones.</summary>
internal static class KeyMap
{
    private static readonly (Key Key, KeyboardKey Raylib)[] s_pairs = Build();

    public static ReadOnlySpan<(Key Key, KeyboardKey Raylib)> Pairs => s_pairs;

    public static KeyboardKey ToRaylib(Key key)
    {
        // Key.Plus has two entries, Equal in the main list and KpAdd near the end; the scan meets
        // Equal first and returns it. A key without an entry falls through to KeyboardKey.Null.
        foreach (var (k, r) in Pairs)
        {
            if (k == key)
            {
                return r;
            }
        }

        return KeyboardKey.Null;
    }

    private static (Key Key, KeyboardKey Raylib)[] Build()
    {
        var pairs = new List<(Key, KeyboardKey)>
        {
            (Key.Escape, KeyboardKey.Escape),
            (Key.Enter, KeyboardKey.Enter),
            (Key.Space, KeyboardKey.Space),
            (Key.Backspace, KeyboardKey.Backspace),
            (Key.Tab, KeyboardKey.Tab),
            (Key.Left, KeyboardKey.Left),
            (Key.Right, KeyboardKey.Right),
            (Key.Up, KeyboardKey.Up),
            (Key.Down, KeyboardKey.Down),
            (Key.Plus, KeyboardKey.Equal),
            (Key.Minus, KeyboardKey.Minus),
            (Key.LeftBracket, KeyboardKey.LeftBracket),
            (Key.RightBracket, KeyboardKey.RightBracket),
            (Key.PageUp, KeyboardKey.PageUp),
            (Key.PageDown, KeyboardKey.PageDown),
            (Key.Home, KeyboardKey.Home),
            (Key.End, KeyboardKey.End),
            (Key.Delete, KeyboardKey.Delete),
            (Key.LeftShift, KeyboardKey.LeftShift),
            (Key.LeftControl, KeyboardKey.LeftControl),
            (Key.RightControl, KeyboardKey.RightControl),
            (Key.RightShift, KeyboardKey.RightShift),
        };
        for (int i = 0; i <= 9; i++)
        {
            // The sums need both enums to number their digits consecutively upward from zero: i =
            // 3 pairs D0 + 3 with Zero + 3. The letter and function-key loops lean on the same
            // layout.
            pairs.Add((Key.D0 + i, KeyboardKey.Zero + i));
        }

        for (int i = 0; i < 26; i++)
        {
            pairs.Add((Key.A + i, KeyboardKey.A + i));
        }

        for (int i = 0; i < 12; i++)
        {
            pairs.Add((Key.F1 + i, KeyboardKey.F1 + i));
        }

        // Second keys for the same engine key come last, so ToRaylib keeps naming the main one.
        pairs.Add((Key.Plus, KeyboardKey.KpAdd));
        pairs.Add((Key.Minus, KeyboardKey.KpSubtract));
        pairs.Add((Key.D0, KeyboardKey.Kp0));
        return [.. pairs];
    }
}
