namespace Chromavelle.Engine.Input;

/// <summary>One character the user typed, as the host's keyboard layout produced it (a Unicode code point).</summary>
public readonly record struct RawTextEvent(int CodePoint);
