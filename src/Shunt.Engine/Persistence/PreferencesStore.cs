using System.Buffers;
using System.Text.Json;

namespace Shunt.Engine;

/// <summary>
/// The persistent key-value store for progress and settings: integers, floats and texts.
/// </summary>
/// <remarks>
/// <para>
/// On disk (<c>prefs.json</c>) the store is one JSON object. Each key maps to a one-member object
/// whose member name is the value's type, so a value reads back with the type it was written with:
/// <code>
/// {
///   "BGM_VOLUME_KEY": { "float": 0.75 },
///   "CUR_LEVEL_INDEX_KEY": { "int": 12 },
///   "FINISH_GUIDE_KEY": { "string": "1,2" }
/// }
/// </code>
/// An int is a 32-bit integer. A float is written in its shortest exact form, so it reads back bit
/// for bit; the values JSON has no number for are the strings "NaN", "Infinity" and "-Infinity".
/// Keys are written in ordinal order.
/// </para>
/// <para>
/// A flush creates <c>prefs.json.tmp</c> afresh beside the file (whatever was at that name, a link
/// included, is removed first and never written through), syncs it to the disk and renames it over
/// the old file, so a crash leaves the old file or the new one, never half of one. A missing file
/// is a fresh start. Only a regular file of at most <see cref="MAX_FILE_BYTES"/> is read, and it is
/// opened without blocking (see <see cref="BoundedFile"/>). A file that cannot be read, cannot be
/// decoded or does not have the shape above is renamed to <c>prefs.json.corrupt-N</c> (the first N
/// the rename succeeds with), one warning line names it, and the store starts empty. Values set
/// without a flush are written by <see cref="Close"/>.
/// </para>
/// <para>
/// The store checks the shape, not the meaning: a float may be NaN and an int may be near its
/// limit, because the file may hold anything. Whoever uses a value passes it through
/// <see cref="StoredValue"/> first, which is where the rule for each kind of value lives.
/// </para>
/// </remarks>
public sealed class PreferencesStore : IDisposable
{
    public const string FILE_NAME = "prefs.json";

    /// <summary>The largest file read; a real one holds a few hundred bytes.</summary>
    public const int MAX_FILE_BYTES = 1 << 20;

    internal const string TEMP_SUFFIX = ".tmp";
    internal const string CORRUPT_SUFFIX = Engine.SetAside.CORRUPT_SUFFIX;

    private const string INT_TYPE = "int";
    private const string FLOAT_TYPE = "float";
    private const string STRING_TYPE = "string";
    private const string EXPECTED_ENTRY = "expected {\"int\": n}, {\"float\": x} or {\"string\": \"text\"}";

    private static readonly byte[] s_utf8Bom = [0xEF, 0xBB, 0xBF];

    private enum ValueType : byte
    {
        Int,
        Float,
        String,
    }

    private readonly record struct Entry(ValueType Type, int IntValue, float FloatValue, string? StringValue, TextBuffer? Buffer = null)
    {
        public string Text => StringValue ?? Buffer!.Text;

        public ReadOnlySpan<char> Chars => StringValue is not null ? StringValue : Buffer!.Chars;
    }

    /// <summary>A text set from characters: kept in a buffer its key reuses, made a string only when read.</summary>
    private sealed class TextBuffer
    {
        private char[] _chars = new char[32];
        private int _length;
        private string? _text;

        public ReadOnlySpan<char> Chars => _chars.AsSpan(0, _length);

        public string Text => _text ??= new string(_chars, 0, _length);

        public void Set(ReadOnlySpan<char> value)
        {
            if (value.Length > _chars.Length)
                _chars = new char[Math.Max(value.Length, _chars.Length * 2)];
            value.CopyTo(_chars);
            _length = value.Length;
            _text = null;
        }
    }

