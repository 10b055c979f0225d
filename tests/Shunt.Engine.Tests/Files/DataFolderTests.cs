/*
 * Checks which folder DataFolder.Locate picks and that DataFolder.Resolve creates the one it is
 * given. Locate takes the environment lookup, platform, home and local application data folder as
 * arguments, so the rules of each platform can be checked on any machine without changing its
 * settings.
 */
using Shunt.Engine.Tests.Persistence;

namespace Shunt.Engine.Tests.Files;

public sealed class DataFolderTests
{
    /// <summary>
    /// A non-empty override wins, while an empty one counts as none. On Linux a relative, empty or
    /// unset XDG_DATA_HOME falls back to a path under the home folder; the macOS row ignores the
    /// variable.
    /// </summary>
    [Theory]
    [InlineData(HostPlatform.Linux, "/given/dir", "/xdg", "/given/dir")]
    [InlineData(HostPlatform.Linux, null, "/xdg", "/xdg/shunt")]
    [InlineData(HostPlatform.Linux, "", "/xdg", "/xdg/shunt")]
    [InlineData(HostPlatform.Linux, null, "relative/xdg", "/home/u/.local/share/shunt")]
    [InlineData(HostPlatform.Linux, null, "", "/home/u/.local/share/shunt")]
    [InlineData(HostPlatform.Linux, null, null, "/home/u/.local/share/shunt")]
    [InlineData(HostPlatform.MacOS, null, "/xdg", "/home/u/Library/Application Support/Shunt")]
    [InlineData(HostPlatform.Windows, null, null, "/local/app/data/Shunt")]
    [InlineData(HostPlatform.Windows, "/given/dir", null, "/given/dir")]
    internal void The_folder_follows_the_override_then_the_platform_rules(
        HostPlatform platform, string? overrideDir, string? xdgDataHome, string expected)
    {
        string folder = DataFolder.Locate(
            overrideDir,
            name => name == "XDG_DATA_HOME" ? xdgDataHome : null,
            platform,
            "/home/u",
            "/local/app/data");
        // On Windows GetFullPath gives a path such as /xdg/shunt a drive and backslashes, so the
        // expected value goes through it too.
        Assert.Equal(Path.GetFullPath(expected), folder);
    }

    [Fact]
    public void A_relative_override_is_taken_from_the_working_folder()
    {
        Assert.Equal(
            Path.Combine(Environment.CurrentDirectory, "saves"),
            DataFolder.Locate("saves", _ => null, HostPlatform.Linux, "/home/u", ""));
    }

    [Fact]
    public void Without_a_home_the_error_asks_for_an_override()
    {
        // With no override, no XDG_DATA_HOME and an empty home, no Linux rule is left to apply.
        var error = Assert.Throws<IOException>(() => DataFolder.Locate(null, _ => null, HostPlatform.Linux, "", ""));
        Assert.Equal("Cannot find a data folder: HOME is not set; pass --data-dir.", error.Message);
    }

    [Fact]
    public void Resolve_creates_the_folder()
    {
        using var scratch = new TempFolder();
        // Two levels are missing, so Resolve has to create the parent as well.
        string target = Path.Combine(scratch.Path, "a", "b");
        Assert.Equal(target, DataFolder.Resolve(target));
        Assert.True(Directory.Exists(target));
    }
}
