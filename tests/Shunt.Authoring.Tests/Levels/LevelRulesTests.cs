using System.Text.RegularExpressions;
using Shunt.Engine;
using Shunt.Game;

namespace Shunt.Authoring.Tests.Levels;

/// <summary>
/// Every level of the game, one test case each: its stored solution still wins within the
/// budget, it passes the game's load-time checks, and it frames on a phone-shaped screen through
/// the main camera. The full search (`solve --check`) runs as its own step.
/// </summary>
public partial class LevelRulesTests : FreshStart
{
    private static readonly string s_assets = RepoPaths.Assets(RepoPaths.FindRoot());

    /// <summary>
    /// Group 1 captures the path without its quotes, and assets outside Levels/ do not match.
    /// </summary>
    [GeneratedRegex("\"asset\"\\s*:\\s*\"(Levels/[^\"]+)\"")]
    private static partial Regex LevelAsset();

    /// <summary>The game scene's level list, read from the scene file so each level is a case of its own.</summary>
    public static TheoryData<int, string> Levels()
    {
        var data = new TheoryData<int, string>();
        string scene = File.ReadAllText(Path.Combine(s_assets, "Scenes", "Game.prefab.json"));
        // Numbers start at 1 and follow the order of the matches in the scene text, so moving a
        // level there renumbers its case.
        int number = 0;
        foreach (Match m in LevelAsset().Matches(scene))
            data.Add(++number, m.Groups[1].Value);
        return data;
    }

