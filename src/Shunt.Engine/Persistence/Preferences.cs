namespace Shunt.Engine;

/// <summary>
/// The store the game reads and writes through static calls. The host opens the real store and
/// installs it with <see cref="Use"/> before the scene starts, and closes it on exit; until then
/// the calls go to an in-memory store.
/// </summary>
public static class Preferences
{
    public static PreferencesStore Current => ProcessServices.s_preferences;

    /// <summary>Routes the static calls to <paramref name="store"/>; returns the store it replaces.</summary>
    public static PreferencesStore Use(PreferencesStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        PreferencesStore previous = ProcessServices.s_preferences;
        ProcessServices.s_preferences = store;
        return previous;
    }

    /// <summary>Installs a fresh in-memory store and returns it.</summary>
    public static PreferencesStore ResetForTests()
    {
        ProcessServices.s_preferences = PreferencesStore.InMemory();
        return ProcessServices.s_preferences;
    }

    public static int GetInt(string key, int defaultValue = 0) => ProcessServices.s_preferences.GetInt(key, defaultValue);

    public static void SetInt(string key, int value) => ProcessServices.s_preferences.SetInt(key, value);

    public static float GetFloat(string key, float defaultValue = 0f) => ProcessServices.s_preferences.GetFloat(key, defaultValue);

    public static void SetFloat(string key, float value) => ProcessServices.s_preferences.SetFloat(key, value);

    public static string GetString(string key, string defaultValue = "") => ProcessServices.s_preferences.GetString(key, defaultValue);

    public static void SetString(string key, string value) => ProcessServices.s_preferences.SetString(key, value);

    /// <summary>Stores the text the characters spell without making a string of them (<see cref="PreferencesStore.SetString(string, ReadOnlySpan{char})"/>).</summary>
    public static void SetString(string key, ReadOnlySpan<char> value) => ProcessServices.s_preferences.SetString(key, value);

    public static bool HasKey(string key) => ProcessServices.s_preferences.HasKey(key);

    public static void DeleteKey(string key) => ProcessServices.s_preferences.DeleteKey(key);

    public static void DeleteAll() => ProcessServices.s_preferences.DeleteAll();

    public static void Flush() => ProcessServices.s_preferences.Flush();
}
