using System.Numerics;
using Shunt.Engine;
using Shunt.Game;

namespace Shunt.Authoring;

/// <summary>
/// A level's board held as a few numbers a piece, and a tap played on it without running the
/// scene: the same steps, contact tests, pads, gate swings, signals, ore and train creeps as the
/// game makes, frame by frame at the game's fixed frame time, but each carriage's way from each
/// place it rests at, each box a piece shows at each place, and the swing of each gate's arm are
/// worked out once in the loaded scene (through the game's and the engine's own code) and kept.
/// A tap costs a few microseconds where the scene takes a millisecond.
/// </summary>
/// <remarks>
/// What it does not follow exactly it refuses, with <see cref="Unsupported"/>, rather than guess:
/// a piece whose collider appears with ore, a swing or
/// creep still running when the board should be at rest, a step that meets nearly as many pieces
/// as the game's contact buffer holds. The search then falls back to the
/// scene, and the tests compare both on every level.
/// </remarks>
internal sealed class CompactBoard
{
    public sealed class Unsupported(string message) : Exception(message);

    /// <summary>Where a carriage stands: its track, place and heading; authored = not moved since the level loaded.</summary>
    public readonly record struct Pose(int Path, float Distance, bool Head, bool Authored);

    /// <summary>One board: per piece what a move can change, plus the pads each carriage stands on.</summary>
    public sealed class State
    {
        public Pose[] Poses = null!;
        public ulong Finished, Got, Open, Taken, Swung;
        public ulong[] Pads = null!;

        public State Clone() => new()
        {
            Poses = (Pose[])Poses.Clone(),
            Finished = Finished,
            Got = Got,
            Open = Open,
            Taken = Taken,
            Swung = Swung,
            Pads = (ulong[])Pads.Clone(),
        };
    }

    private const int HIT_BUFFER = 10;
    private const float TAP_RAY_LENGTH = 100f;
    private const int MAX_MOVE_FRAMES = 2400;
    private const int SETTLE_FRAMES = 48;

    private enum Kind : byte { None, Gate, Ore, Signal, End, Seeker }

    private sealed class Collider
    {
        public int Index;
        public BoxCollider Box = null!;
        public int LayerBit;
        public int Owner = -1;          // seeker moving it
        public int Arm = -1;            // gate whose arm it is
        public int HeapModel = -1;      // ore heap whose model holds it (gone once taken)
        public Kind Kind;
        public int Piece = -1;          // gate, heap, signal or seeker index, by kind
        public int Pad = -1;            // pad it is the trigger of
        public OrientedBox Static;
        public OrientedBox AuthoredBox;
        public readonly Dictionary<Pose, OrientedBox> Boxes = [];
    }

    private sealed class Step
    {
        public Pose Pose;
        public Vector3 Point;
        public Quaternion Rotation;
        public OrientedBox Query;
        public int[] StaticHits = [];
        public ulong Pads;
    }

    private sealed class Way
    {
        public readonly List<Step> Steps = [];
        public bool Stuck;              // the last step repeats for ever (an open track end)
        public Vector3 Min = new(float.MaxValue), Max = new(float.MinValue);
        public bool Complete;
        public readonly Dictionary<(int Collider, Pose Pose), int> FirstContact = [];
    }

    private readonly LevelSession _session;
    private readonly GameObject _level;
    private readonly float _dt;
    private readonly float _moveStep;
    private readonly float _creepStep;
    private readonly int _creepFrames;
    private readonly PathSeeker[] _seekers;
    private readonly string[] _seekerNames;
    private readonly int[] _seekerType;
    private readonly bool[] _isEnd;
    private readonly bool[] _isOre;
    private readonly Vector3[] _halfExtents;
    private readonly Vector3[] _centerOffset;
    private readonly int[] _ownCollider;
    private readonly int[] _carriageSeeker;
    private readonly PathObstacle_Switch[] _gates;
    private readonly string[] _gateNames;
    private readonly int[] _gateColor;
    private readonly OrientedBox?[] _armAuthored;
    private readonly OrientedBox?[] _armSwungClosed;
    private readonly OrientedBox[][] _armClosing;
    private readonly int[] _openTicks;
    private readonly PathObstacle_Pickable[] _heaps;
    private readonly string[] _heapNames;
    private readonly OrientedBox[] _signalGuard;
    private readonly int[] _padColor;
    private readonly PathData[] _paths;
    private readonly string[] _pathNames;
    private readonly (int Path, bool IsTail)?[] _headLink;
    private readonly (int Path, bool IsTail)?[] _tailLink;
    private readonly float[] _pathLength;
    private readonly (char Kind, int Index)[] _keyOrder;
    private readonly Collider[] _colliders;
    private readonly Collider[] _seekerMask;
    private readonly Vector3[] _authoredPosition;
    private readonly Quaternion[] _authoredRotation;
    private readonly Dictionary<(int Seeker, Pose Pose), Way> _ways = [];
    private readonly Dictionary<(int Seeker, Pose Pose), List<Ray>> _tapRays = [];
    private readonly Dictionary<Pose, (Vector3 Point, Quaternion Rotation)> _places = [];
    private readonly Dictionary<(Pose Pose, int Frames), Pose> _creeps = [];

