using System.Buffers;
using System.Text.Json;

namespace Shunt.Engine;

/// <summary>
/// Appends each report as one JSON line to <c>analytics.jsonl</c>:
/// <code>{"time":1767268800000,"event":"start","level":1,"attempt":0,"missionType":"Level","missionName":"Level"}</code>
/// "time" is the wall-clock moment of the report in whole milliseconds since 1970-01-01T00:00:00Z,
/// read from the clock the host passes in; "event" is "start", "complete" or "fail".
/// </summary>
public sealed class JsonLinesAnalytics : IAnalytics
{
    public const string FILE_NAME = "analytics.jsonl";

    private readonly string m_path;
    private readonly TimeProvider m_clock;
    private readonly IFileSystem m_fileSystem;
    private readonly Action<string> m_warning;
    private readonly ArrayBufferWriter<byte> m_buffer = new(256);
    private bool m_warned;

    /// <param name="warning">Receives one line the first time a report cannot be written; standard error when null.</param>
    public JsonLinesAnalytics(string path, TimeProvider clock, Action<string>? warning = null, IFileSystem? fileSystem = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(clock);
        m_path = Path.GetFullPath(path);
        m_clock = clock;
        m_fileSystem = fileSystem ?? PhysicalFileSystem.Instance;
        m_warning = warning ?? Console.Error.WriteLine;
        SetAsideIfUnusable();
    }

    /// <summary>
    /// A link, pipe, device or folder at the log's name is moved out of the way at start, as an
    /// unreadable save is: appending would follow the link out of the data folder, or wait on
    /// the pipe for a reader that never comes.
    /// </summary>
    private void SetAsideIfUnusable()
    {
        FileKind kind;
        try
        {
            kind = FileKinds.Of(m_path);
        }
        catch (IOException)
        {
            return;
        }
        if (kind is FileKind.Missing or FileKind.Regular)
            return;
        string what = RegularFile.Describe(kind);
        if (SetAside.TryMove(m_fileSystem, m_path, out string lastTried) is string aside)
            m_warning($"Analytics: {m_path} is {what}, not a regular file; kept it as {aside} and starting a new log.");
        else
            m_warning($"Analytics: {m_path} is {what}, not a regular file, and cannot be kept aside (last tried {lastTried}); reports are not written.");
    }

    public string FilePath => m_path;

    public void Report(LevelReport report)
    {
        m_buffer.ResetWrittenCount();
        using (var writer = new Utf8JsonWriter(m_buffer))
        {
            writer.WriteStartObject();
            writer.WriteNumber("time", m_clock.GetUtcNow().ToUnixTimeMilliseconds());
            writer.WriteString("event", EventName(report.Event));
            writer.WriteNumber("level", report.Level);
            writer.WriteNumber("attempt", report.Attempt);
            writer.WriteString("missionType", report.MissionType);
            writer.WriteString("missionName", report.MissionName);
            writer.WriteEndObject();
        }
        m_buffer.Write("\n"u8);
        Stream? stream = null;
        long start = -1;
        try
        {
            stream = m_fileSystem.OpenAppend(m_path);
            if (stream.CanSeek)
            {
                start = stream.Length;
                if (start > 0 && stream.CanRead && !EndsInNewLine(stream, start))
                {
                    // An earlier append was torn: the report starts its own line, so only the torn one is lost.
                    stream.Write("\n"u8);
                }
            }
            stream.Write(m_buffer.WrittenSpan);
            stream.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryCutBack(stream, start);
            // Reports are a convenience; losing some must never stop play or flood the console.
            if (!m_warned)
            {
                m_warned = true;
                m_warning($"Analytics: cannot append to {m_path} ({e.Message.ReplaceLineEndings(" ")}); further reports that fail are dropped silently.");
            }
        }
        finally
        {
            try
            {
                stream?.Dispose();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The close of a failed append may fail the same way; the report is dropped already.
            }
        }
    }

    private static bool EndsInNewLine(Stream stream, long length)
    {
        stream.Seek(length - 1, SeekOrigin.Begin);
        int last = stream.ReadByte();
        stream.Seek(length, SeekOrigin.Begin);
        return last == '\n';
    }

    // Takes a half-written report back off the end, so the file keeps ending in a whole line.
    private static void TryCutBack(Stream? stream, long start)
    {
        if (stream is null || start < 0)
            return;
        try
        {
            stream.SetLength(start);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // The next append sees the torn line and starts a new one.
        }
    }

    private static string EventName(LevelEvent levelEvent) => levelEvent switch
    {
        LevelEvent.Start => "start",
        LevelEvent.Complete => "complete",
        LevelEvent.Fail => "fail",
        _ => throw new ArgumentOutOfRangeException(nameof(levelEvent), levelEvent, "Unknown level event."),
    };
}
