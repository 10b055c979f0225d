/*
 * Assembles a level under one root object, which the constructor creates together with its
 * LevelInfo and which Root hands out once the level is complete. Paths have to be made first,
 * because Link and the piece builders take a finished PathData. Each piece builder hangs its
 * object directly under the root, adds its collider and game component, and ends in Place, which
 * records the path position and sets the matching pose. That pose is worked out once, so changing
 * a path afterwards does not move the pieces already on it.
 */
using System.Numerics;
using Shunt.Engine;
using Shunt.Game;

namespace Shunt.Bench;

/// <summary>
/// Builds a level template in code: paths in the level root's space with their lengths and curve
/// samples baked as the authoring tool bakes them, links between path ends, and pieces placed on
/// their paths at a distance, with the boxes and children the game reads.
/// </summary>
internal sealed class BenchLevel
{
    /// <summary>
    /// Chords per curve: 8 chords need 9 stops, of which the 7 inner ones are stored as the curve's
    /// points.
    /// </summary>
    public const int CURVE_PIECES = 8;
    public static readonly Vector3 CarriageSize = new(1.2f, 1.2f, 2.4f);

    public BenchLevel(string name, int failStep, Vector3 cameraPos, Vector3 cameraEuler, float orthSize)
    {
        Root = GameObject.CreateTemplate(name);
        var info = Root.AddComponent<LevelInfo>();
        info.failStep = failStep;
        info.cameraMainPos = cameraPos;
        // The win view is the main view raised by 2 units; both share one angle and one
        // orthographic size.
        info.cameraWinPos = cameraPos + new Vector3(0, 2, 0);
        info.cameraEuler = cameraEuler;
        info.cameraOrthSize = orthSize;
    }

    public GameObject Root { get; }

    /// <summary>A path through <paramref name="points"/>; each listed segment is a curve pulled toward its control point.</summary>
    public PathData Path(string name, Vector3[] points, params (int Segment, Vector3 Control)[] curves)
    {
        var path = Child(Root, name).AddComponent<PathData>();
        path.m_isLocalMovement = false;
        path.m_points = points;
        // One length per segment, so 5 points give 4 lengths. An empty points array would ask for
        // length -1 and throw.
        path.m_lengths = new float[points.Length - 1];
        for (int i = 0; i < path.m_lengths.Length; i++)
            path.m_lengths[i] = Vector3.Distance(points[i], points[i + 1]);
        foreach (var (segment, control) in curves)
        {
            // The next line takes the last entry as this curve's data, so it relies on AddBezier
            // appending.
            path.AddBezier(false, segment, control);
            var curve = path.m_bezierDatas[^1];
            var stops = new Vector3[CURVE_PIECES + 1];
            // The cast keeps the division fractional: k = 0, 4, 8 gives 0, 0.5, 1, so the stops
            // include both ends of the segment.
            for (int k = 0; k <= CURVE_PIECES; k++)
                stops[k] = PathData.Bezier(points[segment], control, points[segment + 1], (float)k / CURVE_PIECES);
            // The end stops are dropped because the path's own points already hold them.
            curve.m_bezierPoints = stops[1..^1];
            curve.m_bezierLengths = new float[CURVE_PIECES];
            float sum = 0f;
            for (int k = 0; k < CURVE_PIECES; k++)
                sum += curve.m_bezierLengths[k] = Vector3.Distance(stops[k], stops[k + 1]);
            // Replaces the straight distance with the sum of the chords, so segment length and
            // curve pieces agree.
            path.m_lengths[segment] = sum;
        }
        // Summed only after the curves have overwritten their segments; earlier, it would count
        // the straight distances.
        path.m_totalLength = 0f;
        foreach (float length in path.m_lengths)
            path.m_totalLength += length;
        return path;
    }

    /// <summary>Leads the head end of <paramref name="from"/> into the tail end of <paramref name="to"/>.</summary>
    public static void Link(PathData from, PathData to)
    {
        // An existing linker is reused, so a path can collect several links. Only the from path
        // records the link; the other path is left unchanged.
        var linker = from.GetComponent<PathLinker>() ?? from.GameObject.AddComponent<PathLinker>();
        linker.headLinkList!.Add(new PathLinker.LinkData { linkIsTail = true, linkPath = to });
    }

