/*
 * Feeds damaged and odd preference files to PreferencesStore and then starts and briefly plays the
 * game on the result. Fuzz.Run draws a Case, Apply turns it into file bytes, and Start writes
 * them, opens the store and compares its verdict with IsWellFormed, a second reader of the format
 * written for this test. Start then installs the store, builds a PlaySession, checks the warnings
 * and the values in use, closes the store and opens the written file again. The cases share one
 * test instance, so Start clears the folder and resets the game itself, while the loaded levels
 * and the warning count carry over.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using CsCheck;
using Shunt.Engine;
using Xunit.Abstractions;

namespace Shunt.Game.Tests.Robustness;

/// <summary>
/// A <c>prefs.json</c> mutated every way a disk, an editor or an attacker could: each start
/// either reads the file, or keeps it aside with one warning naming it, and then plays on; a
/// file that is well formed is never set aside, and what the game writes back always reads.
/// </summary>
public sealed class PreferencesFuzzTests : FreshStart, IDisposable
{
    private readonly ITestOutputHelper _output;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "shunt-prefs-fuzz-" + Guid.NewGuid().ToString("N"));

    public PreferencesFuzzTests(ITestOutputHelper output)
    {
        _output = output;
        Directory.CreateDirectory(_dir);
    }

    protected override void Cleanup() => Directory.Delete(_dir, recursive: true);

    /// <summary>What a player's file looks like after a few levels.</summary>
    private static readonly byte[] s_good = Encoding.UTF8.GetBytes("""
        {
          "BGM_MUTE_KEY": { "int": 0 },
          "BGM_VOLUME_KEY": { "float": 0.75 },
          "CAN_SHAKE_KEY": { "int": 1 },
          "CUR_LEVEL_INDEX_KEY": { "int": 6 },
          "CUR_RES_NUM_KEY": { "string": "1,250,2,1,3,2" },
          "FINISH_GUIDE_KEY": { "string": "1,2,3" },
          "SOUND_MUTE_KEY": { "int": 1 },
          "SOUND_VOLUME_KEY": { "float": 1 }
        }
        """);

    /// <summary>
    /// The same names as in s_good. Start also uses this list to tie a warning to its key, so a key
    /// the game can warn about has to be here.
    /// </summary>
    private static readonly string[] s_keys =
    [
        "BGM_MUTE_KEY", "BGM_VOLUME_KEY", "CAN_SHAKE_KEY", "CUR_LEVEL_INDEX_KEY",
        "CUR_RES_NUM_KEY", "FINISH_GUIDE_KEY", "SOUND_MUTE_KEY", "SOUND_VOLUME_KEY",
    ];

    /// <summary>
    /// Raw JSON, pasted in unescaped by Replace and DuplicateKey. Some entries break the format,
    /// such as two members in one value; others, such as an int of -5, are well formed and test how
    /// the game copes with the value.
    /// </summary>
    private static readonly string[] s_values =
    [
        // wrong types
        "5", "\"x\"", "null", "true", "[]", "{}", "{\"int\": \"1\"}", "{\"float\": null}", "{\"string\": 5}",
        "{\"int\": 1, \"float\": 2}", "{\"bool\": true}",
        // non-finite and huge numbers
        "{\"float\": \"NaN\"}", "{\"float\": \"Infinity\"}", "{\"float\": \"-Infinity\"}", "{\"float\": 1e39}",
        "{\"float\": -3.4e38}", "{\"float\": 1e-45}", "{\"float\": -0.0}", "{\"float\": 7}",
        "{\"int\": 2147483647}", "{\"int\": -2147483648}", "{\"int\": 2147483648}", "{\"int\": 99999999999999999999}",
        "{\"string\": \"1,2147483647,2,2147483647\"}", "{\"string\": \"1,-5,3,x,,\"}", "{\"string\": \"\\ud800\"}",
        "{\"string\": \"\\u0000\\uffff\\ud83d\\ude82\"}",
        // odd values of the right type, and bytes a terminal would obey
        "{\"int\": -5}", "{\"int\": 2}", "{\"string\": \"1,99999999999\"}", "{\"string\": \"1,abc\"}", "{\"string\": \"1,5,1,7\"}",
        "{\"string\": \"1,\\u001b[2J\\u001b]0;x\\u0007\"}", "{\"string\": \"\\u202e1,2\"}",
    ];

    private enum Mutation
    {
        BitFlip,
        Truncate,
        Splice,
        ReplaceValue,
        DeepNesting,
        InvalidUtf8,
        ByteOrderMark,
        DuplicateKey,
        Rewritten,
    }

    /// <summary>
    /// A, B and C are non-negative draws that each mutation reduces by modulo or uses as a seed, so
    /// their meaning depends on Kind.
    /// </summary>
    private readonly record struct Case(Mutation Kind, int A, int B, int C);

    private static readonly Gen<Case> s_cases =
        Gen.Select(Gen.Enum<Mutation>(), Gen.Int[0, int.MaxValue], Gen.Int[0, int.MaxValue], Gen.Int[0, int.MaxValue],
            (kind, a, b, c) => new Case(kind, a, b, c));

    /// <summary>
    /// Called by the test and again by the print function that shows a case, so equal cases must
    /// give equal bytes; the random choices below are therefore seeded from the case.
    /// </summary>
    private static byte[] Apply(Case c)
    {
        byte[] good = s_good;
        switch (c.Kind)
        {
            case Mutation.BitFlip:
                {
                    var bytes = (byte[])good.Clone();
                    // An even C adds a second flip with the roles swapped: C = 6 flips bit A % 8
                    // of byte 6. If both flips hit the same bit, the file comes out unchanged.
                    bytes[c.A % bytes.Length] ^= (byte)(1 << (c.B % 8));
                    if (c.C % 2 == 0)
                        bytes[c.C % bytes.Length] ^= (byte)(1 << (c.A % 8));
                    return bytes;
                }
            case Mutation.Truncate:
                // The good text ends at its closing brace, so any cut, down to an empty file,
                // leaves invalid JSON.
                return good[..(c.A % good.Length)];
            case Mutation.Splice:
                {
                    // Inserts a copy of up to 63 bytes at another place. A length of zero leaves
                    // the file as it was, and it must then still be read.
                    int from = c.A % good.Length, length = c.B % 64, at = c.C % good.Length;
                    length = Math.Min(length, good.Length - from);
                    return [.. good[..at], .. good.AsSpan(from, length), .. good[at..]];
                }
            case Mutation.ReplaceValue:
                // A third of the cases also drop a key: C = 9 divides by 3, so s_keys[9 % 8],
                // BGM_VOLUME_KEY, goes missing.
                return Replace(s_keys[c.A % s_keys.Length], s_values[c.B % s_values.Length], c.C % 3 == 0 ? s_keys[c.C % s_keys.Length] : null);
            case Mutation.DeepNesting:
                {
                    // Depths of 1 to 200 fall on both sides of the parser's limit of 64. Shallow
                    // ones parse but are still malformed, as the value is an array or an object
                    // whose member is not a known type.
                    int depth = 1 + c.A % 200;
                    string inner = c.B % 2 == 0 ? new string('[', depth) + "1" + new string(']', depth)
                        : string.Concat(Enumerable.Repeat("{\"a\": ", depth)) + "1" + new string('}', depth);
                    return Replace(s_keys[c.C % s_keys.Length], inner, null);
                }
            case Mutation.InvalidUtf8:
                {
                    byte[][] bad = [[0xFF], [0xC0, 0x80], [0xED, 0xA0, 0x80], [0xF4, 0x90, 0x80, 0x80], [0xE2, 0x82], [0x80]];
                    // Somewhere inside a key or a string, or anywhere at all.
                    string text = Encoding.UTF8.GetString(good);
                    int quote = text.IndexOf('"', c.A % text.Length);
                    // An even C inserts right after the first quote found from the drawn position.
                    // The character index is converted to a byte offset because the insertion
                    // works on bytes; with no quote ahead, the plain offset is used.
                    int at = c.C % 2 == 0 && quote >= 0 ? Encoding.UTF8.GetByteCount(text[..(quote + 1)]) : c.A % good.Length;
                    return [.. good[..at], .. bad[c.B % bad.Length], .. good[at..]];
                }
            case Mutation.ByteOrderMark:
                // IsWellFormed strips a single leading mark, so the first variant must be read,
                // while the doubled one leaves a second mark in the text.
                byte[] mark = (c.A % 3) switch
                {
                    0 => [0xEF, 0xBB, 0xBF],
                    1 => [0xEF, 0xBB, 0xBF, 0xEF, 0xBB, 0xBF],
                    _ => [0xFE, 0xFF],
                };
                return [.. mark, .. good];
            case Mutation.DuplicateKey:
                {
                    string key = s_keys[c.A % s_keys.Length];
                    string text = Encoding.UTF8.GetString(good);
                    int end = text.LastIndexOf('}');
                    // Done on the text because a JsonObject cannot hold the same key twice. The
                    // key is already in the good file, so the result is a repeat whatever its
                    // value.
                    return Encoding.UTF8.GetBytes(text[..end].TrimEnd() + $",\n  \"{key}\": {s_values[c.B % s_values.Length]}\n}}\n");
                }
            default:
                {
                    // A file as the game itself writes it, from values of every kind.
                    string path = Path.Combine(Path.GetTempPath(), $"shunt-prefs-written-{Environment.ProcessId}-{c.A}.json");
                    var written = new PreferencesStore(path, _ => { });
                    var random = new Random(c.A);
                    for (int i = 0; i < 1 + c.B % 12; i++)
                    {
                        // About a third of the keys are the game's own, possibly with the wrong
                        // type. The others carry an accent, an emoji, a newline and a quote, which
                        // the writer must store so that they read back.
                        string key = random.Next(3) == 0 ? s_keys[random.Next(s_keys.Length)] : "K" + random.Next(1000) + "\u00e9\U0001F682\n\"";
                        switch (random.Next(3))
                        {
                            case 0: written.SetInt(key, random.Next(int.MinValue, int.MaxValue)); break;
                            // Random bit patterns reach NaN, the infinities and denormals as well
                            // as ordinary numbers.
                            case 1: written.SetFloat(key, BitConverter.Int32BitsToSingle(random.Next(int.MinValue, int.MaxValue))); break;
                            // The character range ends below the surrogates at 0xD800, since a
                            // lone one would make the file malformed. The backslash, quote and tab
                            // at the end need escaping.
                            default: written.SetString(key, new string((char)random.Next(0x20, 0xD7FF), random.Next(20)) + "\\\"\t"); break;
                        }
                    }
                    // Flushed so that the values are on disk before the file is read back on the
                    // next line.
                    written.Flush();
                    byte[] bytes = File.ReadAllBytes(path);
                    File.Delete(path);
                    return bytes;
                }
        }
    }

    /// <summary>The good file with <paramref name="key"/>'s value replaced by raw JSON, and optionally another key dropped.</summary>
    private static byte[] Replace(string key, string json, string? drop)
    {
        var root = JsonNode.Parse(s_good)!.AsObject();
        var members = new List<string>();
        foreach (var (name, value) in root)
        {
            // If the key to drop is also the one being replaced, it stays, so the replacement is
            // not lost.
            if (name == drop && name != key)
                continue;
            // The new value is joined as text, not set as a node, so it may be something a JSON
            // tree would refuse.
            members.Add($"  {JsonSerializer.Serialize(name)}: {(name == key ? json : value!.ToJsonString())}");
        }
        return Encoding.UTF8.GetBytes("{\n" + string.Join(",\n", members) + "\n}\n");
    }

    /// <summary>
    /// An independent reading of the file format: strict UTF-8 (a leading byte order mark
    /// allowed), one object without repeated keys, each value one member naming its type.
    /// </summary>
    private static bool IsWellFormed(byte[] bytes)
    {
        ReadOnlySpan<byte> span = bytes;
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
            span = span[3..];
        string text;
        try
        {
            // The strict decoder matters: Encoding.UTF8 would turn bad bytes into replacement
            // characters and let the file pass.
            text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(span);
        }
        catch (DecoderFallbackException)
        {
            return false;
        }
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { MaxDepth = 64 });
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            return false;
        }
        // Also turns away a bare null, for which Parse returns a null node.
        if (root is not JsonObject obj)
            return false;
        var names = new HashSet<string>(StringComparer.Ordinal);
        // The loop is inside the try because a JsonObject can put off work until it is enumerated:
        // a repeated key or an escaped lone surrogate may throw only here.
        try
        {
            foreach (var (name, value) in obj)
            {
                if (!names.Add(name) || !Utf16Ok(name) || value is not JsonObject entry || entry.Count != 1)
                    return false;
                var (type, inner) = entry.First();
                // The number must fit its type: an int of 2147483648 fails to parse and a float of
                // 1e39 is not finite, so both are malformed. Non-finite floats are allowed only as
                // the three quoted names.
                bool ok = type switch
                {
                    "int" => inner is JsonValue v && v.GetValueKind() == JsonValueKind.Number && int.TryParse(v.ToJsonString(), out _),
                    "float" => inner is JsonValue f && (f.GetValueKind() == JsonValueKind.Number
                        ? float.TryParse(f.ToJsonString(), System.Globalization.CultureInfo.InvariantCulture, out float x) && float.IsFinite(x)
                        : f.GetValueKind() == JsonValueKind.String && f.GetValue<string>() is "NaN" or "Infinity" or "-Infinity"),
                    "string" => inner is JsonValue s && s.GetValueKind() == JsonValueKind.String && Utf16Ok(s.GetValue<string>()),
                    _ => false,
                };
                if (!ok)
                    return false;
            }
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            return false;
        }
        return true;
    }

    private static bool Utf16Ok(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                i++;
            else if (char.IsSurrogate(text[i]))
                return false;
        }
        return true;
    }

    [Fact]
    public void Every_mutated_file_is_read_or_kept_aside_and_the_game_starts_on_it()
    {
        int read = 0, keptAside = 0, cases = Fuzz.Cases(300);
        var tally = new Dictionary<Mutation, int>();
        Fuzz.Run(s_cases, c =>
        {
            byte[] bytes = Apply(c);
            var outcome = Start(bytes);
            if (outcome)
                read++;
            else
                keptAside++;
            // Counts only cases that passed, since a failed assertion in Start leaves the callback
            // before this line.
            tally[c.Kind] = tally.GetValueOrDefault(c.Kind) + 1;
        }, cases, c => $"{c} -> {Convert.ToHexString(Apply(c))}");
        _output.WriteLine($"prefs mutations: {cases} ({string.Join(", ", tally.OrderBy(p => p.Key).Select(p => $"{p.Key} {p.Value}"))}); read {read}, kept aside {keptAside}; values warned {_valuesWarned}, each naming its key once; 0 crashes, 0 good files set aside");
        // Guards the test itself: if all cases were read, or none, one branch of Start would go
        // unchecked.
        Assert.True(read > 0 && keptAside > 0, $"read {read}, kept aside {keptAside}: the mutations should give both");
    }

    /// <summary>One start of the game on <paramref name="bytes"/>; true when the file was read.</summary>
    private bool Start(byte[] bytes)
    {
        // A .corrupt-1 file left by an earlier case could change the name the store picks, and the
        // checks below expect the suffix 1.
        foreach (var stale in Directory.GetFiles(_dir))
            File.Delete(stale);
        string path = Path.Combine(_dir, PreferencesStore.FILE_NAME);
        File.WriteAllBytes(path, bytes);
        bool wellFormed = IsWellFormed(bytes);

        StartFresh();
        var warnings = new List<string>();
        // The constructor reads the file at once and reports trouble through the callback, so an
        // empty list here means it was read.
        var store = new PreferencesStore(path, warnings.Add);
        if (warnings.Count == 0)
        {
            Assert.True(wellFormed, "a file the format does not allow was read");
            Assert.True(File.Exists(path));
        }
        else
        {
            Assert.False(wellFormed, $"a well-formed file was set aside: {warnings[0]}");
            string warning = Assert.Single(warnings);
            Assert.StartsWith($"Preferences: cannot read {path} (", warning);
            Assert.Contains($"kept it as {path}.corrupt-1", warning);
            // The copy set aside must match the input byte for byte, so the player's data is not
            // lost.
            Assert.Equal(bytes, File.ReadAllBytes(path + ".corrupt-1"));
        }

        // The store and the warning sink go in before PlaySession is built, so that the start
        // reads this file and its warnings are caught.
        Preferences.Use(store);
        var said = new List<string>();
        GameLog.UseWarningSink(said.Add);
        var levels = _levels ??= ShippedLevels();
        var world = new PlaySession(levels);
        // The result is discarded; the setting is read here so that any warning it raises is in
        // the list checked below.
        _ = UI_SettingPanel.CanShake;
        // A value read as something else is said once, naming its key, and prints without a raw control character.
        var keysSaid = new HashSet<string>(StringComparer.Ordinal);
        foreach (var line in said)
        {
            string? key = s_keys.FirstOrDefault(k => line.Contains($"\"{k}\" holds", StringComparison.Ordinal));
            Assert.True(key is not null, $"a warning names no key: {line}");
            Assert.True(keysSaid.Add(key), $"{key} was warned twice");
            Assert.DoesNotContain(TerminalText.Escape(line), ch => char.IsControl(ch));
        }
        _valuesWarned += said.Count;
        // Holds whatever level the file named, such as -5 or 2147483647.
        Assert.InRange(world.Manager.CurLevel, 1, levels.Length);
        // Done before Close, so that what this change saves is part of the file read back below.
        ResourceManager.Instance!.Add(EResType.Coin, 25, EResChangeSrcType.LinkSeeker);
        // A stored 7 must not get through as it is, and NaN fails too because it compares below
        // zero.
        Assert.InRange(AudioController.Instance.BgmVolume, 0f, 1f);
        Assert.InRange(AudioController.Instance.SoundVolume, 0f, 1f);
        // Closed before the file is opened again, so the second store sees all that the first one
        // wrote.
        store.Close();

        // What the game wrote back reads again, whole and without a warning.
        var again = new List<string>();
        _ = new PreferencesStore(path, again.Add);
        Assert.Empty(again);
        return warnings.Count == 0;
    }

    /// <summary>
    /// Summed over all cases for the test's output line; it has no part in pass or fail.
    /// </summary>
    private int _valuesWarned;

    // Read once: templates are never changed by play, and reading them is most of a start's time.
    private GameObject[]? _levels;

    private static GameObject[] ShippedLevels()
    {
        Resources.SetRoot(RepoPaths.AssetsFolder);
        var list = new List<GameObject>();
        foreach (var path in Resources.List<GameObject>("Levels"))
            list.Add(Resources.Load<GameObject>(path)!);
        return [.. list];
    }
}
