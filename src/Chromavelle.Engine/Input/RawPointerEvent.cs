using System.Numerics;

namespace Chromavelle.Engine.Input;

/// <summary>A pointer sample from the host. Positions are screen pixels with the origin at the bottom-left.</summary>
public readonly record struct RawPointerEvent(int FingerId, Vector2 Position, PointerPhase Phase);
