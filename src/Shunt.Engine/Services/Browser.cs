using System.ComponentModel;
using System.Diagnostics;

namespace Shunt.Engine;

/// <summary>
/// Opens web addresses in the system browser, and the one document the game ships to be read
/// that way (<see cref="PRIVACY_DOCUMENT"/>). Only absolute http and https addresses and exactly
/// that document's path pass, and what is opened goes to the platform's opener as a single
/// argument with no shell in between, so nothing in it can be read as a command.
/// </summary>
public static class Browser
{
    /// <summary>The privacy policy, shipped beside the executable; its path relative to the program's folder.</summary>
    public const string PRIVACY_DOCUMENT = "docs/PRIVACY.md";

    private static Func<ProcessStartInfo, bool> s_start = StartProcess;
    private static string? s_programFolder;

    /// <summary>Replaces the process start, for tests; null restores the real one.</summary>
    public static void UseProcessStarter(Func<ProcessStartInfo, bool>? start) => s_start = start ?? StartProcess;

    /// <summary>Where the shipped document is looked for, for tests; null restores the executable's folder.</summary>
    public static void UseProgramFolder(string? folder) => s_programFolder = folder;

    public static void ResetForTests()
    {
        s_start = StartProcess;
        s_programFolder = null;
    }

    /// <summary>True when the address was accepted and the opener started.</summary>
    public static bool Open(string url) => Open(url, HostPlatforms.Current);

    internal static bool Open(string url, HostPlatform platform)
    {
        string address;
        if (TryParseWebAddress(url, out Uri? uri))
        {
            address = uri.AbsoluteUri;
        }
        else if (TryShippedDocument(url, out string? document))
        {
            address = new Uri(document).AbsoluteUri;
        }
        else
        {
            return false;
        }
        ProcessStartInfo start = CreateStartInfo(address, platform);
        try
        {
            return s_start(start);
        }
        // Everything Process.Start is documented to throw (ObjectDisposedException is an
        // InvalidOperationException, ArgumentNullException an ArgumentException): no opener is no reason to stop.
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException
            or ArgumentException or PlatformNotSupportedException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// Where <paramref name="url"/> leads, for a player who must go there without the opener: the
    /// web address, or the shipped document's full path; <paramref name="missing"/> is true when
    /// that document is not there.
    /// </summary>
    public static string Where(string url, out bool missing)
    {
        missing = false;
        if (TryParseWebAddress(url, out Uri? uri))
            return uri.AbsoluteUri;
        if (!string.Equals(url, PRIVACY_DOCUMENT, StringComparison.Ordinal))
            return url;
        if (TryShippedDocument(url, out string? full))
            return full;
        missing = true;
        return Path.GetFullPath(Path.Combine(s_programFolder ?? AppContext.BaseDirectory, PRIVACY_DOCUMENT));
    }

    internal static bool TryParseWebAddress(string? url, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrEmpty(url))
        {
            return false;
        }
        foreach (char c in url)
        {
            // Uri silently drops or escapes some of these; an address that carries them is not one we wrote.
            if (char.IsControl(c) || char.IsWhiteSpace(c))
            {
                return false;
            }
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? parsed)
            || (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps)
            || string.IsNullOrEmpty(parsed.Host))
        {
            return false;
        }
        uri = parsed;
        return true;
    }

    /// <summary>
    /// The full path of the shipped document when <paramref name="path"/> names exactly it and it
    /// is a plain file in the program's folder; any other path, however it is spelt, is refused.
    /// </summary>
    internal static bool TryShippedDocument(string? path, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out string? fullPath)
    {
        fullPath = null;
        if (!string.Equals(path, PRIVACY_DOCUMENT, StringComparison.Ordinal))
        {
            return false;
        }
        string folder = s_programFolder ?? AppContext.BaseDirectory;
        string full = Path.GetFullPath(Path.Combine(folder, PRIVACY_DOCUMENT));
        try
        {
            var info = new FileInfo(full);
            if (!info.Exists || (info.Attributes & (FileAttributes.Directory | FileAttributes.ReparsePoint | FileAttributes.Device)) != 0)
            {
                return false;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
        fullPath = full;
        return true;
    }

    internal static ProcessStartInfo CreateStartInfo(string address, HostPlatform platform)
    {
        var start = new ProcessStartInfo { UseShellExecute = false };
        switch (platform)
        {
            case HostPlatform.Windows:
                // The URL protocol handler of the system, reached without cmd.exe.
                start.FileName = "rundll32.exe";
                start.ArgumentList.Add("url.dll,FileProtocolHandler");
                break;
            case HostPlatform.MacOS:
                start.FileName = "open";
                break;
            default:
                start.FileName = "xdg-open";
                break;
        }
        start.ArgumentList.Add(address);
        return start;
    }

    private static bool StartProcess(ProcessStartInfo start)
    {
        using Process? process = Process.Start(start);
        return process is not null;
    }
}
