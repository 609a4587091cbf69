namespace Chromavelle.Content.Catalogue;

/// <summary>A step of a catalogue build: what is being done and how much of the whole is done (0 to 1).</summary>
public readonly record struct BuildProgress(string Message, double Fraction);