    /// <summary>Reads <paramref name="level"/> from the session's scene, loading it afresh; the scene is left as the reading left it.</summary>
    public CompactBoard(LevelSession session, GameObject level)
    {
        _session = session;
        _level = level;
        var gm = session.Manager;
        _dt = LevelSession.FRAME_TIME;
        _moveStep = _dt * gm.normalMoveSpeed;
        _creepStep = _dt * gm.finishMoveSpeed;
        float timer = gm.finishMoveTime;
        int frames = 0;
        while (true)
        {
            timer -= _dt;
            if (timer <= 0f)
                break;
            frames++;
        }
        _creepFrames = frames;

        session.Load(level);
        var all = gm.AllInteracts;
        var seekers = new List<PathSeeker>();
        var gates = new List<PathObstacle_Switch>();
        var heaps = new List<PathObstacle_Pickable>();
        var signals = new List<PathSignal>();
        var pads = new List<PathSwitch>();
        var keyOrder = new List<(char, int)>();
        foreach (var piece in all)
        {
            switch (piece)
            {
                case PathSeeker s:
                    keyOrder.Add(('c', seekers.Count));
                    seekers.Add(s);
                    break;
                case PathObstacle_Switch g:
                    keyOrder.Add(('g', gates.Count));
                    gates.Add(g);
                    break;
                case PathObstacle_Pickable h:
                    keyOrder.Add(('h', heaps.Count));
                    heaps.Add(h);
                    break;
                case PathSignal sig:
                    signals.Add(sig);
                    break;
                case PathSwitch pad:
                    pads.Add(pad);
                    break;
            }
        }
        if (seekers.Count > 64 || gates.Count > 64 || heaps.Count > 64 || pads.Count > 64)
            throw new Unsupported("more than 64 pieces of a kind");
        _keyOrder = [.. keyOrder];
        _seekers = [.. seekers];
        _seekerNames = [.. seekers.Select(s => s.GameObject.Name)];
        _seekerType = [.. seekers.Select(s => s.typeIndex)];
        _isEnd = [.. seekers.Select(s => s is PathEnd)];
        _isOre = [.. seekers.Select(s => s is PathOreSeeker)];
        _halfExtents = [.. seekers.Select(s => s.HalfExtents)];
        _centerOffset = [.. seekers.Select(s => s.Collider is null ? Vector3.Zero : s.Collider.center)];
        _authoredPosition = [.. seekers.Select(s => s.Transform.LocalPosition)];
        _authoredRotation = [.. seekers.Select(s => s.Transform.LocalRotation)];
        _carriageSeeker = [.. gm.AllSeekers.Select(s => seekers.IndexOf(s))];
        _gates = [.. gates];
        _gateNames = [.. gates.Select(g => g.GameObject.Name)];
        _gateColor = [.. gates.Select(g => g.colorIndex)];
        _heaps = [.. heaps];
        _heapNames = [.. heaps.Select(h => h.GameObject.Name)];
        _padColor = [.. pads.Select(p => p.colorIndex)];
        _armAuthored = new OrientedBox?[gates.Count];
        _armSwungClosed = new OrientedBox?[gates.Count];
        _armClosing = new OrientedBox[gates.Count][];
        _openTicks = new int[gates.Count];
        var levelPaths = session.LevelObject.GetComponentsInChildren<PathData>();
        _paths = [.. levelPaths];
        _pathNames = [.. levelPaths.Select(p => p.GameObject.Name)];
        _pathLength = [.. levelPaths.Select(p => p.m_totalLength)];
        _headLink = new (int, bool)?[_paths.Length];
        _tailLink = new (int, bool)?[_paths.Length];
        for (int p = 0; p < _paths.Length; p++)
        {
            var linker = _paths[p].GetComponent<PathLinker>();
            if (linker is null)
                continue;
            if (linker.TryGetLink(true, out var head))
                _headLink[p] = (PathIndex(head!.linkPath!), head.linkIsTail);
            if (linker.TryGetLink(false, out var tail))
                _tailLink[p] = (PathIndex(tail!.linkPath!), tail.linkIsTail);
        }

        _signalGuard = new OrientedBox[signals.Count];
        for (int i = 0; i < signals.Count; i++)
        {
            var sc = signals[i].signCollider;
            if (sc is null)
                throw new Unsupported($"signal '{signals[i].GameObject.Name}' guards no box");
            _signalGuard[i] = GuardBox(sc);
        }

        foreach (var seeker in seekers)
        {
            if (seeker is PathOreSeeker { oreObj: { } ore } && ore.GetComponentsInChildren<BoxCollider>(includeInactive: true).Count > 0)
                throw new Unsupported($"the ore of '{seeker.GameObject.Name}' has a collider");
        }

        var live = World.Current.Colliders;
        var colliders = new List<Collider>();
        for (int i = 0; i < live.Count; i++)
        {
            var box = live[i];
            int bit = 1 << box.GameObject.Layer;
            if ((bit & Layers.CheckOverlapMask) == 0)
                continue;
            var c = new Collider { Index = colliders.Count, Box = box, LayerBit = bit };
            for (var t = box.Transform; t is not null; t = t.Parent)
            {
                if (c.Owner < 0 && t.GameObject.GetComponent<PathSeeker>() is { } owner && seekers.IndexOf(owner) is int si and >= 0)
                    c.Owner = si;
                for (int g = 0; g < gates.Count; g++)
                {
                    if (gates[g].collider is { } arm && arm.Transform == t)
                        c.Arm = g;
                }
                for (int h = 0; h < heaps.Count; h++)
                {
                    if (heaps[h].Transform.Find("Model") == t)
                        c.HeapModel = h;
                }
            }
            var hit = box.GameObject;
            var piece = hit.GetComponent<PathInteract>();
            if (piece is IPathInteractTrigger)
            {
                if (piece is not PathSwitch pad)
                    throw new Unsupported($"'{hit.Name}' is a trigger of a kind the board does not know");
                c.Pad = pads.IndexOf(pad);
            }
            if (piece is null && hit.CompareTag(Tags.Obstacle))
                piece = hit.GetComponentInParent<PathInteract>(includeInactive: true);
            switch (piece)
            {
                case PathObstacle_Switch g:
                    (c.Kind, c.Piece) = (Kind.Gate, gates.IndexOf(g));
                    break;
                case PathObstacle_Pickable h:
                    (c.Kind, c.Piece) = (Kind.Ore, heaps.IndexOf(h));
                    break;
                case PathSignal s:
                    (c.Kind, c.Piece) = (Kind.Signal, signals.IndexOf(s));
                    break;
                case PathSeeker s:
                    (c.Kind, c.Piece) = (s is PathEnd ? Kind.End : Kind.Seeker, seekers.IndexOf(s));
                    break;
            }
            if (c.Owner >= 0 && c.Arm >= 0)
                throw new Unsupported($"'{hit.Name}' both rides a carriage and swings with a gate");
            if (c.Arm >= 0 && (bit & Layers.SeekerMask) != 0)
                throw new Unsupported($"the arm '{hit.Name}' is on the carriages' layer");
            c.Static = box.WorldBox;
            c.AuthoredBox = c.Static;
            if (c.Arm >= 0)
                _armAuthored[c.Arm] = box == gates[c.Arm].collider ? c.Static : throw new Unsupported($"gate '{gates[c.Arm].GameObject.Name}' has more than one arm collider");
            colliders.Add(c);
        }
        _colliders = [.. colliders];
        _seekerMask = [.. colliders.Where(c => (c.LayerBit & Layers.SeekerMask) != 0)];
        _ownCollider = new int[seekers.Count];
        for (int s = 0; s < seekers.Count; s++)
        {
            _ownCollider[s] = -1;
            foreach (var c in colliders)
            {
                if (c.Box == seekers[s].Collider)
                    _ownCollider[s] = c.Index;
            }
        }
        Start = ReadStart(gm);
        // Last, as it moves the carriages away and swings the gates: nothing above is read again.
        var swings = RecordSwings(session);
        for (int g = 0; g < gates.Count; g++)
        {
            var (closing, _, openTicks) = swings[g];
            _armClosing[g] = closing;
            _openTicks[g] = openTicks;
            _armSwungClosed[g] = closing.Length > 0 ? closing[^1] : null;
        }
        foreach (var c in colliders)
        {
            if (c.Arm >= 0 && _armClosing[c.Arm].Length == 0)
                throw new Unsupported($"gate '{gates[c.Arm].GameObject.Name}' has an arm that does not swing");
        }
    }

