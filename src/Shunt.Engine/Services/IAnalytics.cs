namespace Shunt.Engine;

/// <summary>Where level starts, completions and failures are reported.</summary>
public interface IAnalytics
{
    /// <summary>Records the report; never throws for a failure of its own storage.</summary>
    void Report(LevelReport report);
}