    private readonly Dictionary<string, Entry> m_values = new(StringComparer.Ordinal);
    private readonly string? m_path;
    private readonly IFileSystem m_fileSystem;
    private readonly Action<string> m_warning;
    private readonly HashSet<string> m_wrongTypeWarned = new(StringComparer.Ordinal);
    private bool m_dirty;
    private bool m_lastFlushFailed;

    /// <summary>Opens the store kept in <paramref name="path"/>, reading it now.</summary>
    /// <param name="warning">Receives one line per problem with the file; standard error when null.</param>
    /// <param name="fileSystem">The disk; the real one when null.</param>
    public PreferencesStore(string path, Action<string>? warning = null, IFileSystem? fileSystem = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        m_path = Path.GetFullPath(path);
        m_fileSystem = fileSystem ?? PhysicalFileSystem.Instance;
        m_warning = warning ?? Console.Error.WriteLine;
        Load();
    }

    private PreferencesStore()
    {
        m_fileSystem = PhysicalFileSystem.Instance;
        m_warning = Console.Error.WriteLine;
    }

    /// <summary>A store that never touches the disk; a flush only marks it clean.</summary>
    public static PreferencesStore InMemory() => new();

    /// <summary>The full path of the file, or null for an in-memory store.</summary>
    public string? FilePath => m_path;

    /// <summary>True when a value has changed since the last successful flush.</summary>
    public bool HasUnflushedChanges => m_dirty;

    public int GetInt(string key, int defaultValue = 0) =>
        TryRead(key, ValueType.Int, defaultValue, out Entry entry) ? entry.IntValue : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        TryRead(key, ValueType.Float, defaultValue, out Entry entry) ? entry.FloatValue : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        TryRead(key, ValueType.String, defaultValue, out Entry entry) ? entry.Text : defaultValue;

    /// <summary>
    /// Finds <paramref name="key"/> holding a value of <paramref name="type"/>. A key of the file that
    /// holds another type reads as the default, and says so once, so a hand-edited save that lost a
    /// setting is not a mystery.
    /// </summary>
    private bool TryRead<T>(string key, ValueType type, T defaultValue, out Entry entry)
    {
        if (!m_values.TryGetValue(key, out entry))
            return false;
        if (entry.Type == type)
            return true;
        if (m_path is not null && m_wrongTypeWarned.Add(key))
            m_warning($"Preferences: {m_path}: \"{key}\" holds {Describe(entry.Type)}, not {Describe(type)}; reading {Shown(defaultValue)} instead.");
        return false;
    }

