/*
 * Builds a level template that a test can hand to the game manager. The constructor makes the root
 * and its LevelInfo, Path adds a polyline with measured lengths, and the piece methods hang named
 * objects under the root and finish in Place, which records path, distance and direction and poses
 * the object to match. A path must exist before the pieces and links that take it. The names given
 * here matter, since tests look pieces up by name below the loaded level's root.
 */
using System.Numerics;
using Shunt.Engine;

namespace Shunt.Game.Tests;

/// <summary>
/// Builds a level template in code: straight paths in the level root's space, pieces standing on
/// them at a distance, links between path ends. Pieces are placed on their paths as a level
/// author's tool would place them.
/// </summary>
internal sealed class TestLevel
{
    /// <summary>
    /// Box of a carriage in its own axes, 2.4 long on z. Two carriages on one straight path touch
    /// end to end when their distances differ by 2.4, as at 17.6 and 20.
    /// </summary>
    public static readonly Vector3 CarriageSize = new(1.2f, 1.2f, 2.4f);

    public TestLevel(string name = "Level", int failStep = 10)
    {
        Root = GameObject.CreateTemplate(name);
        Info = Root.AddComponent<LevelInfo>();
        Info.failStep = failStep;
        Info.cameraMainPos = new Vector3(0, 30, -30);
        Info.cameraWinPos = new Vector3(0, 32, -32);
        Info.cameraOrthSize = 20f;
        Info.cameraEuler = new Vector3(45, 0, 0);
    }

    public GameObject Root { get; }

    public LevelInfo Info { get; }

    /// <summary>
    /// Measures the segment between each pair of neighbouring points: (0, 0, 0) and (0, 0, 80) give
    /// one length of 80 and a total of 80. A single point gives no segments and a total of 0; no
    /// points at all throws, because the array size would be -1.
    /// </summary>
    public PathData Path(string name, params Vector3[] points)
    {
        var go = Child(name);
        var path = go.AddComponent<PathData>();
        path.m_isLocalMovement = false;
        path.m_points = points;
        path.m_lengths = new float[points.Length - 1];
        float total = 0f;
        for (int i = 0; i < points.Length - 1; i++)
        {
            path.m_lengths[i] = Vector3.Distance(points[i], points[i + 1]);
            total += path.m_lengths[i];
        }
        path.m_totalLength = total;
        return path;
    }

    /// <summary>Links the head (or tail) end of <paramref name="from"/> to <paramref name="to"/>.</summary>
    public void Link(PathData from, bool atHead, PathData to, bool linkIsTail)
    {
        // Both ends of a path share one PathLinker, so a later Link from the same path extends its
        // lists instead of adding a second component.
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
        // Raising the centre by half the height puts the underside of the box at the piece's
        // origin, which Place sets on the path.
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

    /// <summary>
    /// The collider sits on the Arm child, not on the gate object, and carries the obstacle tag and
    /// the interact layer there. It spans x from -1.5 to 1.5, across the track. The open flag is
    /// only stored in curIsOpen; the arm itself is not turned here.
    /// </summary>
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

    /// <summary>A signal at <paramref name="distance"/> guarding the stretch of <paramref name="guardLength"/> beyond it.</summary>
    public PathSignal Signal(string name, PathData path, float distance, float guardLength)
    {
        var go = Interact(name, new Vector3(1.2f, 1f, 0.4f));
        var area = Child("Guard", go);
        var guard = area.AddComponent<BoxCollider>();
        guard.size = new Vector3(1.4f, 1.4f, guardLength);
        // The added 0.4 keeps the near face of the guard box at 0.4 beyond the signal whatever its
        // length: a guardLength of 10 gives a centre at 5.4 and a box from 0.4 to 10.4.
        guard.center = new Vector3(0f, 0.7f, guardLength / 2f + 0.4f);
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

    /// <summary>
    /// Stores the logical place on the path and derives the pose from the same distance, so the two
    /// agree from the start. The path's lengths must already be filled in.
    /// </summary>
    private static void Place(PathInteract piece, PathData path, float distance, bool toHead)
    {
        piece.curPath = path;
        piece.curDistance = distance;
        piece.toHead = toHead;
        var sim = new PathSimulation(path);
        sim.GetTransform(distance, out var point, out var rotation);
        // A piece heading for the tail gets a half turn about its own up axis, applied before the
        // path's rotation, so it faces backwards along the track.
        if (!toHead)
            rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        // The pose is local, which fits the path points only because every placed piece is a
        // direct child of the level root.
        piece.Transform.SetLocalPositionAndRotation(point, rotation);
    }

    /// <summary>
    /// Without a parent the object goes directly under the level root.
    /// </summary>
    private GameObject Child(string name, GameObject? parent = null)
    {
        var go = GameObject.CreateTemplate(name);
        go.Transform.SetParent((parent ?? Root).Transform, false);
        return go;
    }
}
