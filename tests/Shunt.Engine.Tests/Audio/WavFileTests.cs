/*
 * Tests the 16-bit PCM WAV reader and writer, on bytes in memory and on disk. Good data is
 * written, read back and compared; bad data must fail with an InvalidDataException that gives the
 * file and the exact fault. The helpers at the end nest: Pcm and Format make chunk bodies, Chunk
 * adds id, size and padding, and Riff joins chunks under a header with a matching size. A test can
 * so break one part and leave the rest valid.
 */
using System.Buffers.Binary;
using System.Text;

namespace Shunt.Engine.Tests.Audio;

public class WavFileTests
{
    /// <summary>
    /// No such file is needed: Parse gets the bytes and only puts this name in front of its error
    /// messages.
    /// </summary>
    private const string Name = "Sounds/broken.wav";

    [Theory]
    [InlineData(1, 8000)]
    [InlineData(1, 22050)]
    [InlineData(2, 44100)]
    [InlineData(2, 48000)]
    public void Round_trip_keeps_samples_channels_and_rate(int channels, int sampleRate)
    {
        short[] samples = [0, short.MaxValue, short.MinValue, 1, -1, 12345, -23456, 7];
        // Keeps whole frames only. 8 samples divide evenly by 1 and 2; 3 channels would leave 8 /
        // 3 * 3 = 6.
        samples = samples[..(samples.Length / channels * channels)];
        var original = new WavFile(samples, channels, sampleRate);

        byte[] bytes = original.ToBytes();
        var read = WavFile.Parse(bytes, Name);

        Assert.Equal(samples, read.Samples);
        Assert.Equal(channels, read.Channels);
        Assert.Equal(sampleRate, read.SampleRate);
        Assert.Equal(samples.Length / channels, read.FrameCount);
        Assert.Equal((double)read.FrameCount / sampleRate, read.Duration);
        // RIFF header 12, fmt chunk 8 + 16 and data header 8 make 44; the 8 samples add 16, so 60
        // bytes.
        Assert.Equal(44 + samples.Length * 2, bytes.Length);
        Assert.Equal(bytes, read.ToBytes());
    }

