namespace Shunt.Engine;

/// <summary>
/// An authored asset could not be read. The message always starts with the file (its path under
/// the resource root, extension included), then the place inside it when there is one, then what
/// was expected: <c>Levels/Level001.prefab.json: object 'Level001/Track', component PathData, field 'm_points': expected …</c>.
/// </summary>
public sealed class AssetLoadException : Exception
{
    public AssetLoadException(string file, string place, string problem, Exception? inner = null)
        : base(Compose(file, place, problem), inner)
    {
        File = file;
        Place = place;
        Problem = problem;
    }

    /// <summary>The file, relative to the resource root, with its extension ("UIPanel/MainPanel.prefab.json").</summary>
    public string File { get; }

    /// <summary>Where inside the file ("object 'MainPanel/Title', component Label, field 'text'"); empty for the file as a whole.</summary>
    public string Place { get; }

    /// <summary>What was wrong and what was expected instead.</summary>
    public string Problem { get; }

    private static string Compose(string file, string place, string problem) =>
        place.Length == 0 ? $"{file}: {problem}" : $"{file}: {place}: {problem}";
}
