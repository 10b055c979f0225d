namespace Shunt.Engine.Services;

public enum LevelEvent
{
    Start,
    Complete,
    Fail,
}

/// <summary>One level report: which event, the level number (1-based), the attempt number.</summary>
public readonly record struct LevelReport(LevelEvent Event, int Level, int Attempt, string MissionType, string MissionName);

/// <summary>Where level starts, completions and failures are reported.</summary>
public interface IAnalytics
{
    /// <summary>Records the report; never throws for a failure of its own storage.</summary>
    void Report(LevelReport report);
}

/// <summary>Drops every report; the sink in force until the host installs one.</summary>
public sealed class NullAnalytics : IAnalytics
{
    public static readonly NullAnalytics Instance = new();

    private NullAnalytics() { }

    public void Report(LevelReport report) { }
}

/// <summary>Keeps the reports in order, for tests to read back.</summary>
public sealed class MemoryAnalytics : IAnalytics
{
    private readonly List<LevelReport> m_reports = [];

    public IReadOnlyList<LevelReport> Reports => m_reports;

    public void Report(LevelReport report) => m_reports.Add(report);

    public void Clear() => m_reports.Clear();
}

/// <summary>The static entry the game reports through.</summary>
public static class Analytics
{
    public static IAnalytics Current => ProcessServices.s_analytics;

    /// <summary>Routes the reports to <paramref name="sink"/>; returns the sink it replaces.</summary>
    public static IAnalytics Use(IAnalytics sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        IAnalytics previous = ProcessServices.s_analytics;
        ProcessServices.s_analytics = sink;
        return previous;
    }

    /// <summary>Installs a fresh recording sink and returns it: headless play keeps its reports in memory.</summary>
    public static MemoryAnalytics UseMemory()
    {
        var sink = new MemoryAnalytics();
        ProcessServices.s_analytics = sink;
        return sink;
    }

    public static void LevelStart(int level, int attempt, string missionType, string missionName) =>
        ProcessServices.s_analytics.Report(new LevelReport(LevelEvent.Start, level, attempt, missionType, missionName));

    public static void LevelComplete(int level, int attempt, string missionType, string missionName) =>
        ProcessServices.s_analytics.Report(new LevelReport(LevelEvent.Complete, level, attempt, missionType, missionName));

    public static void LevelFail(int level, int attempt, string missionType, string missionName) =>
        ProcessServices.s_analytics.Report(new LevelReport(LevelEvent.Fail, level, attempt, missionType, missionName));
}
