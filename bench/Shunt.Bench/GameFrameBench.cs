using System.Numerics;
using BenchmarkDotNet.Attributes;
using Shunt.Engine;
using Shunt.Game;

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

    private GameBenchWorld _world = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = new GameBenchWorld(LoopLevel.Build());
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
    private const int CURVE_PIECES = 8;
    private const int SWITCH_COLOR = 6;
    private const int OPEN_GATE_COLOR = 5;
    private static readonly Vector3 CarriageSize = new(1.2f, 1.2f, 2.4f);

    public static GameObject Build()
    {
        var root = GameObject.CreateTemplate("Loops");
        var info = root.AddComponent<LevelInfo>();
        info.failStep = 100;
        // Straight down onto the board, wide enough that every loop can be tapped on a portrait screen.
        info.cameraMainPos = new Vector3(0, 50, 0);
        info.cameraWinPos = new Vector3(0, 52, 0);
        info.cameraEuler = new Vector3(90, 0, 0);
        info.cameraOrthSize = 30f;

        for (int loop = 0; loop < LOOPS; loop++)
        {
            var center = new Vector3(loop % 2 == 0 ? -9f : 9f, 0f, loop < 2 ? -15f : 15f);
            var paths = Loop(root, $"Loop{loop}", center, split: loop >= 2);
            float total = 0f;
            for (int p = 0; p < paths.Length; p++)
                total += paths[p].m_totalLength;
            for (int c = 0; c < CARRIAGES_PER_LOOP; c++)
            {
                float along = 2f + c * total / CARRIAGES_PER_LOOP;
                int p = 0;
                while (along >= paths[p].m_totalLength)
                    along -= paths[p++].m_totalLength;
                Carriage(root, $"Car{loop}_{c}", paths[p], along, c % 6);
            }
            // Devices stand on the first straight, where no carriage starts.
            switch (loop)
            {
                case 0:
                    Switch(root, "Pad", paths[0], 8.5f, SWITCH_COLOR);
                    break;
                case 1:
                    Gate(root, "OpenGate", paths[0], 8.5f, OPEN_GATE_COLOR, open: true);
                    break;
                case 2:
                    Signal(root, "Signal", paths[0], 8.5f, 4f);
                    break;
            }
        }

        // A siding down the middle, between the loops, that no carriage drives on.
        var siding = Path(root, "Siding", [new Vector3(0, 0, -20), new Vector3(0, 0, 20)], []);
        Gate(root, "SidingGate0", siding, 10f, SWITCH_COLOR, open: false);
        Gate(root, "SidingGate1", siding, 30f, SWITCH_COLOR, open: true);
        return root;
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
    /// A rounded rectangle driven anticlockwise seen from above, starting at the lower end of its
    /// left edge; as one path whose head leads back into its own tail, or as two halves linked
    /// head to tail both ways.
    /// </summary>
    private static PathData[] Loop(GameObject root, string name, Vector3 c, bool split)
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
            var whole = Path(root, name, points, [(1, corners[0]), (3, corners[1]), (5, corners[2]), (7, corners[3])]);
            Link(whole, whole);
            return [whole];
        }
        var a = Path(root, name + "A", points[..5], [(1, corners[0]), (3, corners[1])]);
        var b = Path(root, name + "B", points[4..], [(1, corners[2]), (3, corners[3])]);
        Link(a, b);
        Link(b, a);
        return [a, b];
    }

    private static void Link(PathData from, PathData to)
    {
        var linker = from.GetComponent<PathLinker>() ?? from.GameObject.AddComponent<PathLinker>();
        linker.headLinkList!.Add(new PathLinker.LinkData { linkIsTail = true, linkPath = to });
    }

    /// <summary>A path in the level root's space with its lengths and curve samples baked, as the authoring tool bakes them.</summary>
    private static PathData Path(GameObject root, string name, Vector3[] points, (int Segment, Vector3 Control)[] curves)
    {
        var path = Child(root, name).AddComponent<PathData>();
        path.m_isLocalMovement = false;
        path.m_points = points;
        path.m_lengths = new float[points.Length - 1];
        for (int i = 0; i < path.m_lengths.Length; i++)
            path.m_lengths[i] = Vector3.Distance(points[i], points[i + 1]);
        foreach (var (segment, control) in curves)
        {
            path.AddBezier(false, segment, control);
            var curve = path.m_bezierDatas[^1];
            var stops = new Vector3[CURVE_PIECES + 1];
            for (int k = 0; k <= CURVE_PIECES; k++)
                stops[k] = PathData.Bezier(points[segment], control, points[segment + 1], (float)k / CURVE_PIECES);
            curve.m_bezierPoints = stops[1..^1];
            curve.m_bezierLengths = new float[CURVE_PIECES];
            float sum = 0f;
            for (int k = 0; k < CURVE_PIECES; k++)
                sum += curve.m_bezierLengths[k] = Vector3.Distance(stops[k], stops[k + 1]);
            path.m_lengths[segment] = sum;
        }
        path.m_totalLength = 0f;
        foreach (float length in path.m_lengths)
            path.m_totalLength += length;
        return path;
    }

    private static void Carriage(GameObject root, string name, PathData path, float distance, int typeIndex)
    {
        var go = Child(root, name);
        go.Layer = Layers.Seeker;
        var box = go.AddComponent<BoxCollider>();
        box.size = CarriageSize;
        box.center = new Vector3(0, CarriageSize.Y / 2, 0);
        Child(go, "Model").AddComponent<MeshRenderer>().primitive = PrimitiveType.Box;
        var seeker = go.AddComponent<PathSeeker>();
        seeker.typeIndex = typeIndex;
        Place(seeker, path, distance);
    }

    private static void Switch(GameObject root, string name, PathData path, float distance, int colorIndex)
    {
        var go = Interact(root, name, new Vector3(1.2f, 0.2f, 1.2f));
        Child(go, "Model");
        var pad = go.AddComponent<PathSwitch>();
        pad.colorIndex = colorIndex;
        pad.playEffectRoot = go.Transform;
        Place(pad, path, distance);
    }

    /// <summary>A gate whose arm lies across the track when closed and stands up when open.</summary>
    private static void Gate(GameObject root, string name, PathData path, float distance, int colorIndex, bool open)
    {
        var go = Child(root, name);
        var arm = Child(go, "Arm");
        arm.Tag = Tags.Obstacle;
        arm.Layer = Layers.Interact;
        var box = arm.AddComponent<BoxCollider>();
        box.size = new Vector3(3f, 0.4f, 0.3f);
        box.center = new Vector3(0f, 0.6f, 0f);
        var gate = go.AddComponent<PathObstacle_Switch>();
        gate.collider = box;
        gate.colorIndex = colorIndex;
        gate.curIsOpen = open;
        gate.closeEuler = Vector3.Zero;
        gate.openEuler = new Vector3(0, 0, 85);
        Place(gate, path, distance);
    }

    /// <summary>
    /// A signal guarding <paramref name="guardLength"/> of track that begins a carriage length
    /// beyond it, so a carriage has left the signal's own box before it enters the stretch.
    /// </summary>
    private static void Signal(GameObject root, string name, PathData path, float distance, float guardLength)
    {
        var go = Interact(root, name, new Vector3(1.2f, 1f, 0.4f));
        var guard = Child(go, "Guard").AddComponent<BoxCollider>();
        guard.size = new Vector3(1.4f, 1.4f, guardLength);
        guard.center = new Vector3(0f, 0.7f, 3f + guardLength / 2f);
        var signal = go.AddComponent<PathSignal>();
        signal.signCollider = guard;
        Place(signal, path, distance);
    }

    private static GameObject Interact(GameObject root, string name, Vector3 size)
    {
        var go = Child(root, name);
        go.Layer = Layers.Interact;
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        box.center = new Vector3(0f, size.Y / 2f, 0f);
        box.isTrigger = true;
        return go;
    }

    private static void Place(PathInteract piece, PathData path, float distance)
    {
        piece.curPath = path;
        piece.curDistance = distance;
        piece.toHead = true;
        new PathSimulation(path).GetTransform(distance, out var point, out var rotation);
        piece.Transform.SetLocalPositionAndRotation(point, rotation);
    }

    private static GameObject Child(GameObject parent, string name)
    {
        var go = GameObject.CreateTemplate(name);
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }
}
