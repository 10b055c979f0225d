/*
 * Tests LevelCheck, which lists a level's problems as messages, and the way GameManager uses it to
 * skip levels that cannot be played. Sound builds a level that passes; the fault tests spoil one
 * thing in it and expect exactly one message. Another test runs the check over the levels in the
 * assets folder. The last tests start a session through Play, which collects warnings, and look at
 * which level ends up loaded and what was reported.
 */
using System.Globalization;
using System.Numerics;
using Shunt.Engine;

namespace Shunt.Game.Tests.Level;

/// <summary>The check a level passes before it is played, and how the game goes round a level that fails it.</summary>
public class LevelCheckTests : FreshStart
{
    private static Vector3 Z(float z) => new(0, 0, z);

    /// <summary>A playable level with one of every piece the check looks at.</summary>
    private static CodeLevel Sound(string name = "L")
    {
        // The name becomes the root's name, and with it the start of each message: the file part
        // and the object path in \"L: L/Car: ...\" both come from it. Faults are made by finding
        // these pieces by name, so renaming one breaks the matching case and message.
        var level = new CodeLevel(name);
        var main = level.Path("Main", Vector3.Zero, Z(60));
        var side = level.Path("Side", new Vector3(8, 0, 0), new Vector3(8, 0, 60));
        level.End("End", main, 40f, 0);
        level.Carriage("Car", main, 10f, 0);
        level.Switch("Pad", main, 20f, 1);
        level.Gate("Gate", side, 30f, 1, open: true);
        level.Signal("Signal", side, 10f, 6f);
        level.OreHeap("Heap", side, 45f);
        return level;
    }

    /// <summary>
    /// Removes one component and leaves its object in place, so the check still visits the object
    /// and can miss the part.
    /// </summary>
    private static void Detach<T>(GameObject obj) where T : Component => EngineObject.Destroy(obj.GetComponent<T>());