    [Fact]
    public void Writes_and_reads_a_file_on_disk()
    {
        // The process id keeps test processes that run side by side off each other's file.
        string path = Path.Combine(Path.GetTempPath(), $"wavfile-{Environment.ProcessId}.wav");
        try
        {
            var clip = new WavFile([100, -200, 300, -400], 2, 22050);
            clip.Write(path);
            var read = WavFile.Read(path);
            Assert.Equal(clip.Samples, read.Samples);
            Assert.Equal(2, read.FrameCount);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Floats_round_trip_exactly_and_clamp_beyond_full_scale()
    {
        var clip = new WavFile([short.MinValue, -1, 0, 1, short.MaxValue], 1, 44100);
        float[] floats = clip.ToFloats();
        // The scale is 32768, so the lowest sample is exactly -1 and the highest, 32767, stays
        // just below 1.
        Assert.Equal(-1f, floats[0]);
        Assert.True(floats[4] < 1f);
        Assert.Equal(clip.Samples, WavFile.FromFloats(floats, 1, 44100).Samples);

        // Values beyond full scale go to the nearest limit, NaN becomes 0, and 0.5 * 32768 =
        // 16384.
        var clamped = WavFile.FromFloats([1.5f, -2f, float.NaN, 0.5f], 1, 44100);
        Assert.Equal(new short[] { short.MaxValue, short.MinValue, 0, 16384 }, clamped.Samples);
    }

    [Fact]
    public void Skips_unknown_chunks_with_their_pad_byte_and_reads_extensible_pcm()
    {
        // The LIST body has 3 bytes, so a pad byte follows that its size does not count. A reader
        // that skipped 3 instead of 4 would look for the next chunk one byte early.
        byte[] file = Riff(
            Chunk("LIST", [1, 2, 3]),
            Chunk("fmt ", ExtensibleFormat(channels: 1, sampleRate: 11025, subFormat: 1)),
            Chunk("data", Pcm(5, -6, 7)));

        var read = WavFile.Parse(file, Name);

        Assert.Equal(new short[] { 5, -6, 7 }, read.Samples);
        Assert.Equal(11025, read.SampleRate);
    }

    [Fact]
    public void Reading_a_file_names_its_path()
    {
        string path = Path.Combine(Path.GetTempPath(), $"wavfile-broken-{Environment.ProcessId}.wav");
        try
        {
            File.WriteAllBytes(path, Riff(Chunk("data", Pcm(1))));
            var error = Assert.Throws<InvalidDataException>(() => WavFile.Read(path));
            Assert.Equal($"{path}: missing 'fmt ' chunk", error.Message);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// Each row is a label, the bytes and the message expected after the file name. Related fields
    /// are kept in step so that the intended fault is the one reported: six channels come with
    /// block align 12. Positions follow from the layout: fmt fills bytes 12 to 35, so the next
    /// chunk starts at 36, its size is at 40 and its body at 44, which leaves 6 of the 50 bytes.
    /// </summary>
    public static TheoryData<string, byte[], string> Malformed() => new()
    {
        { "empty", [], "0 bytes is too short for a RIFF header" },
        { "big-endian RIFX", Replace(Valid(), 0, "RIFX"), "not a RIFF file (starts with 'RIFX')" },
        { "AVI form", Replace(Valid(), 8, "AVI "), "RIFF form is 'AVI ', expected 'WAVE'" },
        { "cut short", Valid()[..^4], "truncated: the RIFF header declares 50 bytes but the file has 46" },
        { "no fmt", Riff(Chunk("data", Pcm(1, 2))), "missing 'fmt ' chunk" },
        { "no data", Riff(Chunk("fmt ", Format())), "missing 'data' chunk" },
        {
            "data longer than the file",
            WithUInt32(Valid(), 40, 100),
            "chunk 'data' at byte 36 declares 100 bytes but only 6 remain"
        },
        { "half a chunk header", Riff(Chunk("fmt ", Format()), Chunk("data", Pcm(1)), [0x4C, 0x49]), "truncated chunk header at byte 46" },
        { "fmt too small", Riff(Chunk("fmt ", Format()[..14]), Chunk("data", Pcm(1))), "'fmt ' chunk is 14 bytes, expected at least 16" },
        {
            "two fmt chunks",
            Riff(Chunk("fmt ", Format()), Chunk("fmt ", Format()), Chunk("data", Pcm(1))),
            "second 'fmt ' chunk at byte 36"
        },
        {
            "float samples",
            Riff(Chunk("fmt ", Format(tag: 3, bits: 32, blockAlign: 4)), Chunk("data", Pcm(1, 2))),
            "format tag 3 is not PCM (1); only 16-bit PCM is supported"
        },
        {
            "8-bit samples",
            Riff(Chunk("fmt ", Format(bits: 8, blockAlign: 1)), Chunk("data", [1, 2])),
            "8 bits per sample; only 16-bit PCM is supported"
        },
        {
            "six channels",
            Riff(Chunk("fmt ", Format(channels: 6, blockAlign: 12)), Chunk("data", Pcm(1, 2, 3, 4, 5, 6))),
            "6 channels; only mono and stereo are supported"
        },
        { "no sample rate", Riff(Chunk("fmt ", Format(sampleRate: 0)), Chunk("data", Pcm(1))), "sample rate 0 is out of range" },
        {
            "wrong block align",
            Riff(Chunk("fmt ", Format(blockAlign: 4)), Chunk("data", Pcm(1, 2))),
            "block align 4, expected 2 for 1 channel of 16 bits"
        },
        {
            "wrong byte rate",
            Riff(Chunk("fmt ", Format(byteRate: 44100)), Chunk("data", Pcm(1))),
            "byte rate 44100 does not match sample rate × block align (88200)"
        },
        {
            "half a frame of data",
            Riff(Chunk("fmt ", Format(channels: 2, blockAlign: 4)), Chunk("data", Pcm(1, 2, 3))),
            "'data' chunk holds 6 bytes, not a whole number of 4-byte frames"
        },
        {
            "extensible float",
            Riff(Chunk("fmt ", ExtensibleFormat(channels: 1, sampleRate: 44100, subFormat: 3)), Chunk("data", Pcm(1))),
            "extensible format is not PCM; only 16-bit PCM is supported"
        },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_files_are_refused_with_the_file_and_the_fault(string @case, byte[] file, string problem)
    {
        var error = Assert.Throws<InvalidDataException>(() => WavFile.Parse(file, Name));
        // True with a message, rather than Equal, makes a failure print the row's label and the
        // text it got.
        Assert.True($"{Name}: {problem}" == error.Message, $"{@case}: got \"{error.Message}\"");
    }

    // A valid mono file of three samples: 44-byte header + 6 bytes.
    private static byte[] Valid() => Riff(Chunk("fmt ", Format()), Chunk("data", Pcm(1, 2, 3)));

    /// <summary>
    /// Builds the 16-byte fmt body. The defaults describe valid 44100 Hz mono, and a test overrides
    /// just the field it wants wrong.
    /// </summary>
    private static byte[] Format(
        int tag = 1, int channels = 1, int sampleRate = 44100, int? byteRate = null, int blockAlign = 2, int bits = 16)
    {
        var fmt = new byte[16];
        BinaryPrimitives.WriteUInt16LittleEndian(fmt, (ushort)tag);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(2), (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(fmt.AsSpan(4), (uint)sampleRate);
        // Without a given byte rate the matching one is used, 44100 * 2 = 88200 by default.
        BinaryPrimitives.WriteUInt32LittleEndian(fmt.AsSpan(8), (uint)(byteRate ?? sampleRate * blockAlign));
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(12), (ushort)blockAlign);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(14), (ushort)bits);
        return fmt;
    }

    /// <summary>
    /// Makes the 40-byte form of fmt: the usual 16 bytes with tag 0xFFFE, then 24 more. The format
    /// code sits at byte 24 instead of in the tag; 1 is read as PCM and 3 is refused.
    /// </summary>
    private static byte[] ExtensibleFormat(int channels, int sampleRate, int subFormat)
    {
        var fmt = new byte[40];
        Format(tag: 0xFFFE, channels: channels, sampleRate: sampleRate, blockAlign: channels * 2).CopyTo(fmt, 0);
        // The number of bytes after this two-byte field: 40 - 18 = 22.
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(16), 22);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(18), 16);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(24), (ushort)subFormat);
        // Fills bytes 26 to 39, the rest of the 16-byte sub-format identifier that starts at 24.
        byte[] tail = [0x00, 0x00, 0x00, 0x00, 0x10, 0x00, 0x80, 0x00, 0x00, 0xAA, 0x00, 0x38, 0x9B, 0x71];
        tail.CopyTo(fmt, 26);
        return fmt;
    }

    private static byte[] Pcm(params short[] samples)
    {
        var bytes = new byte[samples.Length * 2];
        for (int i = 0; i < samples.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(i * 2), samples[i]);
        }
        return bytes;
    }

