using System.Numerics;

namespace Chromavelle.Engine.Input;

/// <summary>One finger this frame. Positions are screen pixels with the origin at the bottom-left.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);