    /// <summary>
    /// The session is opened before the load, and the returned level is the loaded template rather
    /// than a running copy.
    /// </summary>
    private static (LevelSession Session, GameObject Level) Open(string path)
    {
        var session = LevelSession.Open(s_assets);
        var level = Resources.Load<GameObject>(path);
        Assert.True(level is not null, $"{path}: no such level");
        return (session, level!);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_stored_solution_wins_within_the_budget(int number, string path)
    {
        var (session, level) = Open(path);
        var solution = LevelSolution.Read(LevelSolution.FileOf(s_assets, path));
        int failStep = level.GetComponent<LevelInfo>()!.failStep;

        // Check returns null when the taps win, otherwise the reason, which goes into the message
        // below.
        string? failed = new LevelSolver(session, level).Check(solution.Taps);

        Assert.True(failed is null, $"level {number} ({path}): {failed}");
        Assert.True(solution.Moves <= failStep, $"level {number} ({path}): the solution takes {solution.Moves} moves, the budget is {failStep}");
        // Together with the line above this keeps the budget in a window: no smaller than the
        // solution's moves, and at most MAX_SPARE_MOVES larger.
        Assert.True(failStep - solution.Moves <= ValidateCommand.MAX_SPARE_MOVES, $"level {number} ({path}): {failStep - solution.Moves} moves to spare");
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_level_loads_clean_and_frames_between_the_bars(int number, string path)
    {
        var (session, level) = Open(path);
        // The load-time check takes the template, while the framing check below needs the camera
        // and the level object that Load sets up.
        var problems = LevelCheck.Check(level, $"assets/{path}.prefab.json");

        session.Load(level);
        // Framing results only mean something at the size LevelFraming assumes, so the screen is
        // confirmed before it is measured.
        Assert.Equal(LevelFraming.SCREEN_WIDTH, Screen.Width);
        Assert.Equal(LevelFraming.SCREEN_HEIGHT, Screen.Height);
        problems.AddRange(LevelFraming.Problems(session.Camera, session.LevelObject));

        Assert.True(problems.Count == 0, $"level {number} ({path}):\n" + string.Join("\n", problems));
    }

    // Trains stand on both sides of some boards, so a tunnel's cut plane may face any way: each
    // must face into its own tunnel, and none may hide a piece that stands on the board.
    [Theory]
    [MemberData(nameof(Levels))]
    public void Cut_planes_face_into_their_tunnels_and_hide_nothing_on_the_board(int number, string path)
    {
        var (session, level) = Open(path);
        session.Load(level);
        var root = session.LevelObject;
        var planes = new List<(System.Numerics.Vector4 Pos, System.Numerics.Vector4 Plane)>();
        foreach (var marker in root.GetComponentsInChildren<PlaneTransport>())
        {
            marker.GetInfo(out var pos, out var plane);
            planes.Add((pos, plane));
        }
        var problems = new List<string>();
        foreach (var cave in root.GetComponentsInChildren<PathCave>())
        {
            var at = cave.Transform.LocalPosition;
            var nearest = planes.MinBy(p => System.Numerics.Vector3.DistanceSquared(new(p.Pos.X, p.Pos.Y, p.Pos.Z), at));
            // The first three plane components are its normal. For unit vectors a dot product of
            // 0.9 allows about 26 degrees between the normal and the tunnel's forward direction.
            var normal = new System.Numerics.Vector3(nearest.Plane.X, nearest.Plane.Y, nearest.Plane.Z);
            if (planes.Count == 0 || System.Numerics.Vector3.Dot(normal, cave.Transform.Forward) < 0.9f)
                problems.Add($"'{cave.GameObject.Name}': the nearest cut plane does not face into its tunnel");
        }
        foreach (var piece in root.GetComponentsInChildren<PathInteract>())
        {
            // PathCave is itself a PathInteract, and tunnels were judged by the loop above.
            if (piece is PathCave)
                continue;
            var p = piece.Transform.LocalPosition;
            foreach (var (pos, plane) in planes)
            {
                // Pos.W is compared with a squared distance, so it acts as a squared radius: a W
                // of 4 reaches 2 units.
                bool near = System.Numerics.Vector3.DistanceSquared(new(pos.X, pos.Y, pos.Z), p) < pos.W;
                // A positive result means the hidden side. With plane (0, 0, 1, -5), a piece at z
                // = 6 gives 1 and is reported, while one at z = 4 gives -1 and is not.
                if (near && plane.X * p.X + plane.Y * p.Y + plane.Z * p.Z + plane.W > 0)
                    problems.Add($"'{piece.GameObject.Name}': hidden by a cut plane at ({pos.X:0.##}, {pos.Z:0.##})");
            }
        }
        Assert.True(problems.Count == 0, $"level {number} ({path}):\n" + string.Join("\n", problems));
    }

    [Fact]
    public void The_list_teaches_each_device_where_its_tutorial_does()
    {
        var session = LevelSession.Open(s_assets);
        var levels = session.SceneLevels.ToList();
        Assert.Equal(50, levels.Count);
        int firstSignal = 0, firstOre = 0, firstGate = 0;
        for (int i = 0; i < levels.Count; i++)
        {
            var level = levels[i]!;
            if (firstGate == 0 && level.GetComponentsInChildren<PathObstacle_Switch>().Count > 0)
                firstGate = i + 1;
            if (firstSignal == 0 && level.GetComponentsInChildren<PathSignal>().Count > 0)
                firstSignal = i + 1;
            if (firstOre == 0 && level.GetComponentsInChildren<PathOreSeeker>().Count > 0)
                firstOre = i + 1;
        }
        Assert.Equal((3, 11, 21), (firstGate, firstSignal, firstOre));

        var three = Assert.IsType<LevelInfo_3>(levels[2]!.GetComponent<LevelInfo>());
        Assert.NotNull(three.guideSeeker);
        Assert.NotEmpty(levels[2]!.GetComponentsInChildren<PathSwitch>());

        // Level 3's finger is on a carriage whose way runs over the pad; level 11's on one the
        // signal holds, so the tap it asks for shows the signal at work.
        session.Load(levels[2]!);
        var guide3 = session.Manager.CurLevelInfo is LevelInfo_3 { guideSeeker: { } g3 } ? g3 : throw new Xunit.Sdk.XunitException("level 3 names no guide carriage");
        Assert.Contains(session.LevelObject.GetComponentsInChildren<PathSwitch>(), pad => pad.curPath == guide3.curPath && pad.curDistance > guide3.curDistance);

        session.Load(levels[10]!);
        var eleven = Assert.IsType<LevelInfo_3>(session.Manager.CurLevelInfo);
        var held = eleven.guideSeeker ?? throw new Xunit.Sdk.XunitException("level 11 names no guide carriage");
        Assert.NotEmpty(levels[10]!.GetComponentsInChildren<PathSignal>());
        Assert.Equal(LevelSession.TapOutcome.Refused, session.Tap(held));
        Assert.False(held.IsMoving || held.IsFinish);

        var twentyOne = Assert.IsType<LevelInfo_21>(levels[20]!.GetComponent<LevelInfo>());
        Assert.IsType<PathOreSeeker>(twentyOne.guideSeeker);
        Assert.NotEmpty(levels[20]!.GetComponentsInChildren<PathObstacle_Pickable>());
    }
}