    public T Seeker<T>(string name, PathData path, float distance, int typeIndex) where T : PathSeeker, new()
    {
        var go = Child(Root, name);
        go.Layer = Layers.Seeker;
        var box = go.AddComponent<BoxCollider>();
        box.size = CarriageSize;
        // Raised by half its height, so the box spans 0 to 1.2 above the carriage's origin.
        box.center = new Vector3(0, CarriageSize.Y / 2, 0);
        Child(go, "Model").AddComponent<MeshRenderer>().primitive = PrimitiveType.Box;
        var seeker = go.AddComponent<T>();
        seeker.typeIndex = typeIndex;
        Place(seeker, path, distance);
        return seeker;
    }

    public PathSeeker Carriage(string name, PathData path, float distance, int typeIndex) =>
        Seeker<PathSeeker>(name, path, distance, typeIndex);

    public PathEnd End(string name, PathData path, float distance, int typeIndex) =>
        Seeker<PathEnd>(name, path, distance, typeIndex);

    public PathOreSeeker OreCarriage(string name, PathData path, float distance, int typeIndex)
    {
        var ore = Seeker<PathOreSeeker>(name, path, distance, typeIndex);
        ore.oreObj = Child(ore.GameObject, "Ore");
        return ore;
    }

    public PathObstacle_Pickable OreHeap(string name, PathData path, float distance)
    {
        var go = Interact(name, new Vector3(1.2f, 1f, 1.2f));
        Child(go, "Model");
        var heap = go.AddComponent<PathObstacle_Pickable>();
        Place(heap, path, distance);
        return heap;
    }

    public PathSwitch Switch(string name, PathData path, float distance, int colorIndex)
    {
        var go = Interact(name, new Vector3(1.2f, 0.2f, 1.2f));
        Child(go, "Model");
        var pad = go.AddComponent<PathSwitch>();
        pad.colorIndex = colorIndex;
        pad.playEffectRoot = go.Transform;
        Place(pad, path, distance);
        return pad;
    }

    /// <summary>A gate whose arm lies across the track when closed and stands up when open.</summary>
    public PathObstacle_Switch Gate(string name, PathData path, float distance, int colorIndex, bool open)
    {
        var go = Child(Root, name);
        var arm = Child(go, "Arm");
        // Tag and layer go on the arm because the collider sits there, not on the gate's root.
        arm.Tag = Tags.Obstacle;
        arm.Layer = Layers.Interact;
        var box = arm.AddComponent<BoxCollider>();
        box.size = new Vector3(3f, 0.4f, 0.3f);
        box.center = new Vector3(0f, 0.6f, 0f);
        var gate = go.AddComponent<PathObstacle_Switch>();
        gate.collider = box;
        gate.colorIndex = colorIndex;
        // Only the state and the two angles are stored; the arm is not turned here.
        gate.curIsOpen = open;
        gate.closeEuler = Vector3.Zero;
        gate.openEuler = new Vector3(0, 0, 85);
        Place(gate, path, distance);
        return gate;
    }

    /// <summary>
    /// A signal guarding <paramref name="guardLength"/> of track that begins a carriage length
    /// beyond it, so a carriage has left the signal's own box before it enters the stretch.
    /// </summary>
    public PathSignal Signal(string name, PathData path, float distance, float guardLength)
    {
        var go = Interact(name, new Vector3(1.2f, 1f, 0.4f));
        var guard = Child(go, "Guard").AddComponent<BoxCollider>();
        guard.size = new Vector3(1.4f, 1.4f, guardLength);
        // The near face stays at 3 whatever the length: a guardLength of 4 puts the centre at 5
        // and covers 3 to 7 ahead of the signal.
        guard.center = new Vector3(0f, 0.7f, 3f + guardLength / 2f);
        var signal = go.AddComponent<PathSignal>();
        signal.signCollider = guard;
        Place(signal, path, distance);
        return signal;
    }

    private GameObject Interact(string name, Vector3 size)
    {
        var go = Child(Root, name);
        go.Layer = Layers.Interact;
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        box.center = new Vector3(0f, size.Y / 2f, 0f);
        // Pieces built here get trigger boxes, whereas the carriage, gate arm and guard boxes
        // leave isTrigger unset.
        box.isTrigger = true;
        return go;
    }

    private static void Place(PathInteract piece, PathData path, float distance)
    {
        piece.curPath = path;
        piece.curDistance = distance;
        piece.toHead = true;
        new PathSimulation(path).GetTransform(distance, out var point, out var rotation);
        // The pose is set as local because path points are in the root's space, which holds only
        // while the piece is a direct child of the root.
        piece.Transform.SetLocalPositionAndRotation(point, rotation);
    }

    private static GameObject Child(GameObject parent, string name)
    {
        var go = GameObject.CreateTemplate(name);
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }
}
