namespace Shunt.Engine;

/// <summary>The static entry the game reports through.</summary>
public static class Analytics
{
    // One sink a process: the one place it is held.
    private static IAnalytics s_current = NullAnalytics.Instance;

    public static IAnalytics Current => s_current;

    /// <summary>Routes the reports to <paramref name="sink"/>; returns the sink it replaces.</summary>
    public static IAnalytics Use(IAnalytics sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        IAnalytics previous = s_current;
        s_current = sink;
        return previous;
    }

    /// <summary>Installs a fresh recording sink and returns it: headless play keeps its reports in memory.</summary>
    public static MemoryAnalytics UseMemory()
    {
        var sink = new MemoryAnalytics();
        s_current = sink;
        return sink;
    }

    public static void LevelStart(int level, int attempt, string missionType, string missionName) =>
        s_current.Report(new LevelReport(LevelEvent.Start, level, attempt, missionType, missionName));

    public static void LevelComplete(int level, int attempt, string missionType, string missionName) =>
        s_current.Report(new LevelReport(LevelEvent.Complete, level, attempt, missionType, missionName));

    public static void LevelFail(int level, int attempt, string missionType, string missionName) =>
        s_current.Report(new LevelReport(LevelEvent.Fail, level, attempt, missionType, missionName));
}
