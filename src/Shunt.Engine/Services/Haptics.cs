namespace Shunt.Engine;

/// <summary>
/// A desktop has no vibration motor of its own: a pulse is counted, so tests can see that one was
/// asked for, written to the debug log when the host gives one, and passed to the host's rumble
/// (a gamepad's motors) when it has one.
/// </summary>
public static class Haptics
{
    private static int s_pulseCount;
    private static Action<string>? s_debugLog;
    private static Action? s_rumble;

    public static int PulseCount => s_pulseCount;

    /// <summary>Sets where pulses are logged at debug level; null logs nothing.</summary>
    public static void UseDebugLog(Action<string>? log) => s_debugLog = log;

    /// <summary>Sets what a pulse also drives on the host (a gamepad's motors); null drives nothing.</summary>
    public static void UseRumble(Action? rumble) => s_rumble = rumble;

    public static void PlayLightImpact()
    {
        s_pulseCount++;
        s_debugLog?.Invoke("Haptics: light impact");
        s_rumble?.Invoke();
    }

    public static void ResetForTests()
    {
        s_pulseCount = 0;
        s_debugLog = null;
        s_rumble = null;
    }
}
