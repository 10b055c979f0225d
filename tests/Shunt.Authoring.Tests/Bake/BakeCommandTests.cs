/*
 * Drives the bake command end to end: scratch files go in through RunTool, and the tests judge it
 * by exit code, output, error text and the bytes left on disk. Baking fills in a path's
 * m_totalLength and m_lengths from its waypoints, while --check only reports files where that is
 * still to be done. The exit codes expected are 0 for success, 1 for files refused or not baked,
 * and 2 for wrong arguments.
 */
namespace Shunt.Authoring.Tests.Bake;

public class BakeCommandTests : ToolTest
{
    /// <summary>
    /// One waypoint, where a path needs two. The report calls it 'Bad/T': the file name without its
    /// extension, then the child's name.
    /// </summary>
    private const string Broken = """{ "children": [ { "name": "T", "components": [ { "type": "PathData", "fields": { "m_points": [[0, 0, 0]] } } ] } ] }""";

    /// <summary>
    /// Already in baked form: waypoints 2 apart make one segment of length 2 and a total of 2, so
    /// the command must leave the text as it is.
    /// </summary>
    private const string Baked = """{ "components": [ { "type": "PathData", "fields": { "m_points": [[0, 0, 0], [2, 0, 0]], "m_totalLength": 2, "m_lengths": [2] } } ] }""";

    private static (int Code, string Output, string Error) Run(params string[] args) => RunTool(["bake", .. args]);

    [Fact]
    public void A_folder_is_baked_file_by_file_and_a_broken_file_is_reported_and_left_alone()
    {
        using var folder = new ScratchFolder();
        string good = folder.Write("Levels/A/Good.prefab.json", PrefabBakeTests.Level);
        string bad = folder.Write("Levels/Bad.prefab.json", Broken);
        string done = folder.Write("Levels/Done.prefab.json", Baked);
        // Not counted, since its name does not end in .prefab.json: the summary says 3 files. The
        // 3 paths are two in Good and one in Done; the refused path is left out.
        folder.Write("Levels/notes.json", "not a prefab");
        string levels = Path.Combine(folder.Root, "Levels");

        var (code, output, error) = Run(levels);

        Assert.Equal(1, code);
        Assert.Equal($"{bad.Replace('\\', '/')}: path 'Bad/T': a path needs at least 2 waypoints in m_points, found 1\n", error.Replace("\r", ""));
        Assert.Contains("baked " + good.Replace('\\', '/') + " (2 paths)", output);
        Assert.Contains("bake: 3 files, 3 paths; 1 rewritten, 1 refused", output);
        Assert.Equal(Broken, File.ReadAllText(bad));
        Assert.Equal(Baked, File.ReadAllText(done));
        Assert.NotEqual(PrefabBakeTests.Level, File.ReadAllText(good));
        Assert.Empty(Directory.GetFiles(folder.Root, "*.writing", SearchOption.AllDirectories));

        File.Delete(bad);
        // With the broken file gone, --check passes only if the rewritten file counts as baked.
        Assert.Equal(0, Run("--check", levels).Code);
    }

    [Fact]
    public void Check_reports_an_unbaked_file_without_writing_it()
    {
        using var folder = new ScratchFolder();
        string file = folder.Write("Level.prefab.json", PrefabBakeTests.Level);

        var (code, output, error) = Run("--check", file);

        Assert.Equal(1, code);
        Assert.Contains("Level.prefab.json: not baked (2 paths)", error);
        Assert.Contains("bake: 1 files, 2 paths; 1 not baked, 0 refused", output);
        Assert.Equal(PrefabBakeTests.Level, File.ReadAllText(file));
    }

    [Theory]
    [InlineData(new string[0], 2, "no files or folders given")]
    [InlineData(new[] { "--loud", "x" }, 2, "unknown argument '--loud'")]
    [InlineData(new[] { "no/such/place" }, 2, "no such file or folder 'no/such/place'")]
    [InlineData(new[] { "--help" }, 0, "--check")]
    public void Bad_arguments_are_usage_errors(string[] args, int code, string expected)
    {
        var result = Run(args);

        Assert.Equal(code, result.Code);
        Assert.Contains(expected, code == 0 ? result.Output : result.Error);
    }
}
