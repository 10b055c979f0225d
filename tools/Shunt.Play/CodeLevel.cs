using System.Numerics;
using Shunt.Engine;
using Shunt.Game;

namespace Shunt.Play;

/// <summary>
/// Builds a level template in code, for tests and benchmarks: paths in the level root's space
/// (straight, or with curves baked as the authoring tool bakes them), pieces standing on them at
/// a distance with the boxes and children the game reads, links between path ends. Pieces are
/// placed on their paths as a level author's tool would place them.
/// </summary>
public sealed class CodeLevel
{
    public static readonly Vector3 CarriageSize = new(1.2f, 1.2f, 2.4f);

    /// <summary>Straight pieces a curve is baked into.</summary>
    public const int CURVE_PIECES = 8;

    /// <summary>A level seen from above and behind at 45°, as most play tests want it.</summary>
    public CodeLevel(string name = "Level", int failStep = 10)
        : this(name, failStep, new Vector3(0, 30, -30), new Vector3(45, 0, 0), 20f)
    {
    }

    public CodeLevel(string name, int failStep, Vector3 cameraPos, Vector3 cameraEuler, float orthSize)
    {
        Root = GameObject.CreateTemplate(name);
        Info = Root.AddComponent<LevelInfo>();
        Info.failStep = failStep;
        Info.cameraMainPos = cameraPos;
        Info.cameraWinPos = cameraPos + new Vector3(0, 2, 2 * MathF.Sign(cameraPos.Z));
        Info.cameraOrthSize = orthSize;
        Info.cameraEuler = cameraEuler;
    }

    /// <summary>A point on the Z axis, up which most code-built lines run.</summary>
    public static Vector3 Z(float z) => new(0, 0, z);

    /// <summary>A level with one straight line from the origin up Z, the board most single-track tests stand on.</summary>
    public static CodeLevel Line(string name, int failStep, out PathData main, float length = 40f)
    {
        var level = new CodeLevel(name, failStep);
        main = level.Path("Main", Vector3.Zero, Z(length));
        return level;
    }

    /// <summary>A new headless game with this level loaded.</summary>
    public PlaySession Play()
    {
        var world = new PlaySession(Root);
        world.Load(0);
        return world;
    }

    public GameObject Root { get; }

    public LevelInfo Info { get; }

    /// <summary>A straight path through <paramref name="points"/>.</summary>
    public PathData Path(string name, params Vector3[] points) => Path(name, points, []);

