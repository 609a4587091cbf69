namespace Chromavelle.Content.Catalogue;

/// <summary>
/// A step of a catalogue build: what is being done and how much of the whole is done (0 to 1); while pictures are
/// drawn, the title of the one just finished and the full path of its coloured preview.
/// </summary>
public readonly record struct BuildProgress(string Message, double Fraction, string? Picture = null, string? PreviewFile = null);
