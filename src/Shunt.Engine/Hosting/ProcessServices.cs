
namespace Shunt.Engine;

/// <summary>
/// What is truly one per process, whatever world runs: the preferences store, the analytics sink
/// and the sound device. The host installs the real ones at start-up (through
/// <see cref="Preferences.Use"/>, <see cref="Analytics.Use"/> and <see cref="AudioDevice.Backend"/>,
/// the facades the game calls); until then they are in memory and silent. Everything else a frame
/// touches belongs to a <see cref="World"/>.
/// </summary>
public static class ProcessServices
{
    internal static PreferencesStore s_preferences = PreferencesStore.InMemory();
    internal static IAnalytics s_analytics = NullAnalytics.Instance;
    internal static IAudioBackend s_audio = new HeadlessAudioBackend();

    public static PreferencesStore Preferences => s_preferences;

    public static IAnalytics Analytics => s_analytics;

    public static IAudioBackend Audio => s_audio;

    /// <summary>Back to the start-up state; the engine's test reset calls it.</summary>
    internal static void Reset()
    {
        s_preferences = PreferencesStore.InMemory();
        s_analytics = NullAnalytics.Instance;
        s_audio = new HeadlessAudioBackend();
    }
}