    /// <summary>
    /// The id has to be four ASCII characters, or the size field after it would shift.
    /// </summary>
    private static byte[] Chunk(string id, byte[] body)
    {
        var chunk = new List<byte>(Encoding.ASCII.GetBytes(id));
        var size = new byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(size, (uint)body.Length);
        chunk.AddRange(size);
        chunk.AddRange(body);
        // An odd body gets a zero byte so that the next chunk starts on an even offset. The size
        // above leaves it out: a body of 3 takes 8 + 3 + 1 = 12 bytes.
        if (body.Length % 2 == 1)
        {
            chunk.Add(0);
        }
        return [.. chunk];
    }

    private static byte[] Riff(params byte[][] chunks)
    {
        var body = chunks.SelectMany(c => c).ToArray();
        var file = new byte[12 + body.Length];
        Encoding.ASCII.GetBytes("RIFF").CopyTo(file, 0);
        // The size counts what follows it, 4 for WAVE plus the chunks: 4 + 38 = 42 for the valid
        // file, and the 8 bytes before bring it to 50.
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(4), (uint)(4 + body.Length));
        Encoding.ASCII.GetBytes("WAVE").CopyTo(file, 8);
        body.CopyTo(file, 12);
        return file;
    }

    /// <summary>
    /// Edits the array in place and returns it; Valid() builds a new one per call, so rows do not
    /// affect each other. Nothing moves, so the text must be as long as the field it covers.
    /// </summary>
    private static byte[] Replace(byte[] file, int offset, string ascii)
    {
        Encoding.ASCII.GetBytes(ascii).CopyTo(file, offset);
        return file;
    }

    /// <summary>
    /// Also edits in place. In the valid file offset 40 holds the data chunk's size, and the other
    /// sizes stay as they were.
    /// </summary>
    private static byte[] WithUInt32(byte[] file, int offset, uint value)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(offset), value);
        return file;
    }
}
