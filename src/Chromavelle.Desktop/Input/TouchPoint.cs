using System.Numerics;

namespace Chromavelle.Desktop.Input;

/// <summary>One touch point as raylib reports it: its id and its position in window pixels, origin top-left.</summary>
internal readonly record struct TouchPoint(int Id, Vector2 Position);
