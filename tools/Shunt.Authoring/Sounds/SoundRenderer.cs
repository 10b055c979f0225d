/*
 * Mixes a clip recipe down to a single channel of samples. RenderMix works in an order that
 * matters: tracks add themselves into a shared dry buffer and, if the clip has an echo, a parallel
 * send buffer; a loop's overrun is folded back; the echo is made from the send; one-shots are
 * faded; and the result is scaled to the wanted peak. RenderNote and RenderDrone draw their raw
 * tone from a Partials, which holds one voice's running state.
 */
using Shunt.Engine;

namespace Shunt.Authoring;

/// <summary>Turns a clip's description into samples: notes, drones, echo, fades, normalising.</summary>
/// <remarks>
/// A loop must play round without a click. Notes that ring past the loop's end are folded back
/// onto its start, which is what a listener hears on every pass but the first; drones run with
/// every frequency rounded to a whole number of cycles per loop and with noise that repeats
/// each loop, after a full loop of warm-up, so their filters are already in their steady state
/// at the first sample; the echo runs round the loop until its feedback has died away. The
/// first sample then follows the last exactly as any sample follows the one before it.
/// </remarks>
internal static class SoundRenderer
{
    public static WavFile Render(ClipRecipe clip)
    {
        double[] mix = RenderMix(clip);
        var samples = new float[mix.Length];
        for (int i = 0; i < mix.Length; i++)
        {
            samples[i] = (float)mix[i];
        }
        return WavFile.FromFloats(samples, 1, clip.SampleRate);
    }

    /// <summary>The clip normalised to its peak, before rounding to 16 bits.</summary>
    public static double[] RenderMix(ClipRecipe clip)
    {
        int frames = clip.FrameCount;
        if (frames < 2)
        {
            throw new InvalidDataException($"{clip.Place}: the clip is shorter than two samples");
        }
        // Only a loop gets room for notes that ring past its end, since Fold brings that overrun
        // back. A one-shot keeps its exact length and RenderNote cuts its notes there.
        int bufferLength = frames;
        if (clip.Loop)
        {
            foreach (var track in clip.Tracks)
            {
                foreach (var note in track.Notes)
                {
                    bufferLength = Math.Max(bufferLength, NoteStart(clip, note) + NoteFrames(clip, track.Instrument, note));
                }
            }
        }

        var dry = new double[bufferLength];
        double[]? send = clip.Echo is null ? null : new double[bufferLength];
        for (int t = 0; t < clip.Tracks.Count; t++)
        {
            var track = clip.Tracks[t];
            if (track.Drone is { } frequency)
            {
                RenderDrone(clip, track, frequency, NoiseSeed(clip, t, 0), dry, send);
                continue;
            }
            for (int n = 0; n < track.Notes.Count; n++)
            {
                RenderNote(clip, track, track.Notes[n], NoiseSeed(clip, t, n + 1), dry, send);
            }
        }

        if (clip.Loop)
        {
            // Folding comes before the echo because Echo treats the length of send as one trip
            // round the loop.
            dry = Fold(dry, frames);
            send = send is null ? null : Fold(send, frames);
        }
        if (clip.Echo is { } echo && send is not null)
        {
            double[] wet = Echo(echo, clip, send);
            for (int i = 0; i < frames; i++)
            {
                dry[i] += wet[i] * echo.Level;
            }
        }
        // Fades follow the echo so that they shape its repeats too. A loop gets none, as a dip at
        // either end would be heard at the seam.
        if (!clip.Loop)
        {
            Fade(dry, (int)Math.Round(clip.FadeIn * clip.SampleRate), fadeIn: true);
            Fade(dry, (int)Math.Round(clip.FadeOut * clip.SampleRate), fadeIn: false);
        }

        double peak = 0;
        foreach (double value in dry)
        {
            peak = Math.Max(peak, Math.Abs(value));
        }
        // Math.Max passes NaN on, so a single bad sample reaches this test. Silence must stop here
        // as well, because the scale below divides by the peak.
        if (peak == 0 || double.IsNaN(peak) || double.IsInfinity(peak))
        {
            throw new InvalidDataException($"{clip.Place}: the clip renders {(peak == 0 ? "silence" : "no finite samples")}");
        }
        double scale = clip.Peak / peak;
        for (int i = 0; i < dry.Length; i++)
        {
            dry[i] *= scale;
        }
        return dry;
    }

