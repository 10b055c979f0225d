
namespace Shunt.Engine;

/// <summary>
/// What is truly one per process, whatever world runs: the preferences store, the analytics sink
/// and the sound device, read in one place. Each facade the game calls holds its own
/// (<see cref="Engine.Preferences"/>, <see cref="Engine.Analytics"/>, <see cref="AudioDevice"/>) and is
/// where the host installs the real one at start-up; until then they are in memory and silent.
/// Everything else a frame touches belongs to a <see cref="World"/>.
/// </summary>
public static class ProcessServices
{
    public static PreferencesStore Preferences => Engine.Preferences.Current;

    public static IAnalytics Analytics => Engine.Analytics.Current;

    public static IAudioBackend Audio => AudioDevice.Backend;

    /// <summary>Back to the start-up state; the engine's test reset calls it.</summary>
    internal static void Reset()
    {
        Engine.Preferences.ResetForTests();
        Engine.Analytics.Use(NullAnalytics.Instance);
        AudioDevice.Backend = new HeadlessAudioBackend();
    }
}
