namespace Chromavelle.Game.Preparation;

/// <summary>
/// Where a preparation is: the step shown to the user, how much is done (0 to 1) and, while pictures are drawn,
/// the title of the one just finished and the path of its coloured preview image.
/// </summary>
public readonly record struct PreparationProgress(string Step, double Fraction, string? Picture = null, string? PreviewFile = null);
