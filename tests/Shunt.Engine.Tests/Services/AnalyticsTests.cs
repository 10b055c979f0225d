/*
 * Sends level reports to analytics sinks and checks what is kept, including when the disk fails or
 * something other than a file lies at the log's path. Most tests build a JsonLinesAnalytics on a
 * path in a temporary folder, with a hand-set clock and a list that collects warnings, then read
 * the file and the list back. Some go through the static Analytics methods, which hand each call
 * to the sink last installed; the rest call Report on the sink itself. The installed sink is
 * static and outlives a test, so Dispose puts the null sink back before it removes the folder.
 */
using Shunt.Engine.Tests.Persistence;

namespace Shunt.Engine.Tests.Services;

public sealed class AnalyticsTests : IDisposable
{
    private readonly TempFolder m_folder = new();
    private readonly List<string> m_warnings = [];
    /// <summary>
    /// The trailing 123 milliseconds would be lost if the log rounded times to whole seconds.
    /// </summary>
    private readonly ManualClock m_clock = new(DateTimeOffset.FromUnixTimeMilliseconds(1767268800123));

    public void Dispose()
    {
        Analytics.Use(NullAnalytics.Instance);
        m_folder.Dispose();
    }

    private sealed class ManualClock(DateTimeOffset now) : TimeProvider
    {
        /// <summary>
        /// Time stands still until a test sets this, so two reports with no change between them
        /// carry the same time.
        /// </summary>
        public DateTimeOffset Now { get; set; } = now;

        public override DateTimeOffset GetUtcNow() => Now;
    }

    [Fact]
    public void Each_report_is_appended_as_one_json_line()
    {
        string path = m_folder.File(JsonLinesAnalytics.FILE_NAME);
        // An earlier line is already there, so a sink that overwrote the file instead of appending
        // would fail the comparison.
        File.WriteAllText(path, "{\"earlier\":true}\n");
        var sink = new JsonLinesAnalytics(path, m_clock, m_warnings.Add);
        Analytics.Use(sink);

        Analytics.LevelStart(1, 0, "Level", "Level");
        // 2.5 seconds is 2500 ms, so 1767268800123 becomes 1767268802623 for both later reports.
        m_clock.Now = m_clock.Now.AddSeconds(2.5);
        Analytics.LevelFail(7, 2, "Level", "Level");
        Analytics.LevelComplete(7, 3, "Level", "say \"hi\"");

        Assert.Equal(
            [
                "{\"earlier\":true}",
                "{\"time\":1767268800123,\"event\":\"start\",\"level\":1,\"attempt\":0,\"missionType\":\"Level\",\"missionName\":\"Level\"}",
                "{\"time\":1767268802623,\"event\":\"fail\",\"level\":7,\"attempt\":2,\"missionType\":\"Level\",\"missionName\":\"Level\"}",
                "{\"time\":1767268802623,\"event\":\"complete\",\"level\":7,\"attempt\":3,\"missionType\":\"Level\",\"missionName\":\"say \\u0022hi\\u0022\"}",
            ],
            File.ReadAllLines(path));
        Assert.Empty(m_warnings);
    }

    [Fact]
    public void A_failing_file_gives_one_warning_and_never_throws()
    {
        // Every append fails until the flag is cleared, while the path itself is an ordinary one.
        var disk = new FaultyFileSystem { FailAppend = true };
        string path = m_folder.File(JsonLinesAnalytics.FILE_NAME);
        var sink = new JsonLinesAnalytics(path, m_clock, m_warnings.Add, disk);

        sink.Report(new LevelReport(LevelEvent.Start, 1, 0, "Level", "Level"));
        sink.Report(new LevelReport(LevelEvent.Fail, 1, 0, "Level", "Level"));

        // Two reports failed but only the first one warned, so a full disk cannot flood the
        // warnings.
        string warning = Assert.Single(m_warnings);
        Assert.Contains(path, warning);

        // The same sink must recover once the disk does. The single line found is the new report,
        // which shows that the two failed ones were dropped and not saved up for later.
        disk.FailAppend = false;
        sink.Report(new LevelReport(LevelEvent.Complete, 1, 1, "Level", "Level"));
        Assert.Contains("\"event\":\"complete\"", Assert.Single(File.ReadAllLines(path)));
    }

