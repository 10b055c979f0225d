namespace Shunt.Engine;

/// <summary>Drops every report; the sink in force until the host installs one.</summary>
public sealed class NullAnalytics : IAnalytics
{
    public static readonly NullAnalytics Instance = new();

    private NullAnalytics() { }

    public void Report(LevelReport report) { }
}
