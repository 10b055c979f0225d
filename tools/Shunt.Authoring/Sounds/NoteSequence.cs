using System.Globalization;

namespace Shunt.Authoring;

/// <summary>
/// The score notation of sounds.json: tokens separated by spaces, played one after another.
/// </summary>
/// <remarks>
/// <c>C5:0.5</c> is C in octave 5 for half a beat; <c>F#3</c>, <c>Bb2</c> name sharps and flats;
/// <c>1800Hz:0.1</c> gives a raw frequency for effects that are not notes; <c>C4+E4+G4:4</c>
/// sounds a chord; <c>x:0.1</c> is an unpitched hit for noise-only instruments; <c>r:1</c> rests; a trailing <c>@0.6</c> sets the velocity (default 1).
/// Numbers are read the same whatever the machine's language settings.
/// </remarks>
internal static class NoteSequence
{
    /// <summary>The frequency recorded for "x", a hit on an instrument that has only noise.</summary>
    public const double Unpitched = 0;

    /// <summary>Parses one string of tokens starting at <paramref name="beat"/>; returns the beat after the last token.</summary>
    public static double Parse(
        string text, double beat, double transpose, List<NoteEvent> notes, Func<string, Exception> error)
    {
        string[] tokens = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        for (int i = 0; i < tokens.Length; i++)
        {
            string token = tokens[i];
            Exception Bad(string problem) => error($"token {i + 1} '{token}': {problem}");

            string body = token;
            double velocity = 1;
            int at = token.IndexOf('@');
            if (at >= 0)
            {
                velocity = ParseNumber(token[(at + 1)..], "velocity", Bad);
                if (velocity <= 0 || velocity > 1)
                {
                    throw Bad("velocity must be above 0 and at most 1");
                }
                body = token[..at];
            }
            int colon = body.IndexOf(':');
            if (colon < 0)
            {
                throw Bad("expected PITCH:BEATS");
            }
            double beats = ParseNumber(body[(colon + 1)..], "length", Bad);
            if (beats <= 0)
            {
                throw Bad("length must be positive");
            }
            string pitches = body[..colon];
            if (pitches != "r")
            {
                foreach (string pitch in pitches.Split('+'))
                {
                    double frequency = ParseFrequency(pitch, Bad) * SynthMath.SemitoneRatio(transpose);
                    notes.Add(new NoteEvent(beat, beats, frequency, velocity));
                }
            }
            beat += beats;
        }
        return beat;
    }

    /// <summary>A pitch name such as "A4" (440 Hz) or "C#5", a frequency such as "1800Hz", or "x" for unpitched.</summary>
    public static double ParseFrequency(string pitch, Func<string, Exception> error)
    {
        if (pitch == "x")
        {
            return Unpitched;
        }
        if (pitch.EndsWith("Hz", StringComparison.Ordinal))
        {
            double hertz = ParseNumber(pitch[..^2], "frequency", error);
            if (hertz <= 0)
            {
                throw error("frequency must be positive");
            }
            return hertz;
        }
        int semitone = pitch.Length > 0 ? "C D EF G A B".IndexOf(pitch[0]) : -1;
        if (semitone < 0)
        {
            throw error($"unknown pitch '{pitch}' (expected a note such as C4, F#3, Bb2 or a frequency such as 440Hz)");
        }
        int rest = 1;
        if (pitch.Length > 1 && pitch[1] == '#')
        {
            semitone++;
            rest = 2;
        }
        else if (pitch.Length > 1 && pitch[1] == 'b')
        {
            semitone--;
            rest = 2;
        }
        if (!int.TryParse(pitch.AsSpan(rest), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int octave)
            || octave < 0 || octave > 9)
        {
            throw error($"unknown pitch '{pitch}' (the octave must be 0 to 9)");
        }
        int midi = 12 * (octave + 1) + semitone;
        return 440.0 * SynthMath.SemitoneRatio(midi - 69);
    }

    private static double ParseNumber(string text, string what, Func<string, Exception> error)
    {
        if (!double.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double value))
        {
            throw error($"{what} '{text}' is not a number");
        }
        return value;
    }
}
