
/*
 * Tests the sound synthesis from its smallest pieces up to a whole rendered loop. The maths
 * functions, noise, oscillators, filters and pitch names are each run on their own and measured
 * against known values, with tolerances instead of stored output. The final test puts them
 * together: it parses a one-clip bank, renders it and lets LoopSeam judge the join.
 */
namespace Shunt.Authoring.Tests.Sounds;

public class SynthesisTests
{
    /// <summary>
    /// Samples per second, kept as a double so that divisions such as 440 / Rate do not round down
    /// to zero.
    /// </summary>
    private const double Rate = 44100;

    [Fact]
    public void Own_math_matches_the_platform_to_far_below_a_16_bit_step()
    {
        // The range covers several turns of the circle in both directions, so reducing large and
        // negative angles is tested as well. Multiplied by 8, the same values take the exponential
        // from -320 to 320.
        for (double x = -40; x <= 40; x += 0.0137)
        {
            Assert.Equal(Math.Sin(x), SynthMath.Sin(x), 1e-12);
            Assert.Equal(Math.Cos(x), SynthMath.Cos(x), 1e-12);
            double exp = Math.Exp(x * 8);
            // The tolerance is relative because the results run from about 1e-139 to 1e139; a
            // fixed one would be meaningless at one end and impossible at the other.
            Assert.True(Math.Abs(SynthMath.Exp(x * 8) - exp) <= exp * 1e-13, $"exp({x * 8})");
        }
        // The true value is too small for a double to hold, so the result must be exactly zero.
        Assert.Equal(0.0, SynthMath.Exp(-800));
        Assert.Equal(2.0, SynthMath.SemitoneRatio(12), 1e-14);
    }

    /// <summary>
    /// Two generators with the same seed must agree on every sample, or rendered clips would not
    /// come out the same each time.
    /// </summary>
    [Fact]
    public void Noise_is_the_same_for_a_seed_centred_and_within_range()
    {
        var a = new NoiseGenerator(42);
        var b = new NoiseGenerator(42);
        var c = new NoiseGenerator(43);
        double sum = 0;
        int differing = 0;
        for (int i = 0; i < 100_000; i++)
        {
            double value = a.NextSigned();
            Assert.Equal(value, b.NextSigned());
            // Values may reach -1 but must stay short of +1.
            Assert.InRange(value, -1.0, 0.9999999999);
            // The third generator is stepped on every pass, so the streams stay aligned and each
            // comparison is between samples of the same position.
            differing += value != c.NextSigned() ? 1 : 0;
            sum += value;
        }
        Assert.InRange(sum / 100_000, -0.01, 0.01);
        Assert.Equal(100_000, differing);
    }

    [Theory]
    [InlineData("Sine")]
    [InlineData("Triangle")]
    [InlineData("Square")]
    [InlineData("Saw")]
    public void Oscillators_start_silent_and_run_at_their_frequency(string wave)
    {
        var oscillator = new Oscillator(Enum.Parse<Waveform>(wave), 1);
        // Next takes the step in cycles per sample, here 440 / 44100 or about 0.01, and returns
        // one sample.
        double first = oscillator.Next(440 / Rate);
        double previous = first;
        int crossings = 0;
        double peak = 0;
        double sum = 0;
        for (int i = 1; i < Rate; i++)
        {
            double value = oscillator.Next(440 / Rate);
            // Counts changes of sign, with zero taken as positive.
            crossings += (previous < 0) != (value < 0) ? 1 : 0;
            peak = Math.Max(peak, Math.Abs(value));
            sum += value;
            previous = value;
        }

        Assert.Equal(0.0, first, 1e-9);
        // A 440 Hz wave crosses zero twice a cycle, so one second gives 880, with two either way
        // allowed for where the second begins and ends.
        Assert.InRange(crossings, 878, 882);
        // The upper limit lies above 1 to leave room for a small overshoot.
        Assert.InRange(peak, 0.95, 1.15);
        Assert.InRange(sum / Rate, -0.01, 0.01);
    }

