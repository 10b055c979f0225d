using System.Text.RegularExpressions;
using Shunt.Engine.Tests.Persistence;

namespace Shunt.Engine.Tests.Assets;

/// <summary>A scratch resource root, made current for the test and restored after it.</summary>
internal sealed class AssetFolder : FreshStart
{
    private readonly TempFolder _dir = new();

    public AssetFolder()
    {
        Resources.SetRoot(_dir.Path);
        HookLog.s_log.Clear();
    }

    public string Root => _dir.Path;

    /// <summary>Writes a file; single quotes in <paramref name="text"/> stand for double quotes, to keep fixtures readable.</summary>
    public void Fixture(string relative, string text) => Write(relative, text.Replace('\'', '"'));

    public void Write(string relative, string text)
    {
        string full = Path.Combine(_dir.Path, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    /// <summary>Writes every file of docs/assets.md that is marked with a "file:" comment.</summary>
    public int WriteDocumentedExample()
    {
        string doc = File.ReadAllText(Path.Combine(RepoPaths.FindRoot(), "docs", "assets.md"));
        int count = 0;
        foreach (Match m in Regex.Matches(doc, @"<!-- file: (?<name>\S+) -->\s*```json\n(?<body>.*?)```", RegexOptions.Singleline))
        {
            Write(m.Groups["name"].Value, m.Groups["body"].Value);
            count++;
        }
        return count;
    }

    protected override void Cleanup()
    {
        _dir.Dispose();
    }
}