    /// <summary>
    /// RenderMix sizes the buffer and RenderNote writes into it with this same rounding, so the two
    /// agree to the sample.
    /// </summary>
    private static int NoteStart(ClipRecipe clip, NoteEvent note) =>
        (int)Math.Round(note.Beat * clip.SecondsPerBeat * clip.SampleRate, MidpointRounding.ToEven);

    private static double GateSeconds(ClipRecipe clip, Instrument instrument, NoteEvent note) =>
        note.Beats * clip.SecondsPerBeat * instrument.Gate;

    /// <summary>
    /// Covers the held part and the whole release; rounding up and adding one lets the envelope
    /// reach zero inside the span.
    /// </summary>
    private static int NoteFrames(ClipRecipe clip, Instrument instrument, NoteEvent note) =>
        (int)Math.Ceiling((GateSeconds(clip, instrument, note) + instrument.Envelope.Release) * clip.SampleRate) + 1;

    private static ulong NoiseSeed(ClipRecipe clip, int track, int note) => NoiseGenerator.Derive(clip.Seed, track, note, 0);

    private sealed class Partials
    {
        public readonly Oscillator[] Oscillators;
        public readonly double[] Ratios;
        public readonly double[] Gains;
        public readonly double[] DecaySteps;
        public readonly double[] Levels;

        public Partials(Instrument instrument, ulong seed, double sampleRate)
        {
            int count = instrument.Oscillators.Count;
            Oscillators = new Oscillator[count];
            Ratios = new double[count];
            Gains = new double[count];
            DecaySteps = new double[count];
            Levels = new double[count];
            for (int i = 0; i < count; i++)
            {
                var oscillator = instrument.Oscillators[i];
                Oscillators[i] = new Oscillator(oscillator.Wave, NoiseGenerator.Derive(seed, i, 0, 1));
                // Detune is in hundredths of a semitone: 1200 is 12 semitones and doubles the
                // ratio.
                Ratios[i] = oscillator.Ratio * SynthMath.SemitoneRatio(oscillator.Detune / 100.0);
                Gains[i] = oscillator.Gain;
                // The per-sample factor that brings the level to 1/e after Decay seconds; 1 holds
                // it steady.
                DecaySteps[i] = oscillator.Decay > 0 ? SynthMath.Exp(-1.0 / (oscillator.Decay * sampleRate)) : 1.0;
                Levels[i] = 1.0;
            }
        }

        /// <summary>The sum of the partials for a fundamental of <paramref name="cyclesPerSample"/>.</summary>
        public double Next(double cyclesPerSample)
        {
            double sum = 0;
            for (int i = 0; i < Oscillators.Length; i++)
            {
                sum += Gains[i] * Levels[i] * Oscillators[i].Next(cyclesPerSample * Ratios[i]);
                Levels[i] *= DecaySteps[i];
            }
            return sum;
        }

        public void RestartNoise()
        {
            for (int i = 0; i < Oscillators.Length; i++)
            {
                Oscillators[i].RestartNoise();
            }
        }
    }