    /// <summary>
    /// Rows give the tone's frequency, the expected gain and the tolerance in decibels. A two-pole
    /// filter is 3 dB down at its cutoff and then falls by about 12 dB an octave: 8000 Hz is three
    /// octaves above 1000, hence -36, and 100 Hz is a decade below, hence -40.
    /// </summary>
    [Theory]
    [InlineData("Lowpass", 100, 0, 0.5)]
    [InlineData("Lowpass", 1000, -3.0, 0.5)]
    [InlineData("Lowpass", 8000, -36, 3)]
    [InlineData("Highpass", 100, -40, 3)]
    [InlineData("Highpass", 8000, 0, 0.5)]
    [InlineData("Bandpass", 1000, 0, 0.5)]
    [InlineData("Bandpass", 4000, -17, 3)]
    public void Filters_at_1kHz_pass_and_cut_where_they_should(string filterType, double frequency, double expectedDb, double toleranceDb)
    {
        var type = Enum.Parse<FilterType>(filterType);
        var filter = new StateVariableFilter(type, 1000, type == FilterType.Bandpass ? 2 : 0.7071, Rate);
        double input = 0;
        double output = 0;
        for (int i = 0; i < Rate / 2; i++)
        {
            double x = Math.Sin(2 * Math.PI * frequency * i / Rate);
            double y = filter.Process(x);
            // Let the filter settle before measuring.
            if (i >= Rate / 10)
            {
                input += x * x;
                output += y * y;
            }
        }
        // The sums are of squares, so they compare power and the factor is 10; with amplitudes it
        // would be 20. Measuring over 0.4 s takes in whole cycles of every tone used.
        double gainDb = 10 * Math.Log10(output / input);
        Assert.InRange(gainDb, expectedDb - toleranceDb, expectedDb + toleranceDb);
    }

    [Theory]
    [InlineData("A4", 440.0)]
    [InlineData("A0", 27.5)]
    [InlineData("C4", 261.6255653)]
    [InlineData("F#3", 184.9972114)]
    [InlineData("Bb2", 116.5409404)]
    [InlineData("B#3", 261.6255653)]
    [InlineData("1800Hz", 1800.0)]
    [InlineData("x", NoteSequence.Unpitched)]
    public void Pitch_names_give_equal_tempered_frequencies(string pitch, double hertz)
    {
        // B#3 has to equal C4, so a sharp can carry a note over the octave boundary. The function
        // passed in builds the exception for text that cannot be read, which leaves its type to
        // the caller.
        Assert.Equal(hertz, NoteSequence.ParseFrequency(pitch, m => new InvalidDataException(m)), 1e-6);
    }

    // Each of these would click at the loop point if the loop were simply cut: a note that rings
    // on past the end, a filtered noise drone that starts from rest, an echo heard across the end.
    [Theory]
    [InlineData("ringing note",
        "{ \"instrument\": { \"oscillators\": [{ \"wave\": \"triangle\" }], \"envelope\": { \"decay\": 0.3, \"sustain\": 0, \"release\": 0.5 } }, \"start\": 3.5, \"notes\": \"E4:0.5\" }")]
    [InlineData("noise drone",
        "{ \"instrument\": { \"oscillators\": [{ \"wave\": \"noise\" }], \"filter\": { \"type\": \"lowpass\", \"cutoff\": 300 }, \"tremolo\": { \"rate\": 3.3, \"depth\": 0.5 } }, \"drone\": \"x\" }")]
    [InlineData("tone drone",
        "{ \"instrument\": { \"oscillators\": [{ \"wave\": \"sine\" }, { \"wave\": \"saw\", \"ratio\": 1.51 }], \"filter\": { \"type\": \"lowpass\", \"cutoff\": 500 } }, \"drone\": \"A1\" }")]
    [InlineData("echo",
        "{ \"instrument\": { \"oscillators\": [{ \"wave\": \"sine\" }] }, \"start\": 3.45, \"notes\": \"A4:0.1\", \"echo\": 1 }")]
    public void A_loop_comes_round_to_its_start_without_a_click(string @case, string track)
    {
        // The track carries its instrument inline, so the bank needs no instruments section.
        // Lengths and starts are in beats: the ringing note starts at 3.5, lasts 0.5 and is
        // released exactly at the loop's end, so its whole release falls beyond it.
        string json = $$"""
            {
              "soundTypes": [],
              "bgmTypes": ["BGM"],
              "clips": [
                { "name": "BGM", "loop": true, "sampleRate": 22050, "tempo": 120, "length": 4,
                  "echo": { "time": 0.45, "feedback": 0.5, "level": 4 },
                  "tracks": [{{track}}] }
              ]
            }
            """;
        var clip = SoundBankReader.Parse(json, "loop.json").Clips[0];

        float[] samples = SoundRenderer.Render(clip).ToFloats();

        // Four beats at 120 a minute last 2 seconds, which at 22050 Hz is 44100 samples. A tail
        // must not make the clip longer, as the loop would then come round late.
        Assert.Equal(44100, samples.Length);
        var (jump, bend) = LoopSeam.Measure(samples);
        // The same limit of 1.5 that the committed loops are held to.
        Assert.True(jump <= 1.5 && bend <= 1.5, $"{@case}: jump {jump}, bend {bend}");
    }
}