    /// <summary>The board as the level loads.</summary>
    public State Start { get; }

    /// <summary>Carriages in <see cref="GameManager.AllSeekers"/> order, by their index among all the board's seekers.</summary>
    public IReadOnlyList<int> Carriages => _carriageSeeker;

    public string NameOf(int carriage) => _seekerNames[_carriageSeeker[carriage]];

    private int PathIndex(PathData path)
    {
        for (int i = 0; i < _paths.Length; i++)
        {
            if (_paths[i] == path)
                return i;
        }
        throw new Unsupported($"a link leads to the track '{path.GameObject.Name}', which is not the level's");
    }

    private State ReadStart(GameManager gm)
    {
        var state = new State { Poses = new Pose[_seekers.Length], Pads = new ulong[_seekers.Length] };
        for (int s = 0; s < _seekers.Length; s++)
        {
            var seeker = _seekers[s];
            state.Poses[s] = new Pose(seeker.curPath is null ? -1 : PathIndex(seeker.curPath), seeker.curDistance, seeker.toHead, true);
            if (seeker.IsFinish)
                state.Finished |= 1UL << s;
            if (seeker is PathOreSeeker { IsGot: true })
                state.Got |= 1UL << s;
            if (seeker.IsMoving)
                throw new Unsupported($"'{seeker.GameObject.Name}' is moving as the level loads");
        }
        for (int g = 0; g < _gates.Length; g++)
        {
            if (_gates[g].curIsOpen)
                state.Open |= 1UL << g;
        }
        for (int h = 0; h < _heaps.Length; h++)
        {
            if (_heaps[h].IsTaken)
                state.Taken |= 1UL << h;
        }
        // The game's own key of the same board must come out of the copy too.
        if (Key(state) != BoardKey.Of(gm))
            throw new Unsupported("the board read from the scene keys otherwise than the scene");
        return state;
    }

