namespace Shunt.Engine;

/// <summary>
/// Where the preferences and the analytics log live: the <c>--data-dir</c> override when given,
/// otherwise <c>$XDG_DATA_HOME/shunt</c>, else <c>~/.local/share/shunt</c>; on macOS
/// <c>~/Library/Application Support/Shunt</c> and on Windows <c>%LOCALAPPDATA%\Shunt</c>.
/// </summary>
public static class DataFolder
{
    /// <summary>Finds the data folder and creates it when missing; returns its full path.</summary>
    /// <exception cref="IOException">The folder cannot be found or created; the message names it.</exception>
    public static string Resolve(string? overrideDir)
    {
        string folder = Locate(
            overrideDir,
            Environment.GetEnvironmentVariable,
            HostPlatforms.Current,
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
            Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData));
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"Cannot create the data folder {folder}: {e.Message}", e);
        }
        return folder;
    }

    internal static string Locate(
        string? overrideDir,
        Func<string, string?> environment,
        HostPlatform platform,
        string home,
        string localAppData)
    {
        if (!string.IsNullOrWhiteSpace(overrideDir))
        {
            return Path.GetFullPath(overrideDir);
        }
        switch (platform)
        {
            case HostPlatform.Windows:
                return Path.Combine(Require(localAppData, "LOCALAPPDATA"), "Shunt");
            case HostPlatform.MacOS:
                return Path.Combine(Require(home, "HOME"), "Library", "Application Support", "Shunt");
            default:
                // The XDG base directory rules say a relative value is to be ignored.
                string? xdg = environment("XDG_DATA_HOME");
                if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
                {
                    return Path.Combine(xdg, "shunt");
                }
                return Path.Combine(Require(home, "HOME"), ".local", "share", "shunt");
        }
    }

    private static string Require(string folder, string variable)
    {
        if (string.IsNullOrEmpty(folder))
        {
            throw new IOException($"Cannot find a data folder: {variable} is not set; pass --data-dir.");
        }
        return folder;
    }
}
