namespace Shunt.Bench;

/// <summary>
/// One whole frame of play (<see cref="HeadlessRunner.Step"/>: the turn loop, every component's
/// update, tweens and animation) with 20 carriages driving at once. The level is four closed
/// loops with curved corners, two of them made of two paths linked end to end, so carriages
/// cross path links and never finish or meet each other. On the loops stand an open gate, a
/// signal whose stretch is clear whenever a carriage reaches it, and a switch pad that swings
/// two gates on an empty siding each time a carriage drives over it.
/// </summary>
[MemoryDiagnoser]
public class GameFrameBench
{
    public const int CARRIAGES = 20;

    private PlaySession _world = null!;

    [GlobalSetup]
    public void Setup()
    {
        World.Current = new World();
        _world = new PlaySession(LoopLevel.Build());
        _world.Load(0);
        var seekers = _world.Manager.AllSeekers;
        for (int i = 0; i < seekers.Count; i++)
            _world.Tap(seekers[i]);
        // A few laps, so every pad, gate swing, pooled effect and cache has been through its first use.
        _world.Runner.RunFor(20f);
        LoopLevel.CheckAllDriving(_world.Manager);
    }

    [GlobalCleanup]
    public void Cleanup() => LoopLevel.CheckAllDriving(_world.Manager);

    [Benchmark]
    public void Frame() => _world.Step();
}

/// <summary>The looping level of <see cref="GameFrameBench"/>, built in code as a level author would lay it out.</summary>
internal static class LoopLevel
{
    public const int LOOPS = 4;
    public const int CARRIAGES_PER_LOOP = GameFrameBench.CARRIAGES / LOOPS;

    private const float HALF_WIDTH = 6f;
    private const float HALF_HEIGHT = 12f;
    private const float CORNER = 3.5f;
    private const int SWITCH_COLOR = 6;
    private const int OPEN_GATE_COLOR = 5;

    public static GameObject Build()
    {
        // Straight down onto the board, wide enough that every loop can be tapped on a portrait screen.
        var level = new CodeLevel("Loops", 100, new Vector3(0, 50, 0), new Vector3(90, 0, 0), 30f);
        for (int loop = 0; loop < LOOPS; loop++)
        {
            var center = new Vector3(loop % 2 == 0 ? -9f : 9f, 0f, loop < 2 ? -15f : 15f);
            var paths = Loop(level, $"Loop{loop}", center, split: loop >= 2);
            float total = 0f;
            for (int p = 0; p < paths.Length; p++)
                total += paths[p].m_totalLength;
            for (int c = 0; c < CARRIAGES_PER_LOOP; c++)
            {
                float along = 2f + c * total / CARRIAGES_PER_LOOP;
                int p = 0;
                while (along >= paths[p].m_totalLength)
                    along -= paths[p++].m_totalLength;
                level.Carriage($"Car{loop}_{c}", paths[p], along, c % 6);
            }
            // Devices stand on the first straight, where no carriage starts.
            switch (loop)
            {
                case 0:
                    level.Switch("Pad", paths[0], 8.5f, SWITCH_COLOR);
                    break;
                case 1:
                    level.Gate("OpenGate", paths[0], 8.5f, OPEN_GATE_COLOR, open: true);
                    break;
                case 2:
                    level.Signal("Signal", paths[0], 8.5f, 4f, gap: 3f);
                    break;
            }
        }

        // A siding down the middle, between the loops, that no carriage drives on.
        var siding = level.Path("Siding", [new Vector3(0, 0, -20), new Vector3(0, 0, 20)]);
        level.Gate("SidingGate0", siding, 10f, SWITCH_COLOR, open: false);
        level.Gate("SidingGate1", siding, 30f, SWITCH_COLOR, open: true);
        return level.Root;
    }

    /// <summary>Throws unless every carriage of the level is driving: a stopped one would make the frame cheaper than it claims.</summary>
    public static void CheckAllDriving(GameManager manager)
    {
        var seekers = manager.AllSeekers;
        if (seekers.Count != GameFrameBench.CARRIAGES)
            throw new InvalidOperationException($"the loop level has {seekers.Count} carriages, expected {GameFrameBench.CARRIAGES}");
        for (int i = 0; i < seekers.Count; i++)
        {
            if (!seekers[i].IsMoving || seekers[i].IsFinish)
                throw new InvalidOperationException($"carriage '{seekers[i].Name}' stopped at {seekers[i].curDistance:0.00} on '{seekers[i].curPath?.Name}'");
        }
        if (!manager.AnyMoving)
            throw new InvalidOperationException("the turn loop does not know its carriages are moving");
    }

    /// <summary>
    /// A rounded rectangle driven clockwise seen from above, starting at the lower end of its
    /// left edge; as one path whose head leads back into its own tail, or as two halves linked
    /// head to tail both ways.
    /// </summary>
    private static PathData[] Loop(CodeLevel level, string name, Vector3 c, bool split)
    {
        float w = HALF_WIDTH, h = HALF_HEIGHT, r = CORNER;
        Vector3 P(float x, float z) => new(c.X + x, 0f, c.Z + z);
        var corners = new[] { P(-w, h), P(w, h), P(w, -h), P(-w, -h) };
        // Each corner is entered and left one radius from it; the segment between is its curve.
        var points = new[]
        {
            P(-w, -h + r), P(-w, h - r), P(-w + r, h), P(w - r, h), P(w, h - r),
            P(w, -h + r), P(w - r, -h), P(-w + r, -h), P(-w, -h + r),
        };
        if (!split)
        {
            var whole = level.Path(name, points, (1, corners[0]), (3, corners[1]), (5, corners[2]), (7, corners[3]));
            level.Link(whole, whole);
            return [whole];
        }
        var a = level.Path(name + "A", points[..5], (1, corners[0]), (3, corners[1]));
        var b = level.Path(name + "B", points[4..], (1, corners[2]), (3, corners[3]));
        level.Link(a, b);
        level.Link(b, a);
        return [a, b];
    }
}
