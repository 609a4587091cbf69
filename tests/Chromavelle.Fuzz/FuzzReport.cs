/*
 * Collects the results of one reader's run and prints them as a table row followed by its failure
 * lines. The runner calls Add once per input and sets Elapsed at the end; ToString then lines the
 * totals up under Header. Counts cover every input, while failure lines are capped per outcome so
 * that a reader failing thousands of times still gives a short report.
 */
using System.Globalization;
using System.Text;

namespace Chromavelle.Fuzz;

/// <summary>Counts per outcome of one reader's run, and the first failures of each kind with what reproduces them.</summary>
public sealed class FuzzReport(string target, int seed)
{
    private const int KeptPerOutcome = 5;

    /// <summary>
    /// Every outcome starts at zero, so Count and Add can index the dictionary without a lookup
    /// check.
    /// </summary>
    private readonly Dictionary<Outcome, int> _counts = Enum.GetValues<Outcome>().ToDictionary(o => o, _ => 0);
    private readonly List<string> _failures = [];

    public string Target { get; } = target;

    public int Seed { get; } = seed;

    public int Inputs { get; private set; }

    public long LargestGrowth { get; private set; }

    public TimeSpan Elapsed { get; set; }

    public IReadOnlyList<string> Failures => _failures;

    public int Count(Outcome outcome) => _counts[outcome];

    /// <summary>
    /// Also true for a report with no inputs, since both sides are then zero.
    /// </summary>
    public bool AllHandled => _counts[Outcome.Handled] == Inputs;

    /// <summary>Inputs the reader turned down; a run where this stays near zero is not damaging anything.</summary>
    public int Refused { get; private set; }

    public void Add(int index, Mutation kind, Outcome outcome, bool refused, string? detail, long grew)
    {
        Inputs++;
        Refused += refused ? 1 : 0;
        _counts[outcome]++;
        // Starts from zero, so a run in which the process only shrank reports no growth.
        LargestGrowth = Math.Max(LargestGrowth, grew);
        // Each failure line begins with its outcome's name, which is what this prefix count relies
        // on; changing the line's format breaks the cap.
        if (outcome != Outcome.Handled && _failures.Count(f => f.StartsWith(outcome.ToString(), StringComparison.Ordinal)) < KeptPerOutcome)
        {
            _failures.Add($"{outcome} {Target} seed {Seed} index {index} ({kind}): {detail}");
        }
    }

    public static string Header => $"{"reader",-24} {"inputs",7} {"handled",7} {"refused",7} {"crash",5} {"hang",4} {"memory",6} {"lost",4} {"peak+MiB",8} {"seconds",7}";

    public override string ToString()
    {
        var line = new StringBuilder();
        // The column widths repeat those in Header and must change together with them. The shift
        // by 20 turns bytes into whole MiB, rounding down.
        line.Append(CultureInfo.InvariantCulture, $"{Target,-24} {Inputs,7} {Count(Outcome.Handled),7} {Refused,7} {Count(Outcome.Crash),5} {Count(Outcome.Hang),4} {Count(Outcome.OverMemory),6} {Count(Outcome.DataLost),4} {LargestGrowth >> 20,8} {Elapsed.TotalSeconds,7:0.0}");
        foreach (var failure in _failures)
        {
            line.Append("\n  ").Append(failure);
        }

        return line.ToString();
    }
}
