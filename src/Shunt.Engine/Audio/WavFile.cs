/*
 * Converts between WAV bytes and an in-memory clip of 16-bit samples, and between those samples
 * and floats. Both Read overloads load all bytes first and hand them to Parse, which walks the
 * chunks, has ReadFormat check the 'fmt ' chunk, and decodes the samples only after the walk. In
 * the other direction, both Write overloads send out what ToBytes builds. Parse and FromFloats end
 * in the constructor, whose checks on channels, rate and whole frames the frame count, duration
 * and writer rely on.
 */
using System.Buffers.Binary;
using System.Text;

namespace Shunt.Engine;

/// <summary>
/// A 16-bit PCM RIFF/WAVE clip, mono or stereo, at any sample rate. Samples are interleaved
/// (left, right, left, ...) when there are two channels.
/// </summary>
/// <remarks>
/// Reading is strict on purpose: a clip that only half parses would play as noise or silence
/// at run time, far from the file that caused it, so every problem is reported as an
/// <see cref="InvalidDataException"/> whose message starts with the source name.
/// Writing always produces the canonical 44-byte header, so a writer run twice on the same
/// samples gives the same bytes.
/// </remarks>
public sealed class WavFile
{
    public const int BitsPerSample = 16;

    private const int FormatPcm = 1;
    private const int FormatExtensible = 0xFFFE;
    /// <summary>
    /// 12 bytes of RIFF header, 8 + 16 of 'fmt ' chunk and 8 of 'data' chunk header.
    /// </summary>
    private const int CanonicalHeaderSize = 44;

    // The tail of KSDATAFORMAT_SUBTYPE_PCM after its leading format tag.
    private static ReadOnlySpan<byte> PcmSubFormatTail =>
        [0x00, 0x00, 0x00, 0x00, 0x10, 0x00, 0x80, 0x00, 0x00, 0xAA, 0x00, 0x38, 0x9B, 0x71];