    /// <summary>A path through <paramref name="points"/>; each listed segment is a curve pulled toward its control point.</summary>
    public PathData Path(string name, Vector3[] points, params (int Segment, Vector3 Control)[] curves)
    {
        var go = Child(name);
        var path = go.AddComponent<PathData>();
        path.m_isLocalMovement = false;
        path.m_points = points;
        path.m_lengths = new float[points.Length - 1];
        for (int i = 0; i < points.Length - 1; i++)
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

    /// <summary>Leads the head end of <paramref name="from"/> into the tail end of <paramref name="to"/>.</summary>
    public void Link(PathData from, PathData to) => Link(from, true, to, true);

    /// <summary>Links the head (or tail) end of <paramref name="from"/> to <paramref name="to"/>.</summary>
    public void Link(PathData from, bool atHead, PathData to, bool linkIsTail)
    {
        var linker = from.GetComponent<PathLinker>() ?? from.GameObject.AddComponent<PathLinker>();
        var list = atHead ? linker.headLinkList! : linker.tailLinkList!;
        list.Add(new PathLinker.LinkData { linkIsTail = linkIsTail, linkPath = to });
    }

    public T Seeker<T>(string name, PathData path, float distance, int typeIndex, bool toHead = true) where T : PathSeeker, new()
    {
        var go = Child(name);
        go.Layer = Layers.Seeker;
        var box = go.AddComponent<BoxCollider>();
        box.size = CarriageSize;
        box.center = new Vector3(0, CarriageSize.Y / 2, 0);
        var model = Child("Model", go);
        model.AddComponent<MeshRenderer>().primitive = PrimitiveType.Box;
        var seeker = go.AddComponent<T>();
        seeker.typeIndex = typeIndex;
        Place(seeker, path, distance, toHead);
        return seeker;
    }

    public PathSeeker Carriage(string name, PathData path, float distance, int typeIndex, bool toHead = true) =>
        Seeker<PathSeeker>(name, path, distance, typeIndex, toHead);

    public PathEnd End(string name, PathData path, float distance, int typeIndex, bool toHead = true) =>
        Seeker<PathEnd>(name, path, distance, typeIndex, toHead);

    public PathOreSeeker OreCarriage(string name, PathData path, float distance, int typeIndex, bool toHead = true)
    {
        var ore = Seeker<PathOreSeeker>(name, path, distance, typeIndex, toHead);
        ore.oreObj = Child("Ore", ore.GameObject);
        return ore;
    }

    public PathObstacle_Pickable OreHeap(string name, PathData path, float distance)
    {
        var go = Interact(name, new Vector3(1.2f, 1f, 1.2f));
        Child("Model", go);
        var heap = go.AddComponent<PathObstacle_Pickable>();
        Place(heap, path, distance, true);
        return heap;
    }

    public PathSwitch Switch(string name, PathData path, float distance, int colorIndex)
    {
        var go = Interact(name, new Vector3(1.2f, 0.2f, 1.2f));
        Child("Model", go);
        var pad = go.AddComponent<PathSwitch>();
        pad.colorIndex = colorIndex;
        pad.playEffectRoot = go.Transform;
        Place(pad, path, distance, true);
        return pad;
    }

    /// <summary>A gate whose arm lies across the track when closed (its box in the arm's own axes).</summary>
    public PathObstacle_Switch Gate(string name, PathData path, float distance, int colorIndex, bool open) =>
        Gate<PathObstacle_Switch>(name, path, distance, colorIndex, open);

    public T Gate<T>(string name, PathData path, float distance, int colorIndex, bool open) where T : PathObstacle_Switch, new()
    {
        var go = Child(name);
        var arm = Child("Arm", go);
        arm.Tag = Tags.Obstacle;
        arm.Layer = Layers.Interact;
        var box = arm.AddComponent<BoxCollider>();
        box.size = new Vector3(3f, 0.4f, 0.3f);
        box.center = new Vector3(0f, 0.6f, 0f);
        var gate = go.AddComponent<T>();
        gate.collider = box;
        gate.colorIndex = colorIndex;
        gate.curIsOpen = open;
        gate.closeEuler = Vector3.Zero;
        gate.openEuler = new Vector3(0, 0, 85);
        Place(gate, path, distance, true);
        return gate;
    }

    /// <summary>
    /// A signal at <paramref name="distance"/> guarding the stretch of <paramref name="guardLength"/>
    /// that begins <paramref name="gap"/> beyond its own box.
    /// </summary>
    public PathSignal Signal(string name, PathData path, float distance, float guardLength, float gap = 0.4f)
    {
        var go = Interact(name, new Vector3(1.2f, 1f, 0.4f));
        var area = Child("Guard", go);
        var guard = area.AddComponent<BoxCollider>();
        guard.size = new Vector3(1.4f, 1.4f, guardLength);
        guard.center = new Vector3(0f, 0.7f, guardLength / 2f + gap);
        var signal = go.AddComponent<PathSignal>();
        signal.signCollider = guard;
        Place(signal, path, distance, true);
        return signal;
    }

    private GameObject Interact(string name, Vector3 size)
    {
        var go = Child(name);
        go.Layer = Layers.Interact;
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        box.center = new Vector3(0f, size.Y / 2f, 0f);
        box.isTrigger = true;
        return go;
    }

    private static void Place(PathInteract piece, PathData path, float distance, bool toHead)
    {
        piece.curPath = path;
        piece.curDistance = distance;
        piece.toHead = toHead;
        var sim = new PathSimulation(path);
        sim.GetTransform(distance, out var point, out var rotation);
        if (!toHead)
            rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        piece.Transform.SetLocalPositionAndRotation(point, rotation);
    }

    private GameObject Child(string name, GameObject? parent = null)
    {
        var go = GameObject.CreateTemplate(name);
        go.Transform.SetParent((parent ?? Root).Transform, false);
        return go;
    }
}