    // Each gate's arm swung shut from open, through the engine's own tween: its box at every
    // step of the swing, and how many steps a swing each way takes.
    private static List<(OrientedBox[] Closing, int CloseTicks, int OpenTicks)> RecordSwings(LevelSession session)
    {
        var gm = session.Manager;
        var result = new List<(OrientedBox[], int, int)>();
        // Carriages out of the way, so no closing arm meets one and swings back.
        foreach (var s in gm.AllInteracts.OfType<PathSeeker>())
            s.Transform.LocalPosition += new Vector3(0f, 10000f, 0f);
        foreach (var gate in gm.AllInteracts.OfType<PathObstacle_Switch>())
        {
            if (gate.collider is null)
            {
                result.Add(([], 0, 0));
                continue;
            }
            if (gate.curIsOpen)
            {
                gate.Close();
                Ticks(() => !gate.curIsOpen);
            }
            gate.Open();
            int openTicks = Ticks(() => gate.curIsOpen);
            gate.Close();
            var boxes = new List<OrientedBox>();
            int closeTicks = Ticks(() =>
            {
                boxes.Add(GuardBox(gate.collider));
                return !gate.curIsOpen;
            });
            result.Add(([.. boxes], closeTicks, openTicks));
        }
        return result;
    }

    private static int Ticks(Func<bool> done)
    {
        for (int i = 1; i <= 1000; i++)
        {
            Tweens.Update(LevelSession.FRAME_TIME);
            if (done())
                return i;
        }
        throw new Unsupported("a gate's swing does not end");
    }

    // The box a device watches, as the game's CarriageBox works it out.
    private static OrientedBox GuardBox(BoxCollider collider)
    {
        var root = collider.Transform;
        var s = root.LossyScale;
        var size = collider.size;
        var half = new Vector3(s.X * size.X * 0.5f, s.Y * size.Y * 0.5f, s.Z * size.Z * 0.5f);
        var rot = root.Rotation;
        var center = root.Position + Vector3.Transform(collider.center, rot);
        return new OrientedBox(center, half, rot);
    }

    /// <summary>The game's key of <paramref name="state"/>.</summary>
    public ulong Key(State state)
    {
        var key = new BoardKey.Builder();
        foreach (var (kind, i) in _keyOrder)
        {
            switch (kind)
            {
                case 'c':
                    var p = state.Poses[i];
                    key.Carriage(_seekerNames[i], p.Path < 0 ? null : _pathNames[p.Path], p.Distance, p.Head,
                        (state.Finished >> i & 1) != 0, (state.Got >> i & 1) != 0);
                    break;
                case 'g':
                    key.Gate(_gateNames[i], (state.Open >> i & 1) != 0);
                    break;
                default:
                    key.OreHeap(_heapNames[i], (state.Taken >> i & 1) != 0);
                    break;
            }
        }
        return key.Key;
    }

    /// <summary>Carriages (by <see cref="GameManager.AllSeekers"/> index) a player could tap on <paramref name="state"/>.</summary>
    public List<int> Tappable(State state)
    {
        var result = new List<int>();
        for (int i = 0; i < _carriageSeeker.Length; i++)
        {
            if ((state.Finished >> _carriageSeeker[i] & 1) == 0)
                result.Add(i);
        }
        return result;
    }

    public bool IsWin(State state)
    {
        foreach (int s in _carriageSeeker)
        {
            if ((state.Finished >> s & 1) == 0)
                return false;
        }
        return true;
    }

    // ---- Geometry, worked out in the scene once per place ----

    private (Vector3 Point, Quaternion Rotation) Place(Pose pose)
    {
        if (!_places.TryGetValue(pose, out var place))
        {
            PathInteract.GetNewTransform(pose.Distance, pose.Head, _paths[pose.Path], out var point, out var rotation);
            place = (point, rotation);
            _places[pose] = place;
        }
        return place;
    }

    private void PutSeeker(int seeker, Pose pose)
    {
        var t = _seekers[seeker].Transform;
        if (pose.Authored)
            t.SetLocalPositionAndRotation(_authoredPosition[seeker], _authoredRotation[seeker]);
        else
        {
            var (point, rotation) = Place(pose);
            t.SetLocalPositionAndRotation(point, rotation);
        }
    }

    /// <summary>The box collider <paramref name="c"/> shows with its carriage at <paramref name="pose"/>.</summary>
    private OrientedBox BoxAt(Collider c, Pose pose)
    {
        if (pose.Authored)
            return c.AuthoredBox;
        if (!c.Boxes.TryGetValue(pose, out var box))
        {
            PutSeeker(c.Owner, pose);
            box = c.Box.WorldBox;
            c.Boxes[pose] = box;
        }
        return box;
    }

    private OrientedBox CurrentBox(Collider c, State state, int mover, Pose moverPose) =>
        c.Owner < 0 ? c.Static : BoxAt(c, c.Owner == mover ? moverPose : state.Poses[c.Owner]);

    private bool Live(Collider c, State state) => c.HeapModel < 0 || (state.Taken >> c.HeapModel & 1) == 0;

