namespace Chromavelle.Fuzz.Tests;

/// <summary>
/// The fixed-seed subset of the mutation run: every reader meets every kind of damage ten times and must handle all
/// of it. The full run is <c>scripts/fuzz.sh all 10000 SEED</c>.
/// </summary>
[Collection(FuzzCollection.Name)]
public sealed class ReaderMutationTests(SamplesFixture fixture)
{
    private const int Seed = 20261225;
    private const int InputsPerReader = 100;

    public static TheoryData<string> Readers => [.. Targets.All.Select(t => t.Name)];

    [Theory]
    [MemberData(nameof(Readers))]
    public void Reader_DamagedInputs_AreAllHandled(string reader)
    {
        var report = new FuzzRunner().Run(Targets.Find(reader)!, fixture.Samples, InputsPerReader, Seed);

        Assert.Equal(InputsPerReader, report.Inputs);
        Assert.True(report.AllHandled, report.ToString());
    }

    [Fact]
    public void Samples_AreAccepted_AndTheirMutantsOftenRefused()
    {
        // A sample the reader already refuses, or mutations it never notices, would make the run above worthless.
        foreach (var target in Targets.All)
        {
            using var folder = new TempFolder();
            var sample = new FuzzCase(target.Sample(fixture.Samples), folder.Path, fixture.Samples);
            Assert.Equal(Outcome.Handled, target.Run(sample));
            Assert.False(sample.Refused, $"{target.Name}: its valid sample is refused.");

            var report = new FuzzRunner().Run(target, fixture.Samples, 40, Seed);
            Assert.True(report.Refused >= 10, $"{target.Name}: only {report.Refused} of 40 mutants refused.");
        }
    }
}