    private static string Shown<T>(T value) =>
        value is string text ? $"\"{text}\"" : Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) ?? "";

    private static string Describe(ValueType type) => type switch
    {
        ValueType.Int => "an int",
        ValueType.Float => "a float",
        _ => "a string",
    };

    public void SetInt(string key, int value) => Set(key, new Entry(ValueType.Int, value, 0f, null));

    public void SetFloat(string key, float value) => Set(key, new Entry(ValueType.Float, 0, value, null));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        RequireWellFormed(value, nameof(value));
        Set(key, new Entry(ValueType.String, 0, 0f, value));
    }

    /// <summary>
    /// Stores the text <paramref name="value"/> spells, copied into a buffer the key keeps: a value
    /// that changes often (a purse's stock) makes no new string, only its first setting does, or
    /// one longer than any before. <see cref="GetString"/> makes the string when it is read.
    /// </summary>
    public void SetString(string key, ReadOnlySpan<char> value)
    {
        RequireWellFormed(value, nameof(value));
        var buffer = key is not null && m_values.TryGetValue(key, out Entry old) && old.Buffer is { } kept ? kept : new TextBuffer();
        buffer.Set(value);
        Set(key!, new Entry(ValueType.String, 0, 0f, null, buffer));
    }

    /// <summary>True when the key holds a value of any type.</summary>
    public bool HasKey(string key) => m_values.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (m_values.Remove(key))
        {
            m_dirty = true;
        }
    }

    public void DeleteAll()
    {
        if (m_values.Count > 0)
        {
            m_values.Clear();
            m_dirty = true;
        }
    }

    /// <summary>
    /// Writes the values to the disk when any has changed. A failed write leaves the previous file
    /// as it was, warns once until a write succeeds again, and is retried by the next flush.
    /// </summary>
    public void Flush()
    {
        if (!m_dirty)
        {
            return;
        }
        if (m_path is null)
        {
            m_dirty = false;
            return;
        }
        byte[] content = Serialize();
        string temp = m_path + TEMP_SUFFIX;
        try
        {
            // A planted file or link at the temporary name is removed, never written through.
            TryDelete(temp);
            using (Stream stream = m_fileSystem.CreateFile(temp))
            {
                stream.Write(content);
                if (stream is FileStream file)
                {
                    file.Flush(flushToDisk: true);
                }
                else
                {
                    stream.Flush();
                }
            }
            m_fileSystem.MoveFile(temp, m_path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            if (!m_lastFlushFailed)
            {
                m_warning($"Preferences: cannot save {m_path} ({OneLine(e.Message)}); the previous file is kept and the next flush tries again.");
            }
            m_lastFlushFailed = true;
            return;
        }
        m_dirty = false;
        m_lastFlushFailed = false;
    }

    /// <summary>Writes what is not yet written; call on a clean exit.</summary>
    public void Close() => Flush();

    public void Dispose() => Close();

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        RequireWellFormed(key, nameof(key));
        m_values[key] = entry;
        m_dirty = true;
    }

    // A lone surrogate cannot be written as UTF-8; refusing it here keeps every later flush possible.
    private static void RequireWellFormed(ReadOnlySpan<char> text, string paramName)
    {
        if (FindLoneSurrogate(text) is int at)
        {
            throw new ArgumentException($"Text holds a lone surrogate at index {at}.", paramName);
        }
    }

    private static int? FindLoneSurrogate(ReadOnlySpan<char> text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            if (!char.IsSurrogate(text[i]))
            {
                continue;
            }
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                i++;
                continue;
            }
            return i;
        }
        return null;
    }

    private void Load()
    {
        string path = m_path!;
        byte[] bytes;
        try
        {
            if (!m_fileSystem.FileExists(path))
            {
                return;
            }
            bytes = m_fileSystem.ReadAllBytes(path, MAX_FILE_BYTES);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SetAside(e.Message);
            return;
        }
        string? problem = Parse(bytes, m_values);
        if (problem is not null)
        {
            m_values.Clear();
            SetAside(problem);
        }
    }

    private static string? Parse(byte[] bytes, Dictionary<string, Entry> into)
    {
        ReadOnlyMemory<byte> json = bytes;
        if (json.Span.StartsWith(s_utf8Bom))
        {
            json = json[s_utf8Bom.Length..];
        }
        try
        {
            using JsonDocument document = JsonDocument.Parse(json);
            JsonElement root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                return $"expected one JSON object, found {Describe(root)}";
            }
            foreach (JsonProperty property in root.EnumerateObject())
            {
                if (FindLoneSurrogate(property.Name) is int at)
                {
                    return $"a key holds a lone surrogate at index {at}";
                }
                string? problem = ReadEntry(property.Value, out Entry entry);
                if (problem is not null)
                {
                    return $"key \"{property.Name}\": {problem}";
                }
                if (!into.TryAdd(property.Name, entry))
                {
                    return $"key \"{property.Name}\" appears twice";
                }
            }
            return null;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            // InvalidOperationException and ArgumentException: bytes or escapes that do not transcode.
            return e.Message;
        }
    }

    private static string? ReadEntry(JsonElement element, out Entry entry)
    {
        entry = default;
        if (element.ValueKind != JsonValueKind.Object)
        {
            return $"{EXPECTED_ENTRY}, found {Describe(element)}";
        }
        int count = 0;
        JsonProperty member = default;
        foreach (JsonProperty each in element.EnumerateObject())
        {
            member = each;
            count++;
        }
        if (count != 1)
        {
            return $"{EXPECTED_ENTRY}, found an object with {count} members";
        }
        JsonElement value = member.Value;
        switch (member.Name)
        {
            case INT_TYPE:
                if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int intValue))
                {
                    entry = new Entry(ValueType.Int, intValue, 0f, null);
                    return null;
                }
                return $"expected a 32-bit integer after \"int\", found {Describe(value)}";
            case FLOAT_TYPE:
                if (TryReadFloat(value, out float floatValue))
                {
                    entry = new Entry(ValueType.Float, 0, floatValue, null);
                    return null;
                }
                return $"expected a number, \"NaN\", \"Infinity\" or \"-Infinity\" after \"float\", found {Describe(value)}";
            case STRING_TYPE:
                if (value.ValueKind == JsonValueKind.String)
                {
                    string text = value.GetString()!;
                    if (FindLoneSurrogate(text) is int at)
                    {
                        return $"the string holds a lone surrogate at index {at}";
                    }
                    entry = new Entry(ValueType.String, 0, 0f, text);
                    return null;
                }
                return $"expected a string after \"string\", found {Describe(value)}";
            default:
                return $"unknown type \"{member.Name}\", {EXPECTED_ENTRY}";
        }
    }

    private static bool TryReadFloat(JsonElement value, out float result)
    {
        if (value.ValueKind == JsonValueKind.Number)
        {
            return value.TryGetSingle(out result) && float.IsFinite(result);
        }
        if (value.ValueKind == JsonValueKind.String)
        {
            switch (value.GetString())
            {
                case "NaN":
                    result = float.NaN;
                    return true;
                case "Infinity":
                    result = float.PositiveInfinity;
                    return true;
                case "-Infinity":
                    result = float.NegativeInfinity;
                    return true;
            }
        }
        result = 0f;
        return false;
    }

    private static string Describe(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.Number or JsonValueKind.String => $"{element.ValueKind.ToString().ToLowerInvariant()} {element.GetRawText()}",
        _ => element.ValueKind.ToString().ToLowerInvariant(),
    };

    private byte[] Serialize()
    {
        string[] keys = new string[m_values.Count];
        m_values.Keys.CopyTo(keys, 0);
        Array.Sort(keys, StringComparer.Ordinal);
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, NewLine = "\n" }))
        {
            writer.WriteStartObject();
            foreach (string key in keys)
            {
                Entry entry = m_values[key];
                writer.WritePropertyName(key);
                writer.WriteStartObject();
                switch (entry.Type)
                {
                    case ValueType.Int:
                        writer.WriteNumber(INT_TYPE, entry.IntValue);
                        break;
                    case ValueType.Float when float.IsFinite(entry.FloatValue):
                        writer.WriteNumber(FLOAT_TYPE, entry.FloatValue);
                        break;
                    case ValueType.Float:
                        writer.WriteString(FLOAT_TYPE, float.IsNaN(entry.FloatValue) ? "NaN"
                            : entry.FloatValue > 0f ? "Infinity" : "-Infinity");
                        break;
                    default:
                        writer.WriteString(STRING_TYPE, entry.Chars);
                        break;
                }
                writer.WriteEndObject();
            }
            writer.WriteEndObject();
        }
        buffer.Write("\n"u8);
        return buffer.WrittenSpan.ToArray();
    }

    private void SetAside(string reason)
    {
        string path = m_path!;
        if (Engine.SetAside.TryMove(m_fileSystem, path, out string lastTried) is string aside)
            m_warning($"Preferences: cannot read {path} ({OneLine(reason)}); kept it as {aside} and playing on with defaults.");
        else
            m_warning($"Preferences: cannot read {path} ({OneLine(reason)}) nor keep it aside (last tried {lastTried}); playing on with defaults.");
    }

    private void TryDelete(string path)
    {
        try
        {
            m_fileSystem.DeleteFile(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A stale temporary file is harmless: the next flush truncates it.
        }
    }

    private static string OneLine(string text) => text.ReplaceLineEndings(" ");
}