    // The place one step on from pose, across at most one track end, as the carriage's own step.
    private Pose Next(Pose pose, float step)
    {
        float d = pose.Distance;
        int path = pose.Path;
        bool head = pose.Head;
        if (head)
        {
            d += step;
            if (d >= _pathLength[path])
            {
                if (_headLink[path] is { } link)
                {
                    float overshoot = d - _pathLength[path];
                    head = link.IsTail;
                    path = link.Path;
                    d = link.IsTail ? overshoot : _pathLength[path] - overshoot;
                }
                else
                    d = _pathLength[path];
            }
        }
        else
        {
            d -= step;
            if (d < 0f)
            {
                if (_tailLink[path] is { } link)
                {
                    float overshoot = -d;
                    head = link.IsTail;
                    path = link.Path;
                    d = link.IsTail ? overshoot : _pathLength[path] - overshoot;
                }
                else
                    d = 0f;
            }
        }
        return new Pose(path, d, head, false);
    }

    private Way WayOf(int seeker, Pose from)
    {
        if (!_ways.TryGetValue((seeker, from), out var way))
        {
            way = new Way();
            _ways[(seeker, from)] = way;
        }
        return way;
    }

    // Steps of the way, worked out up to frame k (1-based).
    private Step StepOf(int seeker, Pose from, Way way, int k)
    {
        while (way.Steps.Count < k)
        {
            var last = way.Steps.Count == 0 ? from : way.Steps[^1].Pose;
            var pose = Next(last, _moveStep);
            var (point, rotation) = Place(pose);
            var center = point + Vector3.Transform(_centerOffset[seeker], rotation);
            var query = new OrientedBox(center, _halfExtents[seeker], rotation);
            var triggerBox = new OrientedBox(point, _halfExtents[seeker], rotation);
            var hits = new List<int>();
            ulong pads = 0;
            foreach (var c in _colliders)
            {
                if (c.Owner >= 0)
                    continue;
                // Arms are met as the gate stands then; only their shut box counts.
                if (c.Arm < 0 && OrientedBox.Overlaps(query, c.Static, Physics.TOUCH_TOLERANCE))
                    hits.Add(c.Index);
                if (c.Arm >= 0 && (Overlaps(query, _armAuthored[c.Arm]) || Overlaps(query, _armSwungClosed[c.Arm])))
                    hits.Add(c.Index);
                if (c.Pad >= 0 && OrientedBox.Overlaps(triggerBox, c.Static, Physics.TOUCH_TOLERANCE))
                    pads |= 1UL << c.Pad;
            }
            var step = new Step { Pose = pose, Point = point, Rotation = rotation, Query = query, StaticHits = [.. hits], Pads = pads };
            way.Steps.Add(step);
            float r = query.BoundingRadius;
            way.Min = Vector3.Min(way.Min, center - new Vector3(r));
            way.Max = Vector3.Max(way.Max, center + new Vector3(r));
        }
        return way.Steps[k - 1];
    }

    private static bool Overlaps(in OrientedBox query, OrientedBox? box) => box is { } b && OrientedBox.Overlaps(query, b, Physics.TOUCH_TOLERANCE);

    // The pads under a carriage standing at pose, as the game reads them after an undo.
    private ulong PadsAt(int seeker, Pose pose)
    {
        Vector3 point;
        Quaternion rotation;
        if (pose.Authored)
            (point, rotation) = (_authoredPosition[seeker], _authoredRotation[seeker]);
        else
            (point, rotation) = Place(pose);
        var box = new OrientedBox(point, _halfExtents[seeker], rotation);
        ulong pads = 0;
        foreach (var c in _colliders)
        {
            if (c.Pad >= 0 && OrientedBox.Overlaps(box, c.Static, Physics.TOUCH_TOLERANCE))
                pads |= 1UL << c.Pad;
        }
        return pads;
    }

    // ---- A tap ----

    private sealed class Swing
    {
        public int Gate;
        public bool Closing;
        public int Ticks;
        public int Length;
        public bool Fresh;      // made inside the tweens' own update: first ticked a frame later
        // The swings this one cut short since the gate last stood still (each kind and how far it
        // got), which put the arm where this one starts from; and this one's arm boxes, if closing.
        public List<(bool Closing, int Ticks)> History = [];
        public OrientedBox[]? Arm;
    }

    private readonly Dictionary<string, OrientedBox[]> _armSequences = [];

    // The arm's boxes on a closing swing that starts part way through others: played through the
    // engine's own tween on the scene's gate, carriages out of the way, from the gate standing open.
    private OrientedBox[] ArmBoxes(int g, List<(bool Closing, int Ticks)> history)
    {
        if (history.Count == 0)
            return _armClosing[g];
        string key = g + ":" + string.Join(",", history.Select(h => (h.Closing ? "c" : "o") + h.Ticks));
        if (_armSequences.TryGetValue(key, out var known))
            return known;
        foreach (var seeker in _seekers)
            seeker.Transform.LocalPosition += new Vector3(0f, 10000f, 0f);
        var gate = _gates[g];
        if (gate.curIsOpen)
        {
            gate.Close();
            Ticks(() => !gate.curIsOpen);
        }
        gate.Open();
        Ticks(() => gate.curIsOpen);
        foreach (var (closing, ticks) in history)
        {
            if (closing)
                gate.Close();
            else
                gate.Open();
            for (int i = 0; i < ticks; i++)
                Tweens.Update(LevelSession.FRAME_TIME);
        }
        gate.Close();
        var boxes = new List<OrientedBox>();
        Ticks(() =>
        {
            boxes.Add(GuardBox(gate.collider!));
            return !gate.curIsOpen;
        });
        known = [.. boxes];
        _armSequences[key] = known;
        return known;
    }

