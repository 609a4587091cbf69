namespace Chromavelle.Authoring.Samples;

/// <summary>
/// A small seeded generator (SplitMix64) so that sample pictures come out identical on every machine and runtime,
/// which <see cref="Random"/> does not promise.
/// </summary>
public sealed class SampleRandom
{
    private ulong _state;

    public SampleRandom(ulong seed)
    {
        _state = seed;
    }

    public ulong NextUInt64()
    {
        ulong z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>A value in [0, 1).</summary>
    public float NextFloat() => (NextUInt64() >> 40) / (float)(1UL << 24);

    public float Range(float min, float max) => min + ((max - min) * NextFloat());

    /// <summary>A value in [min, max).</summary>
    public int Next(int min, int max) => max <= min ? min : min + (int)(NextUInt64() % (ulong)(max - min));
}
