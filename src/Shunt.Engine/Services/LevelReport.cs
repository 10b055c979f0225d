namespace Shunt.Engine;

/// <summary>One level report: which event, the level number (1-based), the attempt number.</summary>
public readonly record struct LevelReport(LevelEvent Event, int Level, int Attempt, string MissionType, string MissionName);
