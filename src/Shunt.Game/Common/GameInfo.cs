using System.Reflection;

namespace Shunt.Game;

/// <summary>Facts about the build a player runs, for the help text and the settings panel.</summary>
public static class GameInfo
{
    /// <summary>The release number ("1.0.0"), as the build stamped it, without the commit suffix.</summary>
    public static string Version { get; } = ReadVersion();

    private static string ReadVersion()
    {
        var assembly = typeof(GameInfo).Assembly;
        string? stamped = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrEmpty(stamped))
            return assembly.GetName().Version?.ToString(3) ?? "0.0.0";
        int plus = stamped.IndexOf('+');
        return plus >= 0 ? stamped[..plus] : stamped;
    }
}