    private static void RenderNote(ClipRecipe clip, TrackRecipe track, NoteEvent note, ulong seed, double[] dry, double[]? send)
    {
        var instrument = track.Instrument;
        double rate = clip.SampleRate;
        int start = NoteStart(clip, note);
        // A note that starts at or past the end of a one-shot gets a count of zero or less, so the
        // loop is skipped.
        int count = Math.Min(NoteFrames(clip, instrument, note), dry.Length - start);
        double gate = GateSeconds(clip, instrument, note);
        var env = instrument.Envelope;
        var partials = new Partials(instrument, seed, rate);
        var filter = instrument.Filter is { } f ? new StateVariableFilter(f.Type, f.Cutoff.Start, f.Q, rate) : default;
        bool sweepCutoff = instrument.Filter is { Cutoff.IsConstant: false };
        bool bendPitch = !instrument.Pitch.IsConstant || instrument.Pitch.Start != 0 || instrument.Vibrato is not null;
        double decayStep = env.Decay > 0 ? SynthMath.Exp(-1.0 / (env.Decay * rate)) : 1.0;
        double decayLevel = 1.0;
        double releaseFrom = -1;
        double amplitude = note.Velocity * instrument.Gain * track.Gain;
        double baseCycles = note.Frequency / rate;

        for (int n = 0; n < count; n++)
        {
            double time = n / rate;
            double level;
            if (time < gate)
            {
                // Half a cosine cycle rises smoothly from 0 to 1, passing 0.5 at half the attack.
                // An attack of 0 fails the comparison, so nothing is divided by it.
                level = time < env.Attack ? 0.5 - 0.5 * SynthMath.CosCycles(0.5 * time / env.Attack) : 1.0;
                // Decay moves from full level toward Sustain: with Sustain 0.4 and decayLevel 0.5
                // the factor is 0.4 + 0.6 * 0.5 = 0.7.
                level *= env.Sustain + (1 - env.Sustain) * decayLevel;
                if (time >= env.Attack)
                {
                    decayLevel *= decayStep;
                }
            }
            else
            {
                // Taken once, at the first sample at or past the gate, so that the release starts
                // from where the note was, even in mid-attack.
                if (releaseFrom < 0)
                {
                    releaseFrom = HeldLevel(env, gate, decayLevel);
                }
                // The release falls as a square: halfway through, a quarter of releaseFrom is
                // left. With a Release of 0, u is infinite or NaN, which fails u < 1 and gives 0.
                double u = (time - gate) / env.Release;
                level = u < 1 ? releaseFrom * (1 - u) * (1 - u) : 0;
            }

            double cycles = baseCycles;
            if (bendPitch)
            {
                double semitones = instrument.Pitch[time];
                if (instrument.Vibrato is { } vib)
                {
                    double depth = vib.Delay > 0 ? vib.Depth * Math.Min(1, time / vib.Delay) : vib.Depth;
                    semitones += depth * SynthMath.SinCycles(vib.Rate * time);
                }
                cycles *= SynthMath.SemitoneRatio(semitones);
            }

            double value = partials.Next(cycles);
            if (instrument.Filter is not null)
            {
                if (sweepCutoff)
                {
                    filter.SetCutoff(instrument.Filter.Cutoff[time]);
                }
                value = filter.Process(value);
            }
            if (instrument.Tremolo is { } trem)
            {
                level *= 1 - trem.Depth * (0.5 - 0.5 * SynthMath.CosCycles(trem.Rate * time));
            }
            value *= level * amplitude;
            dry[start + n] += value;
            if (send is not null)
            {
                send[start + n] += value * track.EchoSend;
            }
        }
    }

    // The held level at the moment of release, from the decay state the loop reached.
    private static double HeldLevel(EnvelopeRecipe env, double gate, double decayLevel)
    {
        double attack = gate < env.Attack ? 0.5 - 0.5 * SynthMath.CosCycles(0.5 * gate / env.Attack) : 1.0;
        return attack * (env.Sustain + (1 - env.Sustain) * decayLevel);
    }

    /// <summary>
    /// Runs the instrument for two loops and keeps the second. The note envelope, pitch curve and
    /// vibrato play no part here.
    /// </summary>
    private static void RenderDrone(ClipRecipe clip, TrackRecipe track, double frequency, ulong seed, double[] dry, double[]? send)
    {
        var instrument = track.Instrument;
        double rate = clip.SampleRate;
        int frames = clip.FrameCount;
        double loopSeconds = frames / rate;
        double cycles = SnapToLoop(frequency, loopSeconds) / rate;
        var partials = new Partials(instrument, seed, rate);
        // Each partial's frequency must be whole cycles per loop as well, so the ratios are snapped
        // by giving every partial its own exact rate through its ratio.
        for (int i = 0; i < partials.Ratios.Length; i++)
        {
            // Next multiplies by the snapped fundamental, so dividing by cycles here cancels it.
            // In a 2 s loop 55.2 Hz snaps to 55 Hz, and a partial at ratio 1.5 snaps from 82.8 to
            // 83 Hz, stored as 83/55.
            partials.Ratios[i] = SnapToLoop(frequency * partials.Ratios[i], loopSeconds) / rate / cycles;
        }
        double tremoloRate = instrument.Tremolo is { } t ? SnapToLoop(t.Rate, loopSeconds) : 0;
        var filter = instrument.Filter is { } f ? new StateVariableFilter(f.Type, f.Cutoff.Start, f.Q, rate) : default;
        double amplitude = instrument.Gain * track.Gain;

        for (int n = -frames; n < frames; n++)
        {
            int inLoop = n < 0 ? n + frames : n;
            if (inLoop == 0)
            {
                // Happens at the start of both rounds, so the warm-up feeds the filter the same
                // noise that the kept round ends with.
                partials.RestartNoise();
            }
            double time = inLoop / rate;
            double value = partials.Next(cycles);
            if (instrument.Filter is not null)
            {
                filter.SetCutoff(instrument.Filter.Cutoff[time]);
                value = filter.Process(value);
            }
            if (instrument.Tremolo is { } trem)
            {
                value *= 1 - trem.Depth * (0.5 - 0.5 * SynthMath.CosCycles(tremoloRate * time));
            }
            if (n >= 0)
            {
                value *= amplitude;
                dry[n] += value;
                if (send is not null)
                {
                    send[n] += value * track.EchoSend;
                }
            }
        }
    }

