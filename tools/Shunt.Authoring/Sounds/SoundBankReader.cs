/*
 * Turns the text of sounds.json into a SoundBank, stopping at the first value that breaks a rule.
 * Parse reads the name lists, then the shared instruments, then the clips, whose tracks look
 * instruments up by name, and finally matches clips against the name lists. ReadClip hands its
 * tracks to ReadTrack, which passes scores to NoteSequence and inline instruments to
 * ReadInstrument. Values are read through JsonPlace, so an error names the spot in the file.
 * Beyond single ranges, the readers check combinations, such as a drone needing a loop.
 */
using System.Globalization;
using System.Text.Json;
using Shunt.Engine;

namespace Shunt.Authoring;

/// <summary>Reads sounds.json, checking every value where it stands.</summary>
internal static class SoundBankReader
{
    /// <summary>
    /// Caps a clip's playing time as well as the envelope, fade, partial decay, vibrato delay and
    /// curve times, which are all in seconds.
    /// </summary>
    private const double MaxSeconds = 600;

    /// <summary>
    /// The path is used for reading alone; sourceName is what error messages show.
    /// </summary>
    public static SoundBank Load(string path, string sourceName) => Parse(File.ReadAllText(path), sourceName);

    public static SoundBank Parse(string json, string sourceName)
    {
        var document = AssetJson.Parse(json, sourceName);
        // The document is disposed on the way out. The bank can outlive it because the recipes
        // hold numbers, strings and curves, not JsonElements.
        using (document)
        {
            var root = JsonPlace.Root(document, sourceName)
                .ExpectObject("about", "soundTypes", "bgmTypes", "instruments", "clips");
            var soundTypes = ReadNames(root.Get("soundTypes"));
            var bgmTypes = ReadNames(root.Get("bgmTypes"));

            var instruments = new Dictionary<string, Instrument>(StringComparer.Ordinal);
            // Optional, because a track may describe its instrument inline instead of naming a
            // shared one.
            if (root.TryGet("instruments") is { } instrumentsPlace)
            {
                foreach (var (name, place) in instrumentsPlace.Properties())
                {
                    instruments[name] = ReadInstrument(place, name);
                }
            }

            var clips = new List<ClipRecipe>();
            var clipPlace = root.Get("clips");
            foreach (var place in clipPlace.Items())
            {
                clips.Add(ReadClip(place, instruments));
            }
            CheckClipNames(clipPlace, clips, soundTypes, bgmTypes);
            return new SoundBank(soundTypes, bgmTypes, instruments, clips);
        }
    }

    /// <summary>
    /// Keeps the order of the file, which SoundBank promises to be the order of the game's values.
    /// Repeats are looked for within one list, not across the two.
    /// </summary>
    private static List<string> ReadNames(JsonPlace place)
    {
        var names = new List<string>();
        foreach (var item in place.Items())
        {
            string name = item.AsString();
            if (name.Length == 0 || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || name.Contains('/'))
            {
                throw item.Error($"'{name}' cannot be a file name");
            }
            if (names.Contains(name))
            {
                throw item.Error($"'{name}' is listed twice");
            }
            names.Add(name);
        }
        return names;
    }