    private readonly List<Swing> _swings = [];
    private readonly int[] _hits = new int[HIT_BUFFER];

    /// <summary>
    /// Taps carriage <paramref name="carriage"/> (an <see cref="GameManager.AllSeekers"/> index)
    /// on <paramref name="state"/> and plays frames until the board is at rest as the solver's
    /// session leaves it; the new board, or null for a tap that left the board as it was.
    /// </summary>
    public LevelSession.TapOutcome Tap(State state, int carriage, out State after)
    {
        int c = _carriageSeeker[carriage];
        after = state;
        if (!Reachable(state, c))
            return LevelSession.TapOutcome.Hidden;
        var s = state.Clone();
        after = s;
        _swings.Clear();
        var start = s.Poses[c];
        var way = WayOf(c, start);
        // The tap's look-ahead: one step on, with the feedback (and the ore it loads).
        var first = StepOf(c, start, way, 1);
        var r = Contact(s, c, start, first, way);
        if (r is PathSeeker.ECheckInteractValidResult.Block or PathSeeker.ECheckInteractValidResult.SignalStop)
            return LevelSession.TapOutcome.Refused;
        int firstContact = FirstCarriageContact(s, c, start, way);
        int stopFrame = -1;
        var pose = start;
        // Frame 1 is the tap's: the carriage takes its first step after the game took the tap.
        for (int k = 1; ; k++)
        {
            if (k > MAX_MOVE_FRAMES + 2)
                return LevelSession.TapOutcome.NeverStops;
            var step = StepOf(c, start, way, k);
            var result = Contact(s, c, pose, step, way, k >= firstContact);
            if (result == PathSeeker.ECheckInteractValidResult.Valid)
            {
                // The pads it is over now: newly entered ones flip their gates.
                ulong entered = step.Pads & ~s.Pads[c];
                s.Pads[c] = step.Pads;
                for (int p = 0; entered != 0; p++, entered >>= 1)
                {
                    if ((entered & 1) != 0)
                        Flip(s, _padColor[p], fresh: false);
                }
                bool newPath = step.Pose.Path != pose.Path;
                if (newPath)
                    s.Pads[c] = 0;
                bool repeats = step.Pose == pose;
                pose = step.Pose;
                s.Poses[c] = pose;
                TickSwings(s, c, pose);
                if (repeats && _swings.Count == 0)
                {
                    way.Stuck = true;
                    return LevelSession.TapOutcome.NeverStops;
                }
                continue;
            }
            if (result == PathSeeker.ECheckInteractValidResult.End)
            {
                s.Finished |= 1UL << c;
                if (IsWin(s))
                    return LevelSession.TapOutcome.Moved;
            }
            stopFrame = k;
            TickSwings(s, c, pose);
            break;
        }
        // The session waits for the game to see everything stopped (the frame after the stop,
        // but not before its own second frame), then 0.6 s more.
        int rest = (stopFrame == 1 ? 2 : 1) + SETTLE_FRAMES;
        bool creeping = (s.Finished >> c & 1) != 0;
        int creepLeft = creeping ? _creepFrames : 0;
        int type = _seekerType[c];
        for (int f = 0; f < rest; f++)
        {
            if (creepLeft == 0 && _swings.Count == 0)
                break;
            if (creepLeft > 0 && _swings.Count == 0)
            {
                // Nothing watches the train as it creeps: jump to where it ends.
                for (int m = 0; m < _seekers.Length; m++)
                {
                    if (_seekerType[m] == type && (s.Finished >> m & 1) != 0)
                        s.Poses[m] = Creep(s.Poses[m], creepLeft, s, m);
                }
                creepLeft = 0;
                break;
            }
            if (creepLeft > 0)
            {
                for (int m = 0; m < _seekers.Length; m++)
                {
                    if (_seekerType[m] == type && (s.Finished >> m & 1) != 0)
                        s.Poses[m] = Creep(s.Poses[m], 1, s, m);
                }
                creepLeft--;
            }
            TickSwings(s, -1, default);
        }
        if (creepLeft > 0 || _swings.Count > 0)
            throw new Unsupported("a train or a gate is still moving when the board should be at rest");
        return LevelSession.TapOutcome.Moved;
    }

    private Pose Creep(Pose pose, int frames, State state, int seeker)
    {
        if (!_creeps.TryGetValue((pose, frames), out var end))
        {
            end = pose;
            for (int i = 0; i < frames; i++)
            {
                var next = Next(end, _creepStep);
                end = next;
            }
            _creeps[(pose, frames)] = end;
        }
        // A creep onto another track leaves every pad behind.
        if (end.Path != pose.Path || Crosses(pose, frames))
            state.Pads[seeker] = 0;
        return end;
    }

    private bool Crosses(Pose pose, int frames)
    {
        var p = pose;
        for (int i = 0; i < frames; i++)
        {
            var n = Next(p, _creepStep);
            if (n.Path != p.Path)
                return true;
            p = n;
        }
        return false;
    }

