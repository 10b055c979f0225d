using System.Buffers;
using System.Text.Json;
using Shunt.Engine.Persistence;

namespace Shunt.Engine.Services;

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
        try
        {
            using Stream stream = m_fileSystem.OpenAppend(m_path);
            stream.Write(m_buffer.WrittenSpan);
            stream.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Reports are a convenience; losing some must never stop play or flood the console.
            if (!m_warned)
            {
                m_warned = true;
                m_warning($"Analytics: cannot append to {m_path} ({e.Message.ReplaceLineEndings(" ")}); further reports that fail are dropped silently.");
            }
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
