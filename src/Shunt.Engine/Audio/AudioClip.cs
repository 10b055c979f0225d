
namespace Shunt.Engine;

/// <summary>
/// A sound held in memory as 16-bit samples: what an <see cref="AudioSource"/> plays. Clips are
/// assets (<c>Resources.Load&lt;AudioClip&gt;("Sounds/hit")</c> reads <c>Sounds/hit.wav</c>) and are
/// shared: a clip is never changed after it is made, so any number of sources may play it at once.
/// </summary>
/// <remarks>
/// A missing clip is simply null: sources play a null clip as silence, so game code never checks
/// whether a sound file shipped before asking for it.
/// </remarks>
public sealed class AudioClip
{
    static AudioClip() => Resources.RegisterLoader<AudioClip>([".wav"], Load);

    /// <summary>Wraps decoded samples; <paramref name="name"/> is what logs and tests call the clip ("hit").</summary>
    public AudioClip(string name, WavFile wav, string resourcePath = "")
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(wav);
        ArgumentNullException.ThrowIfNull(resourcePath);
        Name = name;
        Wav = wav;
        ResourcePath = resourcePath;
        Length = (float)wav.Duration;
    }

    /// <summary>The file name without folder or extension ("hit" for <c>Sounds/hit</c>).</summary>
    public string Name { get; }

    /// <summary>The resource path it was loaded from; empty for a clip made in code.</summary>
    public string ResourcePath { get; }

    /// <summary>The samples, for a backend to hand to the sound device; shared, never to be written.</summary>
    public WavFile Wav { get; }

    public int Channels => Wav.Channels;

    public int Frequency => Wav.SampleRate;

    /// <summary>Sample frames (samples per channel).</summary>
    public int Samples => Wav.FrameCount;

    /// <summary>Length in seconds at pitch 1.</summary>
    public float Length { get; }

    /// <summary>A clip of <paramref name="seconds"/> of silence, for tests and tools that need a clip of a known length.</summary>
    public static AudioClip CreateSilent(string name, float seconds, int sampleRate = 1000)
    {
        if (!(seconds >= 0f) || float.IsPositiveInfinity(seconds))
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, $"clip '{name}' needs a finite, non-negative length");
        int frames = (int)MathF.Round(seconds * sampleRate);
        return new AudioClip(name, new WavFile(new short[frames], 1, sampleRate));
    }

    private static AudioClip Load(string fullPath, string resourcePath)
    {
        string file = resourcePath + ".wav";
        WavFile wav;
        try
        {
            wav = WavFile.Parse(AssetFile.ReadBounded(fullPath, file), file);
        }
        catch (InvalidDataException e)
        {
            // The reader already leads with the file name; the store's message adds it again.
            string problem = e.Message.StartsWith(file + ": ", StringComparison.Ordinal) ? e.Message[(file.Length + 2)..] : e.Message;
            throw new AssetLoadException(file, "", problem, e);
        }
        int slash = resourcePath.LastIndexOf('/');
        return new AudioClip(resourcePath[(slash + 1)..], wav, resourcePath);
    }

    public override string ToString() => $"AudioClip '{Name}' {Length:0.###} s";
}