    // The first frame of the way on which the mover's box meets another carriage's (any carriage
    // stops it, one way or another); int.MaxValue when none is met on the way worked out so far
    // and the way ends, or never in the move's frames.
    private int FirstCarriageContact(State state, int mover, Pose from, Way way)
    {
        int best = int.MaxValue;
        foreach (var c in _colliders)
        {
            if (c.Owner < 0 || c.Owner == mover)
                continue;
            var pose = state.Poses[c.Owner];
            if (!way.FirstContact.TryGetValue((c.Index, pose), out int first))
            {
                first = int.MaxValue;
                var box = BoxAt(c, pose);
                float r = box.BoundingRadius;
                // Worked out along the whole way once; the way is as long as the carriage can go.
                EnsureWhole(mover, from, way);
                if (box.Center.X + r >= way.Min.X && box.Center.X - r <= way.Max.X && box.Center.Y + r >= way.Min.Y && box.Center.Y - r <= way.Max.Y
                    && box.Center.Z + r >= way.Min.Z && box.Center.Z - r <= way.Max.Z)
                {
                    for (int k = 0; k < way.Steps.Count; k++)
                    {
                        if (OrientedBox.Overlaps(way.Steps[k].Query, box, Physics.TOUCH_TOLERANCE))
                        {
                            first = k + 1;
                            break;
                        }
                    }
                }
                way.FirstContact[(c.Index, pose)] = first;
            }
            best = Math.Min(best, first);
        }
        return best;
    }

    // The way to where it can go no further: the open end it would stand at, or as far as a move can last.
    private void EnsureWhole(int mover, Pose from, Way way)
    {
        if (way.Complete)
            return;
        for (int k = Math.Max(1, way.Steps.Count); k <= MAX_MOVE_FRAMES + 2; k++)
        {
            var step = StepOf(mover, from, way, k);
            var before = k == 1 ? from : way.Steps[k - 2].Pose;
            if (step.Pose == before)
                break;
        }
        way.Complete = true;
    }

    // The contact test of the mover at step (standing at pose before it), hits in the order the
    // engine gives them: the game's CheckInteractValid.
    private PathSeeker.ECheckInteractValidResult Contact(State s, int mover, Pose pose, Step step, Way way, bool carriages = true)
    {
        int count = 0;
        // Its own box counts among the game's hits too.
        int own = 0;
        var statics = step.StaticHits;
        if (!carriages)
        {
            own = 1;
            // Short of the first carriage met, only the pieces that stay put can be in the way.
            foreach (int index in statics)
            {
                var c = _colliders[index];
                if (Live(c, s) && StaticHit(c, s, step))
                    _hits[count++] = index;
            }
        }
        else
        {
            int si = 0;
            foreach (var c in _colliders)
            {
                if (count == HIT_BUFFER)
                    break;
                bool hit;
                if (c.Owner == mover)
                    hit = true;     // its own box, which the game's buffer holds too
                else if (c.Owner >= 0)
                    hit = OrientedBox.Overlaps(step.Query, BoxAt(c, s.Poses[c.Owner]), Physics.TOUCH_TOLERANCE);
                else
                {
                    while (si < statics.Length && statics[si] < c.Index)
                        si++;
                    if (si >= statics.Length || statics[si] != c.Index)
                        continue;
                    hit = Live(c, s) && StaticHit(c, s, step);
                }
                if (hit)
                    _hits[count++] = c.Index;
            }
        }
        // The game's buffer holds ten hits, its own box among them: near that, which are seen
        // depends on more than this copy keeps.
        if (count + own >= HIT_BUFFER - 1)
            throw new Unsupported("a step meets too many pieces at once");
        for (int i = 0; i < count; i++)
        {
            var c = _colliders[_hits[i]];
            if (c.Owner == mover)
                continue;
            switch (c.Kind)
            {
                case Kind.Gate:
                    if (CountsOpen(s, c.Piece))
                        continue;
                    return PathSeeker.ECheckInteractValidResult.Block;
                case Kind.Ore:
                    if ((s.Taken >> c.Piece & 1) != 0)
                        continue;
                    if (_isOre[mover] && (s.Got >> mover & 1) == 0)
                    {
                        s.Got |= 1UL << mover;
                        s.Taken |= 1UL << c.Piece;
                        continue;
                    }
                    return PathSeeker.ECheckInteractValidResult.Block;
                case Kind.Signal:
                    if (CanPass(s, c.Piece, mover, pose))
                        continue;
                    return PathSeeker.ECheckInteractValidResult.SignalStop;
                case Kind.End:
                    return _seekerType[c.Piece] == _seekerType[mover] ? PathSeeker.ECheckInteractValidResult.End : PathSeeker.ECheckInteractValidResult.Block;
                case Kind.Seeker:
                    if ((s.Finished >> c.Piece & 1) == 0)
                        return PathSeeker.ECheckInteractValidResult.Block;
                    return _seekerType[c.Piece] == _seekerType[mover] ? PathSeeker.ECheckInteractValidResult.End : PathSeeker.ECheckInteractValidResult.Block;
                default:
                    continue;
            }
        }
        return PathSeeker.ECheckInteractValidResult.Valid;
    }

