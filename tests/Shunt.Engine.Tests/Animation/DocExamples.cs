using System.Text.RegularExpressions;
using Shunt.Engine.Tests.Assets;

namespace Shunt.Engine.Tests.Animation;

internal static class DocExamples
{
    /// <summary>Writes every file of docs/assets.md marked with an "example:" comment into <paramref name="assets"/>.</summary>
    public static void WriteTo(AssetFolder assets)
    {
        string doc = File.ReadAllText(Path.Combine(RepoPaths.FindRoot(), "docs", "assets.md"));
        foreach (Match m in Regex.Matches(doc, @"<!-- example: (?<name>\S+) -->\s*```json\n(?<body>.*?)```", RegexOptions.Singleline))
            assets.Write(m.Groups["name"].Value, m.Groups["body"].Value);
    }
}