    [Fact]
    public void A_file_ending_in_a_torn_line_gets_the_next_report_on_a_line_of_its_own()
    {
        string path = m_folder.File(JsonLinesAnalytics.FILE_NAME);
        // The second line has no line feed, as if a write had been cut short. Appending straight
        // after it would glue the new report to the fragment and spoil both.
        File.WriteAllText(path, "{\"time\":1,\"event\":\"start\"}\n{\"time\":2,\"ev");
        var sink = new JsonLinesAnalytics(path, m_clock, m_warnings.Add);

        sink.Report(new LevelReport(LevelEvent.Complete, 4, 0, "Level", "Level"));

        string[] lines = File.ReadAllLines(path);
        Assert.Equal(3, lines.Length);
        // The fragment is left exactly as found; only a line break separates it from the new
        // report.
        Assert.Equal("{\"time\":2,\"ev", lines[1]);
        Assert.Contains("\"event\":\"complete\",\"level\":4", lines[2]);
        Assert.EndsWith("\n", File.ReadAllText(path));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(30)]
    public void An_append_that_fails_half_way_loses_only_its_own_line(int bytesBeforeFailure)
    {
        // The case with 0 fails before any byte is written, the case with 30 after part of the
        // line is. The reports before and after the failure must survive both.
        var disk = new FaultyFileSystem();
        string path = m_folder.File(JsonLinesAnalytics.FILE_NAME);
        var sink = new JsonLinesAnalytics(path, m_clock, m_warnings.Add, disk);
        sink.Report(new LevelReport(LevelEvent.Start, 1, 0, "Level", "Level"));

        disk.TearAppendAfterBytes = bytesBeforeFailure;
        sink.Report(new LevelReport(LevelEvent.Complete, 1, 0, "Level", "Level"));
        // Null turns the fault off, so the third report goes through the same sink onto a working
        // disk.
        disk.TearAppendAfterBytes = null;
        sink.Report(new LevelReport(LevelEvent.Start, 2, 0, "Level", "Level"));

        // Two lines and not three: the 30 bytes of the failed report must not remain, unlike a
        // torn line that was there before the sink was built.
        string[] lines = File.ReadAllLines(path);
        Assert.Equal(2, lines.Length);
        Assert.Contains("\"event\":\"start\",\"level\":1", lines[0]);
        Assert.Contains("\"event\":\"start\",\"level\":2", lines[1]);
        Assert.All(lines, line => System.Text.Json.JsonDocument.Parse(line).Dispose());
        Assert.Single(m_warnings);
    }

    [Fact]
    public void The_recording_sink_keeps_the_reports_in_order()
    {
        // UseMemory both installs the sink and returns it, so the static calls below end up in
        // this object.
        MemoryAnalytics reports = Analytics.UseMemory();
        Assert.Same(reports, Analytics.Current);

        Analytics.LevelStart(3, 1, "Level", "Level");
        Analytics.LevelComplete(3, 1, "Level", "Level");

        Assert.Equal(
            [
                new LevelReport(LevelEvent.Start, 3, 1, "Level", "Level"),
                new LevelReport(LevelEvent.Complete, 3, 1, "Level", "Level"),
            ],
            reports.Reports);
        reports.Clear();
        Assert.Empty(reports.Reports);
    }
    /// <summary>
    /// What is put at the log's path before the sink is built.
    /// </summary>
    public enum Planted
    {
        NamedPipe,
        LinkToAFileOutside,
        LinkToTheZeroDevice,
        Folder,
    }

    [Theory]
    [InlineData(Planted.NamedPipe, "a named pipe, device or socket")]
    [InlineData(Planted.LinkToAFileOutside, "a link")]
    [InlineData(Planted.LinkToTheZeroDevice, "a link")]
    [InlineData(Planted.Folder, "a folder")]
    public void Something_other_than_a_file_at_the_log_is_set_aside_and_a_new_log_begins(Planted planted, string what)
    {
        // Named pipes and /dev/zero need a Unix system; elsewhere the case passes without checking
        // anything.
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
            return;
        using var outside = new TempFolder();
        string victim = outside.File("victim.txt");
        // Written in every case, though only the link to the outside file could lead a write here.
        File.WriteAllText(victim, "keep me");
        string path = m_folder.File(JsonLinesAnalytics.FILE_NAME);
        switch (planted)
        {
            case Planted.NamedPipe:
                Files.FileRulesTests.MakeFifo(path);
                break;
            case Planted.LinkToAFileOutside:
                File.CreateSymbolicLink(path, victim);
                break;
            case Planted.LinkToTheZeroDevice:
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case Planted.Folder:
                Directory.CreateDirectory(path);
                break;
        }

        var sink = new JsonLinesAnalytics(path, m_clock, m_warnings.Add);
        sink.Report(new LevelReport(LevelEvent.Start, 1, 0, "Level", "Level"));

        // The full text is compared, so the warning must give the kind of thing found, the path
        // and the name it was moved to, and must come exactly once.
        Assert.Equal([$"Analytics: {path} is {what}, not a regular file; kept it as {path}.corrupt-1 and starting a new log."], m_warnings);
        Assert.Single(File.ReadAllLines(path));
        Assert.Equal("keep me", File.ReadAllText(victim));
        // The planted thing is renamed, not deleted. It may be a pipe, a link or a folder, so the
        // check accepts any kind but Missing.
        Assert.NotEqual(FileKind.Missing, FileKinds.Of(path + ".corrupt-1"));
    }

    [Fact]
    public void A_link_planted_after_the_start_is_never_written_through()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
            return;
        using var outside = new TempFolder();
        string victim = outside.File("victim.txt");
        File.WriteAllText(victim, "keep me");
        string path = m_folder.File(JsonLinesAnalytics.FILE_NAME);
        // The sink is built while the path is still empty, so a check made only at construction
        // would miss the link created next.
        var sink = new JsonLinesAnalytics(path, m_clock, m_warnings.Add);
        File.CreateSymbolicLink(path, victim);

        sink.Report(new LevelReport(LevelEvent.Start, 1, 0, "Level", "Level"));
        sink.Report(new LevelReport(LevelEvent.Fail, 1, 0, "Level", "Level"));

        // Had either append followed the link, the report would have landed in this file.
        Assert.Equal("keep me", File.ReadAllText(victim));
        var warning = Assert.Single(m_warnings);
        Assert.StartsWith($"Analytics: cannot append to {path} ({path} is a link, not a regular file", warning);
    }
}