    /// <summary>
    /// Checks both directions: a clip must appear in one of the lists, and a listed name must have
    /// a clip. Names compare case-sensitively. A name in both lists counts as music too, so it must
    /// loop.
    /// </summary>
    private static void CheckClipNames(
        JsonPlace clipPlace, List<ClipRecipe> clips, List<string> soundTypes, List<string> bgmTypes)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var clip in clips)
        {
            if (!seen.Add(clip.Name))
            {
                throw clipPlace.Error($"clip '{clip.Name}' is described twice");
            }
            bool isSound = soundTypes.Contains(clip.Name);
            bool isMusic = bgmTypes.Contains(clip.Name);
            if (!isSound && !isMusic)
            {
                throw clipPlace.Error($"clip '{clip.Name}' is in neither soundTypes nor bgmTypes");
            }
            if (isMusic && !clip.Loop)
            {
                throw clipPlace.Error($"clip '{clip.Name}' is music, which the game loops, so it needs \"loop\": true");
            }
        }
        // By now seen holds the name of each clip, so a listed name not in it has no recipe.
        foreach (string name in soundTypes.Concat(bgmTypes))
        {
            if (!seen.Contains(name))
            {
                throw clipPlace.Error($"no clip describes '{name}'");
            }
        }
    }

    /// <summary>
    /// Serves both shared instruments and those written inside a track. For an inline one the name
    /// is its path, such as "clips[3] (whistle).tracks[0].instrument", so later messages can still
    /// point to it.
    /// </summary>
    private static Instrument ReadInstrument(JsonPlace place, string name)
    {
        place.ExpectObject("about", "oscillators", "envelope", "pitch", "vibrato", "tremolo", "filter", "gain", "gate");

        var oscillators = new List<OscillatorRecipe>();
        foreach (var item in place.Get("oscillators").Items())
        {
            item.ExpectObject("wave", "ratio", "detune", "gain", "decay");
            var wave = ReadEnum<Waveform>(item.Get("wave"));
            // Looks for the keys rather than their values, because when omitted they are filled
            // with 1 and 0 below and could no longer be told from written ones.
            if (wave == Waveform.Noise && (item.Has("ratio") || item.Has("detune")))
            {
                throw item.Error("noise has no pitch, so 'ratio' and 'detune' mean nothing for it");
            }
            oscillators.Add(new OscillatorRecipe(
                wave,
                item.Number("ratio", 1, 0.01, 64),
                item.Number("detune", 0, -1200, 1200),
                item.Number("gain", 1, 0, 10),
                item.Number("decay", 0, 0, MaxSeconds)));
        }
        if (oscillators.Count == 0)
        {
            throw place.Get("oscillators").Error("an instrument needs at least one oscillator");
        }

        // These defaults serve twice: as the whole envelope when the key is absent, and as the
        // fallback for any part left out of a written one. The new record below replaces them only
        // after its arguments have been read.
        var envelope = new EnvelopeRecipe(0.005, 0, 1, 0.05);
        if (place.TryGet("envelope") is { } env)
        {
            env.ExpectObject("attack", "decay", "sustain", "release");
            // Shorter than these, the edges of a note are heard as clicks.
            envelope = new EnvelopeRecipe(
                env.Number("attack", envelope.Attack, 0.0005, MaxSeconds),
                env.Number("decay", envelope.Decay, 0, MaxSeconds),
                env.Number("sustain", envelope.Sustain, 0, 1),
                env.Number("release", envelope.Release, 0.002, MaxSeconds));
            // Tests the merged values, so {"sustain": 0.5} alone is refused: its decay falls back
            // to 0.
            if (envelope.Sustain < 1 && envelope.Decay == 0)
            {
                throw env.Error("a sustain below 1 needs a decay time to fall to it");
            }
        }

        VibratoRecipe? vibrato = null;
        if (place.TryGet("vibrato") is { } vib)
        {
            vib.ExpectObject("rate", "depth", "delay");
            // With two numbers after the key they are min and max and the key is required; with
            // three, the first is the fallback. So rate and depth must be written, while delay
            // defaults to 0.
            vibrato = new VibratoRecipe(vib.Number("rate", 0.01, 50), vib.Number("depth", 0, 12), vib.Number("delay", 0, 0, MaxSeconds));
        }

        TremoloRecipe? tremolo = null;
        if (place.TryGet("tremolo") is { } trem)
        {
            trem.ExpectObject("rate", "depth");
            tremolo = new TremoloRecipe(trem.Number("rate", 0.01, 50), trem.Number("depth", 0, 1));
        }

        FilterRecipe? filter = null;
        if (place.TryGet("filter") is { } fil)
        {
            fil.ExpectObject("type", "cutoff", "q");
            filter = new FilterRecipe(
                ReadEnum<FilterType>(fil.Get("type")),
                ReadCurve(fil.Get("cutoff"), 10, 40000),
                fil.Number("q", 0.7071, 0.1, 40));
        }

        // Without a 'pitch' key the offset is a constant 0 semitones, which is also what the drone
        // check in ReadTrack requires.
        return new Instrument(
            name,
            oscillators,
            envelope,
            place.TryGet("pitch") is { } pitch ? ReadCurve(pitch, -96, 96) : Curve.Constant(0),
            vibrato,
            tremolo,
            filter,
            place.Number("gain", 1, 0, 10),
            place.Number("gate", 1, 0.01, 1));
    }

    private static ClipRecipe ReadClip(JsonPlace place, Dictionary<string, Instrument> instruments)
    {
        // The name is read before the key check so that the path can be renamed to something like
        // "clips[3] (whistle)", and an unknown key is then reported with the clip's name.
        string name = place.Get("name").AsString();
        place = place.Renamed($"{place.Path} ({name})").ExpectObject(
            "name", "about", "loop", "sampleRate", "tempo", "length", "peak", "seed", "fadeIn", "fadeOut", "echo", "tracks");

        bool loop = place.Boolean("loop", false);
        int sampleRate = place.Integer("sampleRate", 8000, 192000);
        double tempo = place.Number("tempo", 60, 1, 1000);
        double length = place.Number("length", 0.001, 100000);
        // Converts beats to seconds: 1200 beats at tempo 120 last exactly 600 s and pass, while at
        // tempo 60 they last 1200 s and fail.
        if (length * 60 / tempo > MaxSeconds)
        {
            throw place.Get("length").Error($"{Num(length)} beats at {Num(tempo)} per minute is longer than {Num(MaxSeconds)} s");
        }

        EchoRecipe? echo = null;
        if (place.TryGet("echo") is { } ech)
        {
            ech.ExpectObject("time", "feedback", "damping", "level");
            echo = new EchoRecipe(
                ech.Number("time", 0.001, 64),
                ech.Number("feedback", 0, 0.95),
                ech.Number("damping", 20000, 20, 40000),
                ech.Number("level", 1, 0, 4));
        }

        // Built with no tracks at first, because ReadTrack needs the clip's length, loop flag and
        // echo to check against. The finished list goes in through the copy at the end.
        var clip = new ClipRecipe(
            name,
            place.Where,
            loop,
            sampleRate,
            tempo,
            length,
            place.Number("peak", 0.89, 0.05, 0.98),
            place.UnsignedInteger("seed", 1),
            place.Number("fadeIn", 0.002, 0, MaxSeconds),
            place.Number("fadeOut", 0.01, 0, MaxSeconds),
            echo,
            []);
        // Asks whether the keys were written, since the record already holds default fades. A
        // loop's recipe therefore still carries 0.002 and 0.01.
        if (loop && (place.Has("fadeIn") || place.Has("fadeOut")))
        {
            throw place.Error("a loop has no ends to fade; drop 'fadeIn' and 'fadeOut'");
        }

        var tracks = new List<TrackRecipe>();
        foreach (var item in place.Get("tracks").Items())
        {
            tracks.Add(ReadTrack(item, clip, instruments));
        }
        if (tracks.Count == 0)
        {
            throw place.Get("tracks").Error("a clip needs at least one track");
        }
        return clip with { Tracks = tracks };
    }

    /// <summary>
    /// Produces either a drone frequency with an empty note list, or at least one note and a null
    /// drone. The clip passed in has no tracks yet and serves only for its limits.
    /// </summary>
    private static TrackRecipe ReadTrack(JsonPlace place, ClipRecipe clip, Dictionary<string, Instrument> instruments)
    {
        place.ExpectObject("about", "instrument", "gain", "start", "transpose", "echo", "notes", "drone");
        var instrumentPlace = place.Get("instrument");
        Instrument instrument;
        // A string names a shared instrument, and tracks that use the same name get the same
        // instance. Anything else is read as an inline description.
        if (instrumentPlace.Element.ValueKind == JsonValueKind.String)
        {
            string instrumentName = instrumentPlace.AsString();
            if (!instruments.TryGetValue(instrumentName, out instrument!))
            {
                throw instrumentPlace.Error($"unknown instrument '{instrumentName}'");
            }
        }
        else
        {
            instrument = ReadInstrument(instrumentPlace, instrumentPlace.Path);
        }

        double gain = place.Number("gain", 1, 0, 10);
        double start = place.Number("start", 0, 0, clip.Length);
        double transpose = place.Number("transpose", 0, -48, 48);
        double echoSend = place.Number("echo", 0, 0, 1);
        // A send above 0 can come only from a written key, since the default is 0, so fetching
        // 'echo' for the message can't fail.
        if (echoSend > 0 && clip.Echo is null)
        {
            throw place.Get("echo").Error("the clip has no 'echo' to send to");
        }

        var notes = new List<NoteEvent>();
        double? drone = null;
        if (place.TryGet("drone") is { } dronePlace)
        {
            if (!clip.Loop)
            {
                throw dronePlace.Error("a drone is held through a loop; a one-shot clip plays notes");
            }
            if (place.Has("notes") || place.Has("start"))
            {
                throw dronePlace.Error("a drone plays for the whole loop, without 'notes' or 'start'");
            }
            // Anything that drifts over time would not come round to the same state at the loop point.
            if (!instrument.Pitch.IsConstant || instrument.Pitch.Start != 0 || instrument.Vibrato is not null)
            {
                throw dronePlace.Error($"instrument '{instrument.Name}' bends its pitch, which a seamless drone cannot do");
            }
            if (instrument.Oscillators.Any(o => o.Decay > 0))
            {
                throw dronePlace.Error($"instrument '{instrument.Name}' fades a partial, which a seamless drone cannot do");
            }
            drone = NoteSequence.ParseFrequency(dronePlace.AsString(), dronePlace.Error)
                * SynthMath.SemitoneRatio(transpose);
        }
        else
        {
            var notesPlace = place.Get("notes");
            // The position is carried from line to line, so an array of strings plays in sequence,
            // not in parallel. With start 4, the lines "C4:1 D4:1" and "r:2" end at beats 6 and 8;
            // rests count toward the length.
            double beat = start;
            if (notesPlace.Element.ValueKind == JsonValueKind.String)
            {
                beat = NoteSequence.Parse(notesPlace.AsString(), beat, transpose, notes, notesPlace.Error);
            }
            else
            {
                foreach (var line in notesPlace.Items())
                {
                    beat = NoteSequence.Parse(line.AsString(), beat, transpose, notes, line.Error);
                }
            }
            // A score that overruns its clip is a counting mistake, not a wish to be cut off.
            if (beat > clip.Length + 1e-9)
            {
                throw notesPlace.Error($"the notes run to beat {Num(beat)}, past the clip's length of {Num(clip.Length)}");
            }
            // Reached with an empty score or one made of rests, since neither adds a note.
            if (notes.Count == 0)
            {
                throw notesPlace.Error("the track plays no note");
            }
        }
        // Comparing with exactly 0 works because a transposed 'x' is still 0, and written
        // frequencies must be positive. One tonal oscillator beside the noise is enough to refuse
        // 'x'. For a note track drone is null, which doesn't equal 0.
        if (instrument.Oscillators.Any(o => o.Wave != Waveform.Noise)
            && (drone == NoteSequence.Unpitched || notes.Any(n => n.Frequency == NoteSequence.Unpitched)))
        {
            throw place.Error($"'x' is an unpitched hit, but instrument '{instrument.Name}' has tones that need a pitch");
        }
        return new TrackRecipe(place.Where, instrument, gain, echoSend, notes, drone);
    }

    /// <summary>
    /// Accepts a plain number for a constant, or an array of [seconds, value] pairs. The range
    /// applies to values; times run from 0 to MaxSeconds.
    /// </summary>
    private static Curve ReadCurve(JsonPlace place, double min, double max)
    {
        if (place.Element.ValueKind == JsonValueKind.Number)
        {
            return Curve.Constant(place.AsNumber(min, max));
        }
        var points = new List<(double, double)>();
        double previous = 0;
        foreach (var item in place.Items())
        {
            var pair = item.Items().ToList();
            if (pair.Count != 2)
            {
                throw item.Error("expected a [seconds, value] pair");
            }
            double time = pair[0].AsNumber(0, MaxSeconds);
            // Equal times pass and make a step, as in [[0, 1], [0.5, 2], [0.5, 3]].
            // Curve.FromPoints checks the order too, but the error here points to the offending
            // number in the file. Starting previous at 0 can't reject the first point, as its time
            // is at least 0.
            if (time < previous)
            {
                throw pair[0].Error($"time {Num(time)} comes before the previous point's {Num(previous)}");
            }
            previous = time;
            points.Add((time, pair[1].AsNumber(min, max)));
        }
        if (points.Count == 0)
        {
            throw place.Error("a curve needs at least one [seconds, value] point");
        }
        return Curve.FromPoints(points);
    }

    /// <summary>
    /// Matches text against the enum's member names with the first letter lowered,
    /// case-sensitively: "sine" is accepted and "Sine" is not. The member names are thus part of
    /// the file format, and renaming one breaks files that use it.
    /// </summary>
    private static T ReadEnum<T>(JsonPlace place)
        where T : struct, Enum
    {
        string text = place.AsString();
        foreach (var value in Enum.GetValues<T>())
        {
            if (text == ToLowerFirst(value.ToString()))
            {
                return value;
            }
        }
        var choices = Enum.GetValues<T>().Select(v => ToLowerFirst(v.ToString()));
        throw place.Error($"unknown {typeof(T).Name.ToLowerInvariant()} '{text}' (expected one of: {string.Join(", ", choices)})");
    }

    // Messages read the same on every machine, and a sum of beats shows as 0.15, not 0.15000000000000002.
    private static string Num(double value) => value.ToString("0.######", CultureInfo.InvariantCulture);

    /// <summary>
    /// Lowers the first letter and leaves the rest alone. The name must not be empty, which holds
    /// for enum members.
    /// </summary>
    private static string ToLowerFirst(string name) => char.ToLowerInvariant(name[0]) + name[1..];
}