    private bool StaticHit(Collider c, State s, Step step) =>
        c.Arm < 0 || Overlaps(step.Query, (s.Swung >> c.Arm & 1) != 0 ? _armSwungClosed[c.Arm] : _armAuthored[c.Arm]);

    private bool CountsOpen(State s, int gate)
    {
        foreach (var swing in _swings)
        {
            if (swing.Gate == gate)
                return true;    // opening counts as open at once; closing only once it has swung
        }
        return (s.Open >> gate & 1) != 0;
    }

    private bool CanPass(State s, int signal, int mover, Pose moverPose)
    {
        var guard = _signalGuard[signal];
        foreach (var c in _seekerMask)
        {
            if (!Live(c, s))
                continue;
            if (OrientedBox.Overlaps(guard, CurrentBox(c, s, mover, moverPose), Physics.TOUCH_TOLERANCE))
                return false;
        }
        return true;
    }

    private void Flip(State s, int color, bool fresh)
    {
        for (int g = _gates.Length - 1; g >= 0; g--)
        {
            if (_gateColor[g] != color)
                continue;
            bool open = (s.Open >> g & 1) != 0;
            if (_armClosing[g].Length == 0 && _gates[g].collider is null)
            {
                s.Open = open ? s.Open & ~(1UL << g) : s.Open | (1UL << g);
                continue;
            }
            // Flipped while it swings: the swing is cut short and a new one starts from where the
            // arm is, toward the other side of the gate's state, which only a finished swing sets.
            var history = new List<(bool, int)>();
            int running = _swings.FindIndex(sw => sw.Gate == g);
            if (running >= 0)
            {
                history.AddRange(_swings[running].History);
                history.Add((_swings[running].Closing, _swings[running].Ticks));
                _swings.RemoveAt(running);
            }
            _swings.Add(NewSwing(g, closing: open, history, fresh));
        }
    }

    private Swing NewSwing(int g, bool closing, List<(bool Closing, int Ticks)> history, bool fresh)
    {
        var arm = closing ? ArmBoxes(g, history) : null;
        return new Swing { Gate = g, Closing = closing, History = history, Arm = arm, Length = closing ? arm!.Length : _openTicks[g], Fresh = fresh };
    }

    // The tweens' update of one frame: each swing one step on; a closing arm that meets a
    // carriage swings back open; a swing at its end sets its gate.
    private void TickSwings(State s, int mover, Pose moverPose)
    {
        for (int i = 0; i < _swings.Count; i++)
        {
            var swing = _swings[i];
            if (swing.Fresh)
            {
                swing.Fresh = false;
                continue;
            }
            swing.Ticks++;
            int g = swing.Gate;
            if (swing.Closing)
            {
                var boxes = swing.Arm!;
                var arm = boxes[Math.Min(swing.Ticks, boxes.Length) - 1];
                bool meets = false;
                foreach (var c in _seekerMask)
                {
                    if (Live(c, s) && OrientedBox.Overlaps(arm, CurrentBox(c, s, mover, moverPose), Physics.TOUCH_TOLERANCE))
                    {
                        meets = true;
                        break;
                    }
                }
                if (meets)
                {
                    // Swings back open from where it is; it counted as open all along.
                    // The new swing is made inside the tweens' update, so it first moves a frame later.
                    _swings[i] = NewSwing(g, closing: false, [.. swing.History, (true, swing.Ticks)], fresh: true);
                    continue;
                }
            }
            if (swing.Ticks >= swing.Length)
            {
                s.Open = swing.Closing ? s.Open & ~(1UL << g) : s.Open | (1UL << g);
                s.Swung |= 1UL << g;
                _swings.RemoveAt(i);
                i--;
            }
        }
    }

    // ---- Where a tap reaches ----

    private bool Reachable(State state, int seeker)
    {
        var pose = state.Poses[seeker];
        if (!_tapRays.TryGetValue((seeker, pose), out var rays))
        {
            PutSeeker(seeker, pose);
            rays = [];
            var camera = _session.Camera;
            foreach (var point in LevelSession.TapPoints(_seekers[seeker]))
            {
                var screen = camera.WorldToScreenPoint(point);
                if (screen.Z <= 0f || screen.X < 0f || screen.Y < 0f || screen.X >= Screen.Width || screen.Y >= Screen.Height)
                    continue;
                rays.Add(camera.ScreenPointToRay(new Vector2(screen.X, screen.Y)));
            }
            _tapRays[(seeker, pose)] = rays;
        }
        foreach (var ray in rays)
        {
            var direction = ray.Direction;
            float lengthSquared = direction.LengthSquared();
            if (MathF.Abs(lengthSquared - 1f) > 1e-5f)
                direction /= MathF.Sqrt(lengthSquared);
            Collider? best = null;
            float bestDistance = TAP_RAY_LENGTH;
            foreach (var c in _seekerMask)
            {
                if (!Live(c, state))
                    continue;
                var box = CurrentBox(c, state, -1, default);
                if (box.Raycast(ray.Origin, direction, bestDistance, out float distance, out _) && (best is null || distance < bestDistance))
                {
                    best = c;
                    bestDistance = distance;
                }
            }
            if (best is not null && best.Box.GameObject == _seekers[seeker].GameObject)
                return true;
        }
        return false;
    }
}
