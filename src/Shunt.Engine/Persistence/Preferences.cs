namespace Shunt.Engine;

/// <summary>
/// The store the game reads and writes through static calls. The host opens the real store and
/// installs it with <see cref="Use"/> before the scene starts, and closes it on exit; until then
/// the calls go to an in-memory store.
/// </summary>
public static class Preferences
{
    // One store a process: the one place it is held.
    private static PreferencesStore s_current = PreferencesStore.InMemory();

    public static PreferencesStore Current => s_current;

    /// <summary>Routes the static calls to <paramref name="store"/>; returns the store it replaces.</summary>
    public static PreferencesStore Use(PreferencesStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        PreferencesStore previous = s_current;
        s_current = store;
        return previous;
    }

    /// <summary>Installs a fresh in-memory store and returns it.</summary>
    public static PreferencesStore ResetForTests()
    {
        s_current = PreferencesStore.InMemory();
        return s_current;
    }

    public static int GetInt(string key, int defaultValue = 0) => s_current.GetInt(key, defaultValue);

    public static void SetInt(string key, int value) => s_current.SetInt(key, value);

    public static float GetFloat(string key, float defaultValue = 0f) => s_current.GetFloat(key, defaultValue);

    public static void SetFloat(string key, float value) => s_current.SetFloat(key, value);

    public static string GetString(string key, string defaultValue = "") => s_current.GetString(key, defaultValue);

    public static void SetString(string key, string value) => s_current.SetString(key, value);

    /// <summary>Stores the text the characters spell without making a string of them (<see cref="PreferencesStore.SetString(string, ReadOnlySpan{char})"/>).</summary>
    public static void SetString(string key, ReadOnlySpan<char> value) => s_current.SetString(key, value);

    public static bool HasKey(string key) => s_current.HasKey(key);

    public static void DeleteKey(string key) => s_current.DeleteKey(key);

    public static void DeleteAll() => s_current.DeleteAll();

    public static void Flush() => s_current.Flush();
}
