using System.ComponentModel;
using System.Diagnostics;
using Shunt.Engine.Persistence;
using Shunt.Engine.Services;

namespace Shunt.Engine.Tests.Services;

public sealed class BrowserTests : IDisposable
{
    private readonly List<ProcessStartInfo> m_started = [];

    public BrowserTests() => Browser.UseProcessStarter(start =>
    {
        m_started.Add(start);
        return true;
    });

    public void Dispose() => Browser.ResetForTests();

    [Theory]
    [InlineData("")]
    [InlineData("javascript:alert(1)")]
    [InlineData("JavaScript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://example.com/x")]
    [InlineData("mailto:a@example.com")]
    [InlineData("/privacy.html")]
    [InlineData("privacy.html")]
    [InlineData("//example.com/privacy")]
    [InlineData("example.com")]
    [InlineData("https://")]
    [InlineData("https://example.com/a b")]
    [InlineData(" https://example.com/")]
    [InlineData("https://example.com/\n; rm -rf ~")]
    [InlineData("--help https://example.com/")]
    public void Anything_but_an_absolute_web_address_is_refused(string url)
    {
        Assert.False(Browser.Open(url));
        Assert.Empty(m_started);
    }

    [Theory]
    [InlineData("https://example.com/privacy", "https://example.com/privacy")]
    [InlineData("HTTP://Example.COM", "http://example.com/")]
    [InlineData("https://example.com/p?a=1&b=$(id);`id`|x'y'", "https://example.com/p?a=1&b=$(id);%60id%60%7Cx'y'")]
    [InlineData("https://example.com/\"quoted\"<x>", "https://example.com/%22quoted%22%3Cx%3E")]
    public void A_web_address_goes_to_the_opener_as_one_argument_without_a_shell(string url, string argument)
    {
        Assert.True(Browser.Open(url));

        ProcessStartInfo start = Assert.Single(m_started);
        Assert.False(start.UseShellExecute);
        Assert.Equal(argument, start.ArgumentList[^1]);
        Assert.Equal("", start.Arguments);
    }

    [Theory]
    [InlineData(HostPlatform.Linux, "xdg-open", new string[0])]
    [InlineData(HostPlatform.MacOS, "open", new string[0])]
    [InlineData(HostPlatform.Windows, "rundll32.exe", new[] { "url.dll,FileProtocolHandler" })]
    internal void Each_platform_uses_its_own_opener(HostPlatform platform, string fileName, string[] leadingArguments)
    {
        Assert.True(Browser.Open("https://example.com/", platform));

        ProcessStartInfo start = Assert.Single(m_started);
        Assert.Equal(fileName, start.FileName);
        Assert.Equal([.. leadingArguments, "https://example.com/"], start.ArgumentList);
    }

    // Everything the process start is documented to throw reads as "not opened".
    [Theory]
    [InlineData("missing opener")]
    [InlineData("invalid operation")]
    [InlineData("disposed")]
    [InlineData("file not found")]
    [InlineData("null argument")]
    [InlineData("platform not supported")]
    [InlineData("not started")]
    public void A_failing_opener_reads_as_not_opened(string failure)
    {
        Browser.UseProcessStarter(_ => failure switch
        {
            "missing opener" => throw new Win32Exception(2, "No such file or directory"),
            "invalid operation" => throw new InvalidOperationException("No file name was specified."),
            "disposed" => throw new ObjectDisposedException("Process"),
            "file not found" => throw new FileNotFoundException("xdg-open"),
            "null argument" => throw new ArgumentNullException("startInfo"),
            "platform not supported" => throw new PlatformNotSupportedException("Process.Start"),
            _ => false,
        });
        Assert.False(Browser.Open("https://example.com/"));
    }
}
