/*
 * Checks which addresses the browser helper agrees to open and how it hands them to the platform's
 * opener program. The process starter is replaced by one that records the start information, so no
 * real program is launched. Refusals are proved by a false result together with an empty record.
 * The policy document tests build a temporary program folder and delete it afterwards.
 */
using System.ComponentModel;
using System.Diagnostics;

namespace Shunt.Engine.Tests.Services;

public sealed class BrowserTests : FreshStart
{
    private readonly List<ProcessStartInfo> m_started = [];

    /// <summary>
    /// Returning true reports a successful start, so a false result from Open in tests that keep
    /// this starter comes from its own checks. Each test case gets a new instance and so an empty
    /// list.
    /// </summary>
    public BrowserTests() => Browser.UseProcessStarter(start =>
    {
        m_started.Add(start);
        return true;
    });


    /// <summary>
    /// The cases cover other schemes in any letter case, relative and scheme-less addresses, a
    /// missing host, and spaces or line breaks that a lenient parser might trim or escape. The last
    /// one starts with dashes, which an opener could read as an option.
    /// </summary>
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

    /// <summary>
    /// The opener receives the normalised address, not the typed text: the scheme and host are
    /// lower-cased and an empty path becomes "/". Backticks, bars, double quotes and angle brackets
    /// are percent-encoded, but $( ) and ; stay as they are, so it matters that no shell parses the
    /// argument.
    /// </summary>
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
        // The address is the last argument because an opener may need arguments of its own before
        // it.
        Assert.Equal(argument, start.ArgumentList[^1]);
        // ProcessStartInfo accepts either Arguments or ArgumentList, not both, so the string form
        // must stay empty.
        Assert.Equal("", start.Arguments);
    }

    /// <summary>
    /// The path is matched as exact text. "docs/../docs/PRIVACY.md" leads to the same file and is
    /// still refused, as is a different letter case, even where the file system ignores case.
    /// </summary>
    [Theory]
    [InlineData("docs/PRIVACY.md", true)]
    [InlineData("docs/../docs/PRIVACY.md", false)]
    [InlineData("./docs/PRIVACY.md", false)]
    [InlineData("docs/privacy.md", false)]
    [InlineData("docs/OTHER.md", false)]
    [InlineData("file:///etc/passwd", false)]
    public void The_shipped_policy_is_the_one_file_that_opens_and_only_under_its_own_name(string path, bool opens)
    {
        string program = Path.Combine(Path.GetTempPath(), "shunt-program-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(program, "docs"));
        File.WriteAllText(Path.Combine(program, "docs", "PRIVACY.md"), "# privacy");
        // This file really exists, so its refusal comes from the name and not from a missing file.
        File.WriteAllText(Path.Combine(program, "docs", "OTHER.md"), "# other");
        Browser.UseProgramFolder(program);
        try
        {
            Assert.Equal(opens, Browser.Open(path));
            // The document is passed on as an absolute file address, although a file address given
            // by the caller is refused.
            if (opens)
                Assert.Equal(new Uri(Path.Combine(program, "docs", "PRIVACY.md")).AbsoluteUri, Assert.Single(m_started).ArgumentList[^1]);
            else
                Assert.Empty(m_started);
        }
        finally
        {
            Directory.Delete(program, recursive: true);
        }
    }

    [Fact]
    public void The_policy_is_refused_when_it_is_missing_or_not_a_plain_file()
    {
        string program = Path.Combine(Path.GetTempPath(), "shunt-program-" + Guid.NewGuid().ToString("N"));
        Browser.UseProgramFolder(program);
        Directory.CreateDirectory(Path.Combine(program, "docs"));
        try
        {
            // The docs folder exists but the document does not. The next step creates a directory
            // under the document's name, so a check for mere existence would not be enough.
            Assert.False(Browser.Open(Browser.PRIVACY_DOCUMENT));
            Directory.CreateDirectory(Path.Combine(program, "docs", "PRIVACY.md"));
            Assert.False(Browser.Open(Browser.PRIVACY_DOCUMENT));
            Assert.Empty(m_started);
        }
        finally
        {
            Directory.Delete(program, recursive: true);
        }
    }

    /// <summary>
    /// The platform is passed in, so all three openers are checked on whichever system runs the
    /// tests. On Windows the handler argument must come before the address.
    /// </summary>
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
        // "not started" takes the default arm and returns false without throwing; the other names
        // each throw their exception from inside the starter, and Open must turn it into false.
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