    public WavFile(short[] samples, int channels, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (channels is not (1 or 2))
        {
            throw new ArgumentOutOfRangeException(nameof(channels), channels, "A clip has one or two channels.");
        }
        if (sampleRate <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "The sample rate must be positive.");
        }
        // Keeps FrameCount exact: 5 samples in 2 channels leave a remainder of 1 and are refused.
        // An empty array passes and gives a clip of 0 frames.
        if (samples.Length % channels != 0)
        {
            throw new ArgumentException(
                $"{samples.Length} samples do not divide into whole frames of {channels} channels.", nameof(samples));
        }
        Samples = samples;
        Channels = channels;
        SampleRate = sampleRate;
    }

    /// <summary>Interleaved samples; the array is shared, not copied.</summary>
    public short[] Samples { get; }

    public int Channels { get; }

    public int SampleRate { get; }

    /// <summary>Samples per channel.</summary>
    public int FrameCount => Samples.Length / Channels;

    /// <summary>Length in seconds.</summary>
    public double Duration => (double)FrameCount / SampleRate;

    /// <summary>
    /// Builds a clip from samples in [-1, 1]; values beyond are clamped and every value is rounded
    /// to the nearest step, so <see cref="ToFloats"/> followed by this gives back the same samples.
    /// </summary>
    public static WavFile FromFloats(ReadOnlySpan<float> samples, int channels, int sampleRate)
    {
        var shorts = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++)
        {
            shorts[i] = ToShort(samples[i]);
        }
        // The constructor does the checking, so a bad channel count or a partial frame throws only
        // after the samples are converted.
        return new WavFile(shorts, channels, sampleRate);
    }

    /// <summary>Interleaved samples scaled to [-1, 1), as a new array.</summary>
    public float[] ToFloats()
    {
        var floats = new float[Samples.Length];
        CopyFloats(floats);
        return floats;
    }

    /// <summary>Writes the interleaved samples scaled to [-1, 1) into a caller's buffer.</summary>
    public void CopyFloats(Span<float> destination)
    {
        // A larger buffer is fine; the values past the clip's last sample are left as they were.
        if (destination.Length < Samples.Length)
        {
            throw new ArgumentException(
                $"The buffer holds {destination.Length} values but the clip has {Samples.Length} samples.",
                nameof(destination));
        }
        for (int i = 0; i < Samples.Length; i++)
        {
            // Dividing by a power of two is exact for every 16-bit value, which is what makes the
            // round trip through ToShort lossless. -32768 gives -1, while 32767 gives just under
            // 1.
            destination[i] = Samples[i] / 32768f;
        }
    }

    /// <summary>
    /// Scales by 32768, the inverse of CopyFloats, then rounds and clamps. 1.0 scales to 32768, one
    /// more than a short holds, and becomes 32767; -1.0 fits exactly as -32768. Ties go to the even
    /// step, so 0.5 steps become 0 and 1.5 become 2.
    /// </summary>
    public static short ToShort(float sample)
    {
        float scaled = MathF.Round(sample * 32768f, MidpointRounding.ToEven);
        // Has to come before the clamp, which passes NaN through and would leave the cast to short
        // without a defined result. Infinities need no such case, since they clamp to the ends of
        // the range.
        if (float.IsNaN(scaled))
        {
            return 0;
        }
        return (short)Math.Clamp(scaled, short.MinValue, short.MaxValue);
    }

    /// <summary>
    /// The path doubles as the source name in parse errors; errors from opening or reading the file
    /// pass through as they are.
    /// </summary>
    public static WavFile Read(string path) => Parse(File.ReadAllBytes(path), path);

    /// <summary>
    /// Reads from the stream's current position to its end and leaves the stream open.
    /// </summary>
    public static WavFile Read(Stream stream, string sourceName)
    {
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        // GetBuffer avoids a second copy, but its array can be longer than what was written, hence
        // the cut to Length. Parse copies the samples out, so the clip keeps no hold on this
        // buffer.
        return Parse(copy.GetBuffer().AsSpan(0, (int)copy.Length), sourceName);
    }

    /// <summary>Parses a whole WAV file; <paramref name="sourceName"/> leads every error message.</summary>
    public static WavFile Parse(ReadOnlySpan<byte> bytes, string sourceName)
    {
        if (bytes.Length < 12)
        {
            throw Malformed(sourceName, $"{bytes.Length} bytes is too short for a RIFF header");
        }
        if (!bytes[..4].SequenceEqual("RIFF"u8))
        {
            throw Malformed(sourceName, $"not a RIFF file (starts with {Quote(bytes[..4])})");
        }
        if (!bytes.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            throw Malformed(sourceName, $"RIFF form is {Quote(bytes.Slice(8, 4))}, expected 'WAVE'");
        }
        // The size field leaves out the first 8 bytes, so a 52-byte file declares 44. The sum is a
        // long because a size near the 32-bit maximum would wrap and slip past the next check.
        long riffEnd = 8L + BinaryPrimitives.ReadUInt32LittleEndian(bytes.Slice(4, 4));
        if (riffEnd > bytes.Length)
        {
            throw Malformed(sourceName, $"truncated: the RIFF header declares {riffEnd} bytes but the file has {bytes.Length}");
        }

        // Bytes after the declared RIFF end are ignored. The cast fits because riffEnd was just
        // checked against the span's length.
        var body = bytes[..(int)riffEnd];
        Format? format = null;
        // -1 means no 'data' chunk was seen, which keeps a missing chunk apart from an empty one;
        // the latter parses to a clip of no samples.
        int dataOffset = -1;
        int dataLength = 0;
        int position = 12;
        // Chunks with other ids are skipped. A 3-byte chunk at 12 has its content at 20 to 22 and
        // the next chunk starts at 24; if the pad is missing at the end of the body, position
        // lands one past it and the loop simply ends.
        while (position < body.Length)
        {
            if (body.Length - position < 8)
            {
                throw Malformed(sourceName, $"truncated chunk header at byte {position}");
            }
            var id = body.Slice(position, 4);
            uint declared = BinaryPrimitives.ReadUInt32LittleEndian(body.Slice(position + 4, 4));
            int contentStart = position + 8;
            // Compared unsigned and before any cast, so a size above int.MaxValue is refused here
            // and the casts to int below cannot turn negative.
            if (declared > (uint)(body.Length - contentStart))
            {
                throw Malformed(sourceName,
                    $"chunk {Quote(id)} at byte {position} declares {declared} bytes but only {body.Length - contentStart} remain");
            }
            var content = body.Slice(contentStart, (int)declared);
            if (id.SequenceEqual("fmt "u8))
            {
                if (format is not null)
                {
                    throw Malformed(sourceName, $"second 'fmt ' chunk at byte {position}");
                }
                format = ReadFormat(content, sourceName);
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (dataOffset >= 0)
                {
                    throw Malformed(sourceName, $"second 'data' chunk at byte {position}");
                }
                // Only the place is noted, because the 'fmt ' chunk may come later and its block
                // align is needed to check the length.
                dataOffset = contentStart;
                dataLength = content.Length;
            }
            // Chunks are padded to an even length; a writer that drops the pad after the last
            // chunk leaves a file that is otherwise whole, so the missing pad is forgiven.
            position = contentStart + (int)declared + (int)(declared & 1);
        }

        if (format is not { } fmt)
        {
            throw Malformed(sourceName, "missing 'fmt ' chunk");
        }
        if (dataOffset < 0)
        {
            throw Malformed(sourceName, "missing 'data' chunk");
        }
        // ReadFormat lets through only a block align of 2 or 4, so this never divides by zero. 6
        // bytes are three mono frames but are refused as stereo, which also means the
        // constructor's whole-frame check holds.
        if (dataLength % fmt.BlockAlign != 0)
        {
            throw Malformed(sourceName,
                $"'data' chunk holds {dataLength} bytes, not a whole number of {fmt.BlockAlign}-byte frames");
        }

        var samples = new short[dataLength / 2];
        var data = body.Slice(dataOffset, dataLength);
        for (int i = 0; i < samples.Length; i++)
        {
            samples[i] = BinaryPrimitives.ReadInt16LittleEndian(data.Slice(i * 2, 2));
        }
        return new WavFile(samples, fmt.Channels, fmt.SampleRate);
    }

    public void Write(string path)
    {
        File.WriteAllBytes(path, ToBytes());
    }

    public void Write(Stream stream)
    {
        // Writes at the stream's current position and neither flushes nor closes it.
        stream.Write(ToBytes());
    }

    /// <summary>
    /// Two stereo frames are 4 samples and 8 data bytes: 52 bytes in all, with a RIFF size of 44
    /// and a data size of 8. The data length is always even, so no pad byte is needed.
    /// </summary>
    public byte[] ToBytes()
    {
        int dataLength = Samples.Length * 2;
        var bytes = new byte[CanonicalHeaderSize + dataLength];
        var span = bytes.AsSpan();
        int blockAlign = Channels * 2;
        "RIFF"u8.CopyTo(span);
        BinaryPrimitives.WriteUInt32LittleEndian(span[4..], (uint)(bytes.Length - 8));
        "WAVE"u8.CopyTo(span[8..]);
        "fmt "u8.CopyTo(span[12..]);
        // The length of a plain PCM 'fmt ' body, which has no extension fields.
        BinaryPrimitives.WriteUInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(span[20..], FormatPcm);
        BinaryPrimitives.WriteUInt16LittleEndian(span[22..], (ushort)Channels);
        BinaryPrimitives.WriteUInt32LittleEndian(span[24..], (uint)SampleRate);
        // Bytes per second: 44100 Hz stereo gives 44100 × 4 = 176400, the same product ReadFormat
        // demands when reading.
        BinaryPrimitives.WriteUInt32LittleEndian(span[28..], (uint)(SampleRate * blockAlign));
        BinaryPrimitives.WriteUInt16LittleEndian(span[32..], (ushort)blockAlign);
        BinaryPrimitives.WriteUInt16LittleEndian(span[34..], BitsPerSample);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(span[40..], (uint)dataLength);
        var data = span[CanonicalHeaderSize..];
        for (int i = 0; i < Samples.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(data[(i * 2)..], Samples[i]);
        }
        return bytes;
    }

    private readonly record struct Format(int Channels, int SampleRate, int BlockAlign);

    /// <summary>
    /// Throws at the first problem found, so a Format that comes back has one or two channels, a
    /// positive rate and a block align of 2 or 4.
    /// </summary>
    private static Format ReadFormat(ReadOnlySpan<byte> fmt, string sourceName)
    {
        if (fmt.Length < 16)
        {
            throw Malformed(sourceName, $"'fmt ' chunk is {fmt.Length} bytes, expected at least 16");
        }
        int tag = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
        int channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
        uint sampleRate = BinaryPrimitives.ReadUInt32LittleEndian(fmt[4..]);
        uint byteRate = BinaryPrimitives.ReadUInt32LittleEndian(fmt[8..]);
        int blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(fmt[12..]);
        int bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);

        // With this tag the real format sits in a 16-byte id at offset 24: its first two bytes are
        // the format tag and the other 14 must equal PcmSubFormatTail. Chunks longer than 40 bytes
        // are accepted.
        if (tag == FormatExtensible)
        {
            if (fmt.Length < 40)
            {
                throw Malformed(sourceName, $"extensible 'fmt ' chunk is {fmt.Length} bytes, expected 40");
            }
            int subFormat = BinaryPrimitives.ReadUInt16LittleEndian(fmt[24..]);
            if (subFormat != FormatPcm || !fmt.Slice(26, 14).SequenceEqual(PcmSubFormatTail))
            {
                throw Malformed(sourceName, "extensible format is not PCM; only 16-bit PCM is supported");
            }
            // Separate from the container size in bits, which is checked below for both kinds of
            // tag; 16 valid bits in a 24-bit container fail there.
            int validBits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[18..]);
            if (validBits != BitsPerSample)
            {
                throw Malformed(sourceName, $"{validBits} valid bits per sample; only 16-bit PCM is supported");
            }
        }
        else if (tag != FormatPcm)
        {
            throw Malformed(sourceName, $"format tag {tag} is not PCM (1); only 16-bit PCM is supported");
        }
        if (bits != BitsPerSample)
        {
            throw Malformed(sourceName, $"{bits} bits per sample; only 16-bit PCM is supported");
        }
        if (channels is not (1 or 2))
        {
            throw Malformed(sourceName, $"{channels} channels; only mono and stereo are supported");
        }
        // The upper limit leaves room for the largest block align, 4: 536870911 × 4 = 2147483644
        // still fits an int, so neither the byte rate check below nor ToBytes overflows for a clip
        // that was read.
        if (sampleRate == 0 || sampleRate > int.MaxValue / 4)
        {
            throw Malformed(sourceName, $"sample rate {sampleRate} is out of range");
        }
        if (blockAlign != channels * 2)
        {
            throw Malformed(sourceName,
                $"block align {blockAlign}, expected {channels * 2} for {channels} channel{(channels == 1 ? "" : "s")} of 16 bits");
        }
        if (byteRate != sampleRate * (uint)blockAlign)
        {
            throw Malformed(sourceName,
                $"byte rate {byteRate} does not match sample rate × block align ({sampleRate * (uint)blockAlign})");
        }
        return new Format(channels, (int)sampleRate, blockAlign);
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so each caller's own throw shows the compiler
    /// that the path ends there.
    /// </summary>
    private static InvalidDataException Malformed(string sourceName, string problem) =>
        new($"{sourceName}: {problem}");

    private static string Quote(ReadOnlySpan<byte> id)
    {
        var text = new StringBuilder(id.Length + 2).Append('\'');
        foreach (byte b in id)
        {
            // Bytes outside printable ASCII become '?', which keeps control characters out of the
            // message: 00 41 42 43 reads as '?ABC'.
            text.Append(b is >= 0x20 and < 0x7F ? (char)b : '?');
        }
        return text.Append('\'').ToString();
    }
}
