namespace Shunt.Engine;

/// <summary>Keeps the reports in order, for tests to read back.</summary>
public sealed class MemoryAnalytics : IAnalytics
{
    private readonly List<LevelReport> m_reports = [];

    public IReadOnlyList<LevelReport> Reports => m_reports;

    public void Report(LevelReport report) => m_reports.Add(report);

    public void Clear() => m_reports.Clear();
}
