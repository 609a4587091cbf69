namespace Chromavelle.Fuzz;

/// <summary>
/// A reader under test: its valid sample and a run of the real reader over one input. The run returns
/// <see cref="Outcome.Handled"/> or <see cref="Outcome.DataLost"/>; an exception out of it is a crash.
/// </summary>
public sealed record FuzzTarget(string Name, InputForm Form, Func<SampleSet, byte[]> Sample, Func<FuzzCase, Outcome> Run);
