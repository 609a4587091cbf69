namespace Chromavelle.Fuzz;

/// <summary>One input for one reader, with a fresh folder to put it in.</summary>
public sealed class FuzzCase(byte[] input, string folder, SampleSet samples)
{
    public byte[] Input { get; } = input;

    public string Folder { get; } = folder;

    public SampleSet Samples { get; } = samples;

    /// <summary>Set by the run when the reader turned the input down (an error, a discarded or set-aside file).</summary>
    public bool Refused { get; set; }

    public string Write(string fileName)
    {
        var path = Path.Combine(Folder, fileName);
        File.WriteAllBytes(path, Input);
        return path;
    }

    /// <summary>True when some file in the folder still holds exactly the input (the original or a copy set aside).</summary>
    public bool InputKept() => Directory.GetFiles(Folder).Any(f => new FileInfo(f).Length == Input.Length && File.ReadAllBytes(f).AsSpan().SequenceEqual(Input));
}
