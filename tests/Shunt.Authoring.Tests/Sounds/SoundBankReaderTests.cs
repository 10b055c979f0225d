
/*
 * Checks how SoundBankReader turns sound parameters into clips, and how it words its refusals. A
 * single valid template serves nearly all the tests: one reads it as it stands, and the others
 * replace a piece of its text to plant a mistake and then compare the message. Because the edits
 * are plain text replacements, the template's spelling and spacing are part of the tests, and
 * changing either means changing the search strings too.
 */
using Shunt.Engine;

namespace Shunt.Authoring.Tests.Sounds;

public class SoundBankReaderTests
{
    /// <summary>
    /// Stands at the front of every error message, as the name of the file at fault. Nothing is
    /// read from disk under this name.
    /// </summary>
    private const string Source = "test.json";

    /// <summary>
    /// The smallest useful bank: one instrument shared by a one-shot and a looping piece of music.
    /// The low sample rate makes for round frame counts. Each search string used below must match
    /// in one place only, so a clip added here with the same text would be edited along with the
    /// intended one.
    /// </summary>
    private const string Template = """
        {
          "soundTypes": ["Button"],
          "bgmTypes": ["BGM"],
          "instruments": { "tone": { "oscillators": [{ "wave": "sine" }] } },
          "clips": [
            { "name": "Button", "sampleRate": 8000, "length": 0.1,
              "tracks": [{ "instrument": "tone", "notes": "A4:0.05 C5:0.05" }] },
            { "name": "BGM", "loop": true, "sampleRate": 8000, "length": 2,
              "tracks": [{ "instrument": "tone", "notes": "A4:2" }] }
          ]
        }
        """;

    /// <summary>
    /// No tempo is given in the template, and the beats come out equal to seconds.
    /// </summary>
    [Fact]
    public void Reads_the_template_into_clips_tracks_and_notes()
    {
        var bank = SoundBankReader.Parse(Template, Source);

        var button = bank.Clips[0];
        // The frame count is the length times the sample rate: 0.1 × 8000 = 800. Loop is false
        // because the Button clip leaves the key out.
        Assert.Equal(("Button", false, 8000, 800), (button.Name, button.Loop, button.SampleRate, button.FrameCount));
        // The track must hold the very object found in the bank's instruments, not an equal copy.
        Assert.Same(bank.Instruments["tone"], button.Tracks[0].Instrument);
        // The second note starts at 0.05, where the first ends, since notes follow one another
        // without start times of their own. Velocity is 1 where none is written. C5 lies three
        // semitones above A4, 440 × 2^(3/12), an endless decimal, so frequencies are rounded to 9
        // places before the exact comparison.
        Assert.Equal(
            [new NoteEvent(0, 0.05, 440, 1), new NoteEvent(0.05, 0.05, 523.251130601, 1)],
            button.Tracks[0].Notes.Select(n => n with { Frequency = Math.Round(n.Frequency, 9) }));
        Assert.True(bank.Clips[1].Loop);
    }

