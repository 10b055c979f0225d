namespace Shunt.Engine;

internal static class HostPlatforms
{
    /// <summary>Every Unix that is not macOS follows the freedesktop conventions.</summary>
    public static HostPlatform Current =>
        OperatingSystem.IsWindows() ? HostPlatform.Windows
        : OperatingSystem.IsMacOS() ? HostPlatform.MacOS
        : HostPlatform.Linux;
}
