/*
 * Tests the fuzzing tool itself, in two parts. Run_PlantedFault_IsClassifiedAsSuch gives
 * FuzzRunner targets that misbehave on purpose, through Sleep, Allocate, Lose or a thrown
 * exception, and checks the class reported for each. The other tests check that Mutator is
 * repeatable and that its structured mutations damage the document in the intended way, unpacking
 * it with Gunzip where it is compressed.
 */
using System.IO.Compression;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;

namespace Chromavelle.Fuzz.Tests;

/// <summary>The tool must see the faults it exists to find: each planted fault lands in its own class.</summary>
[Collection(FuzzCollection.Name)]
public sealed class FuzzRunnerTests(SamplesFixture fixture)
{
    /// <summary>
    /// Holds an array, objects, strings, a whole number and a fraction, so the structured mutations
    /// find something to change. The key counts in the duplicate key test depend on this text.
    /// </summary>
    private static readonly byte[] s_json = """{"dataList":[{"itemID":7,"title":"a"},{"itemID":8,"title":"b"}],"n":1.5}"""u8.ToArray();

    public static TheoryData<string, Outcome> PlantedFaults => new()
    {
        { "crash", Outcome.Crash },
        { "hang", Outcome.Hang },
        { "memory", Outcome.OverMemory },
        { "lost", Outcome.DataLost },
        { "fine", Outcome.Handled },
    };

    [Theory]
    [MemberData(nameof(PlantedFaults))]
    public void Run_PlantedFault_IsClassifiedAsSuch(string fault, Outcome expected)
    {
        // The case's content does not matter except to Lose: the fault name alone decides what the
        // target does.
        var target = new FuzzTarget("planted-" + fault, InputForm.Json, _ => s_json, c => fault switch
        {
            "crash" => throw new NullReferenceException("planted"),
            "hang" => Sleep(),
            "memory" => Allocate(),
            "lost" => Lose(c),
            _ => Outcome.Handled,
        });
        // Long enough for the planted allocation to touch its pages on a loaded machine, short of the planted hang.
        var runner = new FuzzRunner { HangAfter = TimeSpan.FromSeconds(1.5), MemoryBound = 64L << 20 };

        var report = runner.Run(target, fixture.Samples, 3, seed: 1);

        Assert.True(report.Count(expected) >= 1, report.ToString());
        Assert.Equal(expected == Outcome.Handled, report.AllHandled);
        if (expected != Outcome.Handled)
        {
            // Each case of a planted target fails, so the very first one, index 0, has to be among
            // the failures.
            Assert.Contains(report.Failures, f => f.StartsWith(expected.ToString(), StringComparison.Ordinal) && f.Contains("index 0", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void Make_SameSeedAndIndex_SameInput_OtherIndexOther()
    {
        var mutator = new Mutator(s_json, InputForm.Json);

        for (int i = 0; i < 30; i++)
        {
            Assert.Equal(mutator.Make(5, i).Data, mutator.Make(5, i).Data);
        }

        // The index stays at 0 and only the first argument changes, from 5 to 6, which must give
        // other bytes.
        Assert.NotEqual(mutator.Make(5, 0).Data, mutator.Make(6, 0).Data);
        // The first indexes go through the mutation kinds in the order of Mutator.All, so a run of
        // at least that many cases tries each kind.
        Assert.Equal(Mutator.All, Enumerable.Range(0, Mutator.All.Count).Select(i => mutator.Make(5, i).Kind));
    }

    [Theory]
    [InlineData(Mutation.WrongType)]
    [InlineData(Mutation.Null)]
    [InlineData(Mutation.DeepNesting)]
    [InlineData(Mutation.HugeNumber)]
    [InlineData(Mutation.DuplicateKey)]
    public void Apply_StructuredMutationOfAGzipDocument_ChangesTheDocumentInsideAValidContainer(Mutation kind)
    {
        var mutator = new Mutator(DamagedFiles.Gzip(s_json), InputForm.GzipJson);
        for (int seed = 0; seed < 20; seed++)
        {
            // Unpacking throws if the container is damaged, so reaching the next line already
            // shows that the mutation was made inside it.
            var inner = Gunzip(mutator.Apply(kind, new Random(seed)));

            Assert.NotEqual(s_json, inner);
            // JsonDocument accepts repeated keys by default, so DuplicateKey can pass this parse
            // as well.
            if (kind is not (Mutation.DeepNesting or Mutation.HugeNumber))
            {
                // Still well-formed JSON: the damage is to the record, not to the syntax.
                using var parsed = JsonDocument.Parse(inner, new JsonDocumentOptions { MaxDepth = 1000 });
            }
        }
    }

    [Fact]
    public void Apply_HugeNumber_ReplacesANumber()
    {
        var mutated = Encoding.UTF8.GetString(new Mutator(s_json, InputForm.Json).Apply(Mutation.HugeNumber, new Random(3)));

        Assert.Matches("""(1e400|-1e400|9{26}|2147483648|-2147483649|9223372036854775808|10{400}|0\.0{400}1|4294967296|-0|1e-400|2147483647)""", mutated);
    }

    [Fact]
    public void Apply_DuplicateKey_RepeatsAKeyInItsObject()
    {
        for (int seed = 0; seed < 10; seed++)
        {
            var mutated = Encoding.UTF8.GetString(new Mutator(s_json, InputForm.Json).Apply(Mutation.DuplicateKey, new Random(seed)));
            // Splitting on a key gives one piece more than its occurrences. The untouched document
            // has 1, 2, 2 and 1 of them, so one count must have grown by one.
            var counts = new[] { "\"dataList\"", "\"itemID\"", "\"title\"", "\"n\"" }.Select(k => mutated.Split(k).Length - 1).ToArray();
            Assert.True(counts[0] == 2 || counts[1] == 3 || counts[2] == 3 || counts[3] == 2, mutated);
        }
    }

    private static Outcome Sleep()
    {
        // Well past the 1.5 s limit. The result is Handled, so only the time taken can mark the
        // case as a hang.
        Thread.Sleep(4000);
        return Outcome.Handled;
    }

    private static Outcome Allocate()
    {
        // Outside the collector's heap: a managed block may land in regions another test freed and the heap kept
        // resident, and then the process does not grow at all. The C library maps a block this large afresh.
        const int size = 200 << 20;
        IntPtr block = Marshal.AllocHGlobal(size);
        try
        {
            // Writes one byte in every 4096, because memory that is reserved but not touched may
            // not count as resident. The 200 MiB are about three times the bound of 64 MiB.
            for (int offset = 0; offset < size; offset += 4096)
            {
                Marshal.WriteByte(block, offset, 1);
            }

            // Keeps the block in place for a moment after the last write, so the growth is not
            // gone at once.
            Thread.Sleep(20);
        }
        finally
        {
            Marshal.FreeHGlobal(block);
        }

        return Outcome.Handled;
    }

    private static Outcome Lose(FuzzCase c)
    {
        // Empties the stored file and then reports the input as refused, so InputKept has to
        // notice that the data is gone.
        File.WriteAllBytes(c.Write("store.json") + "", []);
        c.Refused = true;
        return c.InputKept() ? Outcome.Handled : Outcome.DataLost;
    }

    private static byte[] Gunzip(byte[] data)
    {
        using var input = new GZipStream(new MemoryStream(data), CompressionMode.Decompress);
        using var output = new MemoryStream();
        input.CopyTo(output);
        return output.ToArray();
    }
}