    // Each case edits the template in one place; the message must lead to that place.
    [Theory]
    [InlineData("\"length\": 0.1", "\"lenght\": 0.1",
        "clips[0] (Button): unknown key 'lenght' (expected one of: name, about, loop, sampleRate, tempo, length, peak, seed, fadeIn, fadeOut, echo, tracks)")]
    [InlineData("\"length\": 0.1,", "", "clips[0] (Button): missing key 'length'")]
    [InlineData("\"length\": 0.1", "\"length\": \"0.1\"", "clips[0] (Button).length: expected a number, found \"0.1\"")]
    [InlineData("\"sampleRate\": 8000, \"length\": 0.1", "\"sampleRate\": 8000.5, \"length\": 0.1",
        "clips[0] (Button).sampleRate: expected a whole number, found 8000.5")]
    [InlineData("\"length\": 0.1", "\"length\": 0.1, \"peak\": 1.2", "clips[0] (Button).peak: 1.2 is out of range [0.05, 0.98]")]
    [InlineData("\"instrument\": \"tone\", \"notes\": \"A4:0.05", "\"instrument\": \"flute\", \"notes\": \"A4:0.05",
        "clips[0] (Button).tracks[0].instrument: unknown instrument 'flute'")]
    [InlineData("A4:0.05 C5", "A4:0.05 H5", "clips[0] (Button).tracks[0].notes: token 2 'H5:0.05': unknown pitch 'H5' (expected a note such as C4, F#3, Bb2 or a frequency such as 440Hz)")]
    [InlineData("A4:0.05 C5", "A4:0,05 C5", "clips[0] (Button).tracks[0].notes: token 1 'A4:0,05': length '0,05' is not a number")]
    [InlineData("A4:0.05 C5", "A4:0.05@1.5 C5", "clips[0] (Button).tracks[0].notes: token 1 'A4:0.05@1.5': velocity must be above 0 and at most 1")]
    [InlineData("A4:0.05 C5", "A4 C5", "clips[0] (Button).tracks[0].notes: token 1 'A4': expected PITCH:BEATS")]
    [InlineData("A4:0.05 C5:0.05", "A4:0.05 C5:0.1", "clips[0] (Button).tracks[0].notes: the notes run to beat 0.15, past the clip's length of 0.1")]
    [InlineData("A4:0.05 C5:0.05", "x:0.05", "clips[0] (Button).tracks[0]: 'x' is an unpitched hit, but instrument 'tone' has tones that need a pitch")]
    [InlineData("\"notes\": \"A4:0.05 C5:0.05\"", "\"drone\": \"A4\"", "clips[0] (Button).tracks[0].drone: a drone is held through a loop; a one-shot clip plays notes")]
    [InlineData("\"notes\": \"A4:2\"", "\"drone\": \"A4\", \"notes\": \"A4:2\"", "clips[1] (BGM).tracks[0].drone: a drone plays for the whole loop, without 'notes' or 'start'")]
    [InlineData("\"notes\": \"A4:2\"", "\"notes\": \"A4:2\", \"echo\": 0.5", "clips[1] (BGM).tracks[0].echo: the clip has no 'echo' to send to")]
    [InlineData("\"loop\": true, ", "", "clips: clip 'BGM' is music, which the game loops, so it needs \"loop\": true")]
    [InlineData("\"name\": \"BGM\"", "\"name\": \"Music\"", "clips: clip 'Music' is in neither soundTypes nor bgmTypes")]
    [InlineData("\"bgmTypes\": [\"BGM\"]", "\"bgmTypes\": [\"BGM\", \"Menu\"]", "clips: no clip describes 'Menu'")]
    [InlineData("[\"Button\"]", "[\"Button\", \"Button\"]", "soundTypes[1]: 'Button' is listed twice")]
    [InlineData("{ \"wave\": \"sine\" }", "{ \"wave\": \"sinus\" }", "instruments.tone.oscillators[0].wave: unknown waveform 'sinus' (expected one of: sine, triangle, square, saw, noise)")]
    [InlineData("{ \"wave\": \"sine\" }", "{ \"wave\": \"noise\", \"ratio\": 2 }", "instruments.tone.oscillators[0]: noise has no pitch, so 'ratio' and 'detune' mean nothing for it")]
    [InlineData("\"oscillators\": [{ \"wave\": \"sine\" }]", "\"oscillators\": [{ \"wave\": \"sine\" }], \"envelope\": { \"sustain\": 0.5 }",
        "instruments.tone.envelope: a sustain below 1 needs a decay time to fall to it")]
    [InlineData("\"oscillators\": [{ \"wave\": \"sine\" }]", "\"oscillators\": [{ \"wave\": \"sine\" }], \"envelope\": { \"release\": 0 }",
        "instruments.tone.envelope.release: 0 is out of range [0.002, 600]")]
    [InlineData("\"oscillators\": [{ \"wave\": \"sine\" }]", "\"oscillators\": [{ \"wave\": \"sine\" }], \"filter\": { \"type\": \"lowpass\", \"cutoff\": [[0.2, 900], [0.1, 500]] }",
        "instruments.tone.filter.cutoff[1][0]: time 0.1 comes before the previous point's 0.2")]
    public void Refuses_bad_parameters_naming_the_file_and_the_place(string find, string replace, string problem)
    {
        // Replace returns the text unchanged when it finds nothing. The valid template would then
        // parse and the failure would read as a missing exception, so this check names the real
        // cause: a search string that no longer matches.
        Assert.Contains(find, Template);
        string json = Template.Replace(find, replace);

        // The parser must stop with its own exception type for every kind of mistake, whether in
        // the JSON keys, the value types, the ranges or the note text.
        var error = Assert.Throws<AssetLoadException>(() => SoundBankReader.Parse(json, Source));

        // The whole message is compared, wording and numbers included. For example, with C5:0.1
        // the second note starts at beat 0.05 and ends at 0.15, past the clip's 0.1, and the
        // message must quote both figures. Tokens in the notes are counted from 1, while clips and
        // tracks are counted from 0.
        Assert.Equal($"{Source}: {problem}", error.Message);
    }

    /// <summary>
    /// A drone sounds through the whole loop, so its end must meet its start. An instrument whose
    /// pitch moves from 0 to 12 would arrive at the join on a different pitch from the one it began
    /// with.
    /// </summary>
    [Fact]
    public void Refuses_a_drone_that_would_not_repeat_at_the_loop_point()
    {
        // Two edits are needed: the first adds the siren instrument beside the existing one, and
        // the second moves the music track onto it with a drone in place of notes. The second
        // search string includes "A4:2", which only the music has, so the Button clip keeps its
        // valid track and cannot be the one refused.
        string json = Template
            .Replace("\"instruments\": {", "\"instruments\": { \"siren\": { \"oscillators\": [{ \"wave\": \"sine\" }], \"pitch\": [[0, 0], [1, 12]] },")
            .Replace("\"instrument\": \"tone\", \"notes\": \"A4:2\"", "\"instrument\": \"siren\", \"drone\": \"A4\"");

        var error = Assert.Throws<AssetLoadException>(() => SoundBankReader.Parse(json, Source));

        Assert.Equal($"{Source}: clips[1] (BGM).tracks[0].drone: instrument 'siren' bends its pitch, which a seamless drone cannot do", error.Message);
    }

    [Fact]
    public void Invalid_json_is_reported_with_line_and_column()
    {
        // The fault is the comma straight after the opening bracket. On the second line two
        // spaces, "clips", a colon, a space and the bracket take up 12 characters, so the comma is
        // at column 13.
        var error = Assert.Throws<AssetLoadException>(() => SoundBankReader.Parse("{\n  \"clips\": [,]\n}", Source));
        // Only the start is checked, as further detail follows the last colon.
        Assert.StartsWith($"{Source}: line 2, column 13: malformed JSON: ", error.Message);
    }
}
