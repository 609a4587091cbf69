/*
 * Runs the fuzzer from the command line over one reader or all of them and prints a report for
 * each. Arguments are checked before the samples are built, since building is the slow part. The
 * exit code is 0 when every input was handled, 1 when some were not, and 2 for unusable arguments.
 */
using System.Globalization;
using Chromavelle.Fuzz;

// fuzz READER|all COUNT SEED [--first N] [--failures DIR]: exit 0 when every input was handled.
if (args.Length < 3 || !int.TryParse(args[1], CultureInfo.InvariantCulture, out int count) || !int.TryParse(args[2], CultureInfo.InvariantCulture, out int seed))
{
    Console.Error.WriteLine("usage: fuzz READER|all COUNT SEED [--first N] [--failures DIR]");
    Console.Error.WriteLine("readers: " + string.Join(", ", Targets.All.Select(t => t.Name)));
    return 2;
}

int first = 0;
string? failures = null;
for (int i = 3; i + 1 < args.Length; i += 2)
{
    switch (args[i])
    {
        case "--first":
            // A failure line's index can be replayed alone by passing it here with a COUNT of 1
            // and the same seed.
            first = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            break;
        case "--failures":
            failures = args[i + 1];
            break;
        default:
            Console.Error.WriteLine($"unknown option {args[i]}");
            return 2;
    }
}

// An unknown name gives an empty list, which the check below reports.
var targets = args[0] == "all" ? Targets.All : Targets.Find(args[0]) is { } one ? [one] : [];
if (targets.Count == 0)
{
    Console.Error.WriteLine($"no reader '{args[0]}'; readers: " + string.Join(", ", Targets.All.Select(t => t.Name)));
    return 2;
}

Console.WriteLine("building or reusing the samples in " + SampleSet.DefaultCacheDir());
var samples = SampleSet.Ensure(SampleSet.DefaultCacheDir());
var runner = new FuzzRunner { FailureDir = failures };
Console.WriteLine(FuzzReport.Header);
bool clean = true;
foreach (var target in targets)
{
    var report = runner.Run(target, samples, count, seed, first);
    Console.WriteLine(report);
    // Keeps going after a failing reader, so one run reports on all that were asked for.
    clean &= report.AllHandled;
}

return clean ? 0 : 1;