    /// <summary>
    /// Rounds to a whole number of cycles and at least one, or a slow rate would become 0: 0.1 Hz
    /// over 4 s is 0.4 cycles, raised to 1, so 0.25 Hz.
    /// </summary>
    private static double SnapToLoop(double frequency, double loopSeconds) =>
        Math.Max(1, Math.Round(frequency * loopSeconds)) / loopSeconds;

    /// <summary>
    /// Wraps the buffer round as many times as needed: with 1000 frames, index 2300 lands on 300.
    /// Returns the same array when there is no overrun.
    /// </summary>
    private static double[] Fold(double[] buffer, int frames)
    {
        if (buffer.Length == frames)
        {
            return buffer;
        }
        var folded = new double[frames];
        for (int i = 0; i < buffer.Length; i++)
        {
            folded[i % frames] += buffer[i];
        }
        return folded;
    }

    private static double[] Echo(EchoRecipe echo, ClipRecipe clip, double[] send)
    {
        double rate = clip.SampleRate;
        int delay = Math.Max(1, (int)Math.Round(echo.Time * clip.SecondsPerBeat * rate));
        double smoothing = 1 - SynthMath.Exp(-SynthMath.TwoPi * echo.Damping / rate);
        var line = new double[delay];
        int head = 0;
        double damped = 0;
        var wet = new double[send.Length];

        // A one-shot clip hears the echo once; a loop hears it as it sounds after many rounds,
        // when the repeats arriving from the end of the loop have piled up at its start.
        int passes = 1;
        if (clip.Loop)
        {
            int generations = 1;
            // Counts repeats until they fall below 1e-7; a feedback of 0.5 gives 25. It relies on
            // feedback below 1, which makes level shrink.
            for (double level = 1; level >= 1e-7 && echo.Feedback > 0; level *= echo.Feedback)
            {
                generations++;
            }
            // With 25 generations, a delay of 12000 and a loop of 48000 samples, 6.25 rounds up to
            // 7 and the total is 8.
            passes = 1 + (int)Math.Ceiling((double)generations * delay / send.Length);
        }
        // The line, head and damped state carry over from pass to pass, while wet is overwritten,
        // so only the last pass is returned.
        for (int pass = 0; pass < passes; pass++)
        {
            for (int i = 0; i < send.Length; i++)
            {
                // Reading the slot before overwriting it is what makes the echo lag by exactly
                // delay samples. Only the feedback is damped, so the first repeat comes back
                // unfiltered.
                double output = line[head];
                damped += smoothing * (output - damped);
                line[head] = send[i] + echo.Feedback * damped;
                head = head + 1 == delay ? 0 : head + 1;
                wet[i] = output;
            }
        }
        return wet;
    }

    /// <summary>
    /// Scales one end along half a cosine cycle, with gain 0 on the outermost sample and 0.5
    /// halfway in. A length of 0 skips the loop and its division.
    /// </summary>
    private static void Fade(double[] samples, int length, bool fadeIn)
    {
        length = Math.Min(length, samples.Length);
        for (int i = 0; i < length; i++)
        {
            double gain = 0.5 - 0.5 * SynthMath.CosCycles(0.5 * i / length);
            samples[fadeIn ? i : samples.Length - 1 - i] *= gain;
        }
    }
}
