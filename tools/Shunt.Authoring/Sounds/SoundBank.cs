namespace Shunt.Authoring;

/// <summary>Everything sounds.json describes: the clip names the game asks for and how to make each.</summary>
/// <param name="SoundTypes">The names of the game's sound effects, in the order of their values.</param>
/// <param name="BgmTypes">The names of the game's music tracks, in the order of their values.</param>
internal sealed record SoundBank(
    IReadOnlyList<string> SoundTypes,
    IReadOnlyList<string> BgmTypes,
    IReadOnlyDictionary<string, Instrument> Instruments,
    IReadOnlyList<ClipRecipe> Clips);

/// <summary>A voice: oscillators summed, filtered, shaped by an envelope.</summary>
/// <param name="Pitch">Offset in semitones over the seconds since the note began.</param>
/// <param name="Gate">The part of a note's written length that it is held before its release.</param>
internal sealed record Instrument(
    string Name,
    IReadOnlyList<OscillatorRecipe> Oscillators,
    EnvelopeRecipe Envelope,
    Curve Pitch,
    VibratoRecipe? Vibrato,
    TremoloRecipe? Tremolo,
    FilterRecipe? Filter,
    double Gain,
    double Gate);

/// <param name="Ratio">Frequency as a multiple of the note's.</param>
/// <param name="Detune">Cents added to the ratio.</param>
/// <param name="Decay">Time constant in seconds of this partial's own fade, 0 for none.</param>
internal sealed record OscillatorRecipe(Waveform Wave, double Ratio, double Detune, double Gain, double Decay);

/// <summary>
/// A raised-cosine attack, an exponential fall toward the sustain level with time constant
/// <paramref name="Decay"/>, and a release that reaches silence with zero slope.
/// </summary>
internal sealed record EnvelopeRecipe(double Attack, double Decay, double Sustain, double Release);

/// <param name="Depth">Semitones either side of the pitch.</param>
/// <param name="Delay">Seconds over which the depth grows from nothing.</param>
internal sealed record VibratoRecipe(double Rate, double Depth, double Delay);

/// <param name="Depth">How far the level dips, 0 to 1.</param>
internal sealed record TremoloRecipe(double Rate, double Depth);

/// <param name="Cutoff">Hertz over the seconds since the note began.</param>
internal sealed record FilterRecipe(FilterType Type, Curve Cutoff, double Q);

/// <summary>A feedback delay fed by each track's send, damped by a low-pass in the loop.</summary>
/// <param name="Time">Delay in beats.</param>
internal sealed record EchoRecipe(double Time, double Feedback, double Damping, double Level);

/// <param name="Tempo">Beats per minute; at the default of 60 a beat is a second.</param>
/// <param name="Length">Length in beats.</param>
/// <param name="Peak">The loudest sample after normalising, as a fraction of full scale.</param>
/// <param name="FadeIn">Seconds of guard fade at the start of a one-shot clip.</param>
/// <param name="FadeOut">Seconds of guard fade at the end of a one-shot clip.</param>
internal sealed record ClipRecipe(
    string Name,
    string Place,
    bool Loop,
    int SampleRate,
    double Tempo,
    double Length,
    double Peak,
    ulong Seed,
    double FadeIn,
    double FadeOut,
    EchoRecipe? Echo,
    IReadOnlyList<TrackRecipe> Tracks)
{
    public double SecondsPerBeat => 60.0 / Tempo;

    public int FrameCount => (int)Math.Round(Length * SecondsPerBeat * SampleRate, MidpointRounding.ToEven);
}

/// <summary>One line of a clip's score, played by one instrument.</summary>
/// <param name="Place">Where the track sits in the file, for messages.</param>
/// <param name="Drone">
/// The frequency of a voice held through the whole loop, or null for a note track. A drone has no
/// attack or release to shape: it ignores its instrument's envelope.
/// </param>
internal sealed record TrackRecipe(
    string Place,
    Instrument Instrument,
    double Gain,
    double EchoSend,
    IReadOnlyList<NoteEvent> Notes,
    double? Drone);

/// <param name="Beat">Start, in beats from the start of the clip.</param>
/// <param name="Beats">Written length in beats.</param>
internal readonly record struct NoteEvent(double Beat, double Beats, double Frequency, double Velocity);
