using System.ComponentModel;
using System.Diagnostics;
using Shunt.Engine.Persistence;

namespace Shunt.Engine.Services;

/// <summary>
/// Opens web addresses in the system browser. Only absolute http and https addresses pass, and
/// the address goes to the platform's opener as a single argument with no shell in between, so
/// nothing in it can be read as a command.
/// </summary>
public static class Browser
{
    private static Func<ProcessStartInfo, bool> s_start = StartProcess;

    /// <summary>Replaces the process start, for tests; null restores the real one.</summary>
    public static void UseProcessStarter(Func<ProcessStartInfo, bool>? start) => s_start = start ?? StartProcess;

    public static void ResetForTests() => s_start = StartProcess;

    /// <summary>True when the address was accepted and the opener started.</summary>
    public static bool Open(string url) => Open(url, HostPlatforms.Current);

    internal static bool Open(string url, HostPlatform platform)
    {
        if (!TryParseWebAddress(url, out Uri? uri))
        {
            return false;
        }
        ProcessStartInfo start = CreateStartInfo(uri.AbsoluteUri, platform);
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
