namespace Shunt.Engine;

/// <summary>
/// A desktop has no vibration motor: a pulse is counted, so tests can see that one was asked
/// for, and written to the debug log when the host gives one.
/// </summary>
public static class Haptics
{
    private static int s_pulseCount;
    private static Action<string>? s_debugLog;

    public static int PulseCount => s_pulseCount;

    /// <summary>Sets where pulses are logged at debug level; null logs nothing.</summary>
    public static void UseDebugLog(Action<string>? log) => s_debugLog = log;

    public static void PlayLightImpact()
    {
        s_pulseCount++;
        s_debugLog?.Invoke("Haptics: light impact");
    }

    public static void ResetForTests()
    {
        s_pulseCount = 0;
        s_debugLog = null;
    }
}
