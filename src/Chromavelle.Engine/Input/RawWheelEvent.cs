using System.Numerics;

namespace Chromavelle.Engine.Input;

/// <summary>A wheel step at a screen position (origin bottom-left); positive delta scrolls up / zooms in.</summary>
public readonly record struct RawWheelEvent(Vector2 Position, float Delta);