    /// <summary>
    /// The first string picks a case in FaultIsNamed and the second is the full message expected. A
    /// new row needs a matching case there; without one the level stays sound, the check returns
    /// nothing and the row fails.
    /// </summary>
    public static TheoryData<string, string> Faults => new()
    {
        { "carriage without path", "L: L/Car: PathSeeker stands on no path (curPath)" },
        { "carriage on another level's path", "L: L/Car: PathSeeker stands on the path 'Other/Main', which is not part of this level" },
        { "carriage without box", "L: L/Car: PathSeeker has no BoxCollider, so nothing can tap or touch it" },
        { "pad without box", "L: L/Pad: PathSwitch has no BoxCollider, so no carriage can meet it" },
        { "no description", "L: L: the level root has no LevelInfo" },
        { "negative carriage colour", "L: L/Car: PathSeeker.typeIndex is -1; colours count from 0" },
        { "pad colour past its table", "L: L/Pad: PathSwitch.colorIndex is 3, past the 2 colours of matForTypes" },
        { "negative gate colour", "L: L/Gate: PathObstacle_Switch.colorIndex is -2; colours count from 0" },
        { "31 cut planes", "L: L: the level has 31 cut-plane markers (PlaneTransport); at most 30 are drawn" },
        { "signal without guard", "L: L/Signal: PathSignal has no guard box (signCollider)" },
        { "gate without arm", "L: L/Gate: PathObstacle_Switch has no arm collider (collider)" },
        { "tutorial level without its carriage", "L: L: LevelInfo_3.guideSeeker names no carriage" },
        // Levels that loaded without error and then stopped the game inside a frame.
        { "path of one point", "L: L/Side: PathData has 1 waypoints (m_points); a path needs at least 2" },
        { "total length far beyond its segments", "L: L/Side: PathData.m_totalLength is 1E+30, but its segments (m_lengths) add up to 60" },
        { "infinite total length", "L: L/Side: PathData.m_totalLength is Infinity; a path is longer than 0" },
        { "segment lengths missing", "L: L/Side: PathData has 0 segment lengths (m_lengths) for 2 waypoints; expected 1" },
        { "negative segment length", "L: L/Side: PathData.m_lengths[0] is -60; a length is finite and above 0" },
        { "waypoint not a number", "L: L/Side: PathData.m_points[1] is not a finite point" },
        { "two curves on one segment", "L: L/Curvy: PathData.m_bezierDatas[1].m_index is 0, the segment of m_bezierDatas[0] already; a segment has one curve" },
        { "curve past the last segment", "L: L/Curvy: PathData.m_bezierDatas[0].m_index is 2; the segments are 0 to 1" },
        { "curve with as many lengths as samples", "L: L/Curvy: PathData.m_bezierDatas[0] has 2 samples (m_bezierPoints) and 2 piece lengths (m_bezierLengths); a curve has at least 1 sample and one length more than samples" },
        { "curve pieces off its segment", "L: L/Curvy: PathData.m_bezierDatas[0]'s pieces (m_bezierLengths) add up to 30, but its segment m_lengths[0] is 10" },
        { "negative collider size", "L: L/Car: BoxCollider.size is <1.2, -1, 2.4>; a box is finite and at least 0 on every side" },
        { "two locomotives on one object", "L: L/End: the object carries 2 carriages or locomotives (PathSeeker, PathEnd); an object is one of them" },
        { "curve list missing", "L: L/Side: PathData.m_bezierDatas is null; a path without curves has an empty list" },
        { "curve missing", "L: L/Curvy: PathData.m_bezierDatas[1] is empty" },
        { "curve samples missing", "L: L/Curvy: PathData.m_bezierDatas[0] has 0 samples (m_bezierPoints) and 3 piece lengths (m_bezierLengths); a curve has at least 1 sample and one length more than samples" },
        { "carriage at no distance", "L: L/Car: PathSeeker.curDistance is NaN; a place on a path is a finite distance" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Each_fault_is_named_with_its_file_object_and_problem(string fault, string message)
    {
        // Messages read alike on every machine: numbers never take the decimal comma of the user's language.
        var culture = CultureInfo.CurrentCulture;
        // German writes 1.2 as 1,2, so a message built with the current culture, such as the one
        // for the collider size, would no longer match.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            FaultIsNamed(fault, message);
        }
        finally
        {
            // Restored even when an assertion throws, or later tests on this thread would run with
            // German formatting.
            CultureInfo.CurrentCulture = culture;
        }
    }

    /// <summary>
    /// Spoils one thing in a sound level and compares the whole list of messages, so a fault that
    /// also sets off a second message fails the test. Some cases therefore change two fields to
    /// keep the rest consistent.
    /// </summary>
    private void FaultIsNamed(string fault, string message)
    {
        var level = Sound();
        var root = level.Root;
        var car = root.Transform.Find("Car")!.GameObject;
        var side = root.Transform.Find("Side")!.GameObject.GetComponent<PathData>()!;
        switch (fault)
        {
            case "path of one point":
                // One waypoint has no segments, so the lengths are emptied too; otherwise their
                // number would be wrong as well.
                side.m_points = [side.m_points[0]];
                side.m_lengths = [];
                break;
            case "total length far beyond its segments":
                side.m_totalLength = 1e30f;
                break;
            case "infinite total length":
                side.m_totalLength = float.PositiveInfinity;
                break;
            case "segment lengths missing":
                // The two waypoints stay, so one length is expected. The total is still 60, and no
                // second message about the sum may appear.
                side.m_lengths = [];
                break;
            case "negative segment length":
                // The sum is now -60 against a total of 60, yet only the bad length is to be
                // named.
                side.m_lengths = [-60f];
                break;
            case "waypoint not a number":
                side.m_points = [side.m_points[0], new Vector3(8, float.NaN, 60)];
                break;
            case "two curves on one segment":
                Curvy(level).m_bezierDatas[1].m_index = 0;
                break;
            case "curve past the last segment":
                // Three waypoints make two segments, 0 and 1, so 2 is the first index out of
                // range.
                Curvy(level).m_bezierDatas[0].m_index = 2;
                break;
            case "curve with as many lengths as samples":
                // 5 + 5 still adds up to the segment's 10, so only the number of lengths is wrong:
                // two samples need three.
                Curvy(level).m_bezierDatas[0].m_bezierLengths = [5f, 5f];
                break;
            case "curve pieces off its segment":
                // Three lengths suit two samples, but they add up to 30 on a segment of 10.
                Curvy(level).m_bezierDatas[0].m_bezierLengths = [10f, 10f, 10f];
                break;
            case "negative collider size":
                car.GetComponent<BoxCollider>()!.size = new Vector3(1.2f, -1f, 2.4f);
                break;
            case "two locomotives on one object":
                // The object already carries a PathEnd. The second one gets a path of its own, so
                // that only the doubling is reported and not a missing path.
                root.Transform.Find("End")!.GameObject.AddComponent<PathEnd>().curPath = side;
                break;
            case "curve list missing":
                side.m_bezierDatas = null!;
                break;
            case "curve missing":
                Curvy(level).m_bezierDatas[1] = null!;
                break;
            case "curve samples missing":
                // A missing list is reported as 0 samples instead of throwing; the three lengths
                // are still there and appear in the message.
                Curvy(level).m_bezierDatas[0].m_bezierPoints = null!;
                break;
            case "carriage at no distance":
                car.GetComponent<PathSeeker>()!.curDistance = float.NaN;
                break;
            case "carriage without path":
                car.GetComponent<PathSeeker>()!.curPath = null;
                break;
            case "carriage on another level's path":
                // The path itself is sound and belongs to a second level, so the carriage is at
                // fault only because the path lies outside its own root.
                car.GetComponent<PathSeeker>()!.curPath = Sound("Other").Root.Transform.Find("Main")!.GameObject.GetComponent<PathData>();
                break;
            case "carriage without box":
                Detach<BoxCollider>(car);
                break;
            case "pad without box":
                Detach<BoxCollider>(root.Transform.Find("Pad")!.GameObject);
                break;
            case "no description":
                Detach<LevelInfo>(root);
                break;
            case "negative carriage colour":
                car.GetComponent<PathSeeker>()!.typeIndex = -1;
                break;
            case "pad colour past its table":
                var pad = root.Transform.Find("Pad")!.GameObject.GetComponent<PathSwitch>()!;
                // The table is set here so that its size is known: two colours allow 0 and 1, and
                // index 3 is past them.
                pad.matForTypes = [new Material(), new Material()];
                pad.colorIndex = 3;
                break;
            case "negative gate colour":
                root.Transform.Find("Gate")!.GameObject.GetComponent<PathObstacle_Switch>()!.colorIndex = -2;
                break;
            case "31 cut planes":
                // One more than the 30 that are drawn, the smallest number that must be reported.
                for (int i = 0; i < 31; i++)
                {
                    var marker = GameObject.CreateTemplate($"Cut{i}");
                    marker.Transform.SetParent(root.Transform, false);
                    marker.AddComponent<PlaneTransport>();
                }
                break;
            case "signal without guard":
                root.Transform.Find("Signal")!.GameObject.GetComponent<PathSignal>()!.signCollider = null;
                break;
            case "gate without arm":
                root.Transform.Find("Gate")!.GameObject.GetComponent<PathObstacle_Switch>()!.collider = null;
                break;
            case "tutorial level without its carriage":
                Detach<LevelInfo>(root);
                // The expected message names only the guide carriage, so LevelInfo_3 must also
                // count as the level's description in place of the one removed. Its guideSeeker is
                // left unset.
                root.AddComponent<LevelInfo_3>();
                break;
        }

        // A fresh sound level must pass, which ties the message below to the fault and not to
        // something Sound builds.
        Assert.Empty(LevelCheck.Check(Sound().Root));
        Assert.Equal(new[] { message }, LevelCheck.Check(root));
    }

    /// <summary>Adds a path of two 10-long segments, each a curve of two samples and three equal pieces: sound as built.</summary>
    private static PathData Curvy(CodeLevel level)
    {
        // Each segment runs from z to z + 10 with samples at a third and two thirds of the way.
        // Two samples cut it into three pieces of 10/3, which add up to the segment's 10.
        var path = level.Path("Curvy", new Vector3(-8, 0, 0), new Vector3(-8, 0, 10), new Vector3(-8, 0, 20));
        PathData.UPathBezierData Curve(int index, float z) => new(false, index, new Vector3(-8, 0, z + 5))
        {
            m_bezierPoints = [new Vector3(-8, 0, z + 10f / 3), new Vector3(-8, 0, z + 20f / 3)],
            m_bezierLengths = [10f / 3, 10f / 3, 10f / 3],
        };
        path.m_bezierDatas = [Curve(0, 0), Curve(1, 10)];
        // Checked before the caller spoils it, so the fault made afterwards is the only one. The
        // path already belongs to the level, so later edits through the returned object count.
        Assert.Empty(LevelCheck.Check(level.Root));
        return path;
    }

    [Fact]
    public void Every_shipped_level_passes_and_is_named_by_its_file()
    {
        Resources.SetRoot(RepoPaths.AssetsFolder);
        var levels = Resources.List<GameObject>("Levels");
        // Without this, a wrong folder would give an empty list and the loop would pass without
        // checking anything.
        Assert.NotEmpty(levels);
        var problems = new List<string>();
        foreach (var path in levels)
        {
            var template = Resources.Load<GameObject>(path)!;
            Assert.Equal(path + ".prefab.json", LevelCheck.FileOf(template));
            // Problems are gathered over all the levels and reported together, so one run shows
            // everything to mend.
            problems.AddRange(LevelCheck.Check(template));
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    private static (PlaySession world, List<string> warnings) Play(params GameObject?[] templates)
    {
        var warnings = new List<string>();
        // The sink is set before the session is built, so warnings raised while it starts are
        // collected too.
        GameLog.UseWarningSink(warnings.Add);
        var world = new PlaySession(templates!);
        return (world, warnings);
    }

    [Fact]
    public void The_loaded_level_names_its_file_for_the_host_to_report()
    {
        // The name is expected as soon as the session is built; the test makes no load call first.
        // A level built in code goes by its root's name.
        var (world, _) = Play(Sound("First").Root);
        var holder = (ILevelHolder)world.Manager;
        Assert.Equal("First", holder.LevelFile);

        // A template read from the content goes by its file.
        world.Manager.levelTemplateList[0] = Resources.Load<GameObject>("Levels/Level001")!;
        // The slot was replaced after the session began, so this also shows that loading reads the
        // list afresh.
        world.Manager.LoadLevel(0);
        Assert.Equal("Levels/Level001.prefab.json", holder.LevelFile);
    }

    [Fact]
    public void A_broken_level_is_reported_once_and_play_moves_on_to_the_next_that_can_be_played()
    {
        var broken = Sound("Broken");
        broken.Root.Transform.Find("Car")!.GameObject.GetComponent<PathSeeker>()!.curPath = null;
        // The four slots are a sound level, an empty slot, a broken level and a sound level, so a
        // search from the second slot has to pass two different kinds of failure.
        var (world, warnings) = Play(Sound("First").Root, null, broken.Root, Sound("Fourth").Root);
        var gm = world.Manager;
        var levels = new List<int>();
        // Subscribed after the session is built, so the list holds just the loads made below.
        GameManager.OnNewLevel += (level, _, _) => levels.Add(level);

        // LoadLevel takes an index from 0 while CurLevel counts from 1: starting at index 1, the
        // search passes 1 and 2 and stops at index 3, which is level 4.
        gm.LoadLevel(1);
        Assert.Equal(4, gm.CurLevel);
        Assert.Equal("Fourth", gm.CurLevelObject!.Name);
        Assert.Equal(new[]
        {
            "GameManager: GameManager: levelTemplateList[1] names no level",
            "Broken: Broken/Car: PathSeeker stands on no path (curPath)",
        }, warnings);

        // This runs into the broken level again. Both this load and the restart must end at level
        // 4, and the warnings stay at two because a problem already reported is not repeated.
        gm.LoadLevel(2);
        gm.RestartLevel();
        Assert.Equal(new[] { 4, 4, 4 }, levels);
        Assert.Equal(2, warnings.Count);
        world.RunFor(0.5f);
        Assert.Equal(4, gm.CurLevel);
    }

    [Fact]
    public void With_no_level_that_can_be_played_nothing_is_loaded_and_the_frame_goes_on()
    {
        var broken = Sound("Broken");
        EngineObject.Destroy(broken.Root.GetComponent<LevelInfo>());
        var (world, warnings) = Play(broken.Root, null);

        world.Manager.LoadLevel(0);
        // A tap and half a second of frames must get by without a loaded level.
        world.Runner.Tap(new Vector2(360, 640));
        world.RunFor(0.5f);

        // Levels count from 1 here, so 0 stands for none loaded. The two warnings are one for the
        // broken level and one for the empty slot.
        Assert.Equal(0, world.Manager.CurLevel);
        Assert.Null(world.Manager.CurLevelObject);
        Assert.Equal(2, warnings.Count);
    }
}
