/*
 * Loads WAV files from a per-test asset folder through Resources, and checks the clip that comes
 * back, the error for a broken file, and a prefab whose source refers to its clip by path. xUnit
 * makes a new instance of the class for each test, so the constructor gives each one its own
 * folder and Cleanup disposes it.
 */
using Shunt.Engine.Tests.Assets;

namespace Shunt.Engine.Tests.Audio;

public sealed class AudioClipTests : FreshStart
{
    private readonly AssetFolder _assets;

    // Made after the base class has reset the engine, which would otherwise forget the folder as the resource root.
    public AudioClipTests() => _assets = new();

    protected override void Cleanup() => _assets.Dispose();

    /// <summary>
    /// Writes silence: the array holds one zero per channel per frame, so 11025 stereo frames take
    /// 22050 shorts.
    /// </summary>
    private void WriteWav(string relative, int frames, int channels, int sampleRate)
    {
        string full = Path.Combine(_assets.Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        new WavFile(new short[frames * channels], channels, sampleRate).Write(full);
    }

    [Fact]
    public void Wav_loads_once_as_a_clip_named_after_its_file_and_a_missing_one_is_null()
    {
        WriteWav("Sounds/hit.wav", 11025, 2, 22050);

        var clip = Resources.Load<AudioClip>("Sounds/hit");

        Assert.NotNull(clip);
        Assert.Equal("hit", clip.Name);
        Assert.Equal("Sounds/hit", clip.ResourcePath);
        // 11025 frames at 22050 a second last half a second, and 0.5 is exact as a float, so no
        // tolerance is needed.
        Assert.Equal(0.5f, clip.Length);
        // Samples counts frames, not the 22050 values of both channels together.
        Assert.Equal((2, 22050, 11025), (clip.Channels, clip.Frequency, clip.Samples));
        Assert.Same(clip, Resources.Load<AudioClip>("Sounds/hit"));
        Assert.Null(Resources.Load<AudioClip>("Sounds/none"));
    }

    [Fact]
    public void Broken_wav_names_the_file_once_and_the_problem()
    {
        _assets.Write("Sounds/bad.wav", "not a sound at all");

        var e = Assert.Throws<AssetLoadException>(() => Resources.Load<AudioClip>("Sounds/bad"));

        // The quoted text is the first four characters of the file, where a RIFF file carries its
        // tag.
        Assert.Equal("Sounds/bad.wav: not a RIFF file (starts with 'not ')", e.Message);
        Assert.Equal("Sounds/bad.wav", e.File);
    }

    [Fact]
    public void Prefab_source_takes_its_clip_by_resource_path()
    {
        WriteWav("Sounds/whistle.wav", 100, 1, 1000);
        _assets.Fixture("Horn.prefab.json", """
            { "components": [ { "type": "AudioSource", "fields": { "_clip": { "asset": "Sounds/whistle" }, "_loop": true, "_volume": 0.25 } } ] }
            """);

        var horn = EngineObject.Instantiate(Resources.Load<GameObject>("Horn")!, null, false);
        var source = horn.GetComponent<AudioSource>()!;

        Assert.Same(Resources.Load<AudioClip>("Sounds/whistle"), source.Clip);
        Assert.True(source.Loop);
        Assert.Equal(0.25f, source.Volume);
        Assert.False(source.IsPlaying);
    }
}
