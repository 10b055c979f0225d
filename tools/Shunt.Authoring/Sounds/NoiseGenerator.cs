namespace Shunt.Authoring;

/// <summary>
/// White noise from a SplitMix64 sequence: the synthesizer's own generator, so a seed gives the
/// same noise on every runtime and platform, whatever System.Random does.
/// </summary>
internal struct NoiseGenerator
{
    private const ulong Golden = 0x9E3779B97F4A7C15UL;
    private ulong _state;

    public NoiseGenerator(ulong seed)
    {
        _state = seed;
    }

    /// <summary>Combines a clip seed with the indices of a voice into an independent seed.</summary>
    public static ulong Derive(ulong seed, int a, int b, int c)
    {
        ulong s = Mix(seed + Golden);
        s = Mix(s ^ (ulong)(uint)a);
        s = Mix(s ^ ((ulong)(uint)b << 21));
        s = Mix(s ^ ((ulong)(uint)c << 42));
        return s;
    }

    public ulong NextUInt64()
    {
        _state += Golden;
        return Mix(_state);
    }

    /// <summary>A uniform value in [-1, 1).</summary>
    public double NextSigned()
    {
        return (NextUInt64() >> 11) * (2.0 / (1UL << 53)) - 1.0;
    }

    private static ulong Mix(ulong z)
    {
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
