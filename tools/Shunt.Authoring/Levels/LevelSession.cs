using System.Numerics;
using System.Text;
using Shunt.Engine;
using Shunt.Game;
using Shunt.Play;

namespace Shunt.Authoring;

/// <summary>
/// The game scene running headless with a fixed frame time, driven the way a player drives it:
/// taps on the screen where the main camera shows a carriage. Tools and tests load levels into
/// it, tap, wait for the board to come to rest and read the board's state.
/// </summary>
internal sealed class LevelSession
{
    public const float FRAME_TIME = PlaySession.DT;
    public const string SCENE = PlaySession.GAME_SCENE;

    // A tapped carriage crosses any shipped board in a few seconds; one still running after this
    // long is holding at an open track end and will never stop.
    private const float MAX_MOVE_SECONDS = 30f;

    // Each coupling lets the train creep on for half a second and a gate swings for 0.35 s; the
    // board is at rest once both are over.
    private const float SETTLE_SECONDS = 0.6f;

    // As far as the game's tap ray reaches.
    private const float TAP_RAY_LENGTH = 100f;

    // The solver decides the budget question itself, so the game's own budget never runs out.
    private const int UNLIMITED_MOVES = 999;

    private readonly HeadlessRunner _runner;
    private PathSeeker? _lastTapped;
    private bool _lastSuccess;
    private int _tapEvents;

    private LevelSession(HeadlessRunner runner, GameManager manager, Camera camera)
    {
        _runner = runner;
        _sceneLevels = new List<GameObject?>(manager.levelTemplateList);
        Manager = manager;
        Camera = camera;
        GameManager.OnTryMoveSeeker += (seeker, success) =>
        {
            _lastTapped = seeker;
            _lastSuccess = success;
            _tapEvents++;
        };
    }

    public GameManager Manager { get; }

    public Camera Camera { get; }

    /// <summary>
    /// Starts the game scene with resources under <paramref name="assetsRoot"/>, in a fresh world
    /// (each command of the tool opens one session; the engine's and the game's other state is as
    /// the process started).
    /// </summary>
    public static LevelSession Open(string assetsRoot, string scene = SCENE)
    {
        World.Current = new World();
        // The game's own diagnostic line ("complete!") is for its players' logs; the tools
        // report what they found themselves.
        GameLog.UseSink(static _ => { });
        var play = PlaySession.FromScene(scene, assetsRoot)
            ?? throw new InvalidOperationException($"no scene prefab '{scene}' under {assetsRoot}");
        // The tools play the boards, not the tutorials: every overlay counts as seen, so none
        // covers a carriage the search wants to tap.
        if (GuideManager.Instance is { } guides)
        {
            foreach (var guide in Enum.GetValues<EGuideType>())
                guides.SetFinish(guide);
        }
        return new LevelSession(play.Runner, play.Manager, play.Camera);
    }

    private readonly List<GameObject?> _sceneLevels;

    /// <summary>The levels the scene's game manager plays, in order, as the scene lists them.</summary>
    public IReadOnlyList<GameObject?> SceneLevels => _sceneLevels;

    /// <summary>
    /// Loads level <paramref name="index"/> (0-based) of the scene's own list, as the game does,
    /// with its own budget and the camera already at the level's pose.
    /// </summary>
    public void LoadFromList(int index)
    {
        var list = Manager.levelTemplateList;
        if (!list.SequenceEqual(_sceneLevels))
        {
            list.Clear();
            list.AddRange(_sceneLevels);
        }
        Manager.LoadLevel(index);
        Tweens.KillByTarget(Camera, complete: true);
        Tweens.KillByTarget(Camera.Transform, complete: true);
        _runner.Step();
    }

    /// <summary>
    /// Loads <paramref name="level"/> as the only level of the game, with the camera already at
    /// the level's pose and moves to spare.
    /// </summary>
    public void Load(GameObject level)
    {
        var list = Manager.levelTemplateList;
        if (list.Count != 1 || list[0] != level)
        {
            list.Clear();
            list.Add(level);
        }
        Manager.LoadLevel(0);
        Tweens.KillByTarget(Camera, complete: true);
        Tweens.KillByTarget(Camera.Transform, complete: true);
        Manager.SetRemainingStep(UNLIMITED_MOVES);
        _runner.Step();
    }

    /// <summary>The board at rest, to come back to without replaying the taps that led there.</summary>
    public sealed class Snapshot
    {
        internal readonly List<(InteractSaveData Record, string? Path)> Pieces = [];
        internal readonly List<List<int>> Trains = [];
        internal int RemainingStep;
    }

    /// <summary>Every piece's saved state, the trains and the budget, as the game's own undo keeps them.</summary>
    public Snapshot TakeSnapshot()
    {
        var snapshot = new Snapshot { RemainingStep = Manager.CurRemainingStep };
        var all = Manager.AllInteracts;
        var index = new Dictionary<PathInteract, int>(all.Count);
        for (int i = 0; i < all.Count; i++)
        {
            var record = all[i].CreateState();
            all[i].SaveState(record);
            snapshot.Pieces.Add((record, record.path?.GameObject.Name));
            index[all[i]] = i;
        }
        for (int type = 0; type < TRAIN_TYPES; type++)
        {
            var train = new List<int>();
            foreach (var member in Manager.GetAllFinishSeekerWithTypeIndex(type))
                train.Add(index[member]);
            snapshot.Trains.Add(train);
        }
        return snapshot;
    }

    // Colour types a level may use.
    private const int TRAIN_TYPES = 7;

    /// <summary>
    /// Puts the board back as <paramref name="snapshot"/> found it. A board that was won, or has a
    /// carriage running for ever, is loaded afresh first; the snapshot then applies to the new
    /// copy, piece by piece in the order they registered.
    /// </summary>
    public void Restore(GameObject level, Snapshot snapshot)
    {
        if (Manager.IsWin || Manager.AnyMoving || Manager.CurLevelObject is null || Manager.AllInteracts.Count != snapshot.Pieces.Count)
            Load(level);
        var paths = new Dictionary<string, PathData>();
        foreach (var path in LevelObject.GetComponentsInChildren<PathData>())
            paths[path.GameObject.Name] = path;
        var all = Manager.AllInteracts;
        for (int i = 0; i < all.Count; i++)
        {
            var (record, pathName) = snapshot.Pieces[i];
            record.path = pathName is null ? null : paths[pathName];
            all[i].LoadState(record);
        }
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i] is PathSeeker seeker)
                seeker.ResetTriggers();
        }
        for (int type = 0; type < TRAIN_TYPES; type++)
        {
            var train = Manager.GetAllFinishSeekerWithTypeIndex(type);
            train.Clear();
            foreach (int i in snapshot.Trains[type])
                train.Add((PathSeeker)all[i]);
        }
        Manager.SetRemainingStep(snapshot.RemainingStep);
    }

    public GameObject LevelObject => Manager.CurLevelObject
        ?? throw new InvalidOperationException("no level is loaded");

    /// <summary>Carriages a player could tap now: standing, not yet in a train.</summary>
    public List<PathSeeker> TappableCarriages()
    {
        var result = new List<PathSeeker>();
        var all = Manager.AllSeekers;
        for (int i = 0; i < all.Count; i++)
        {
            if (!all[i].IsFinish && !all[i].IsMoving)
                result.Add(all[i]);
        }
        return result;
    }

    public enum TapOutcome
    {
        /// <summary>The carriage started; a move was spent and the board has come to rest (or the level is won).</summary>
        Moved,
        /// <summary>The carriage was tapped but could not start; no move was spent.</summary>
        Refused,
        /// <summary>No point of the carriage on the screen reaches it: something else is in the way.</summary>
        Hidden,
        /// <summary>It started and never came to rest: it is holding at an open track end.</summary>
        NeverStops,
    }

    /// <summary>Taps <paramref name="carriage"/> where it is drawn and lets the board come to rest.</summary>
    public TapOutcome Tap(PathSeeker carriage)
    {
        // On a board where no carriage can go the game's card covers part of it; every tap there
        // is refused by the same test the game has just made.
        if (Manager.IsDeadBoard && !Manager.CanTapStart(carriage))
            return TapOutcome.Refused;
        if (!TryFindTapPoint(carriage, out var screen))
            return TapOutcome.Hidden;
        int before = _tapEvents;
        LastTapPoint = screen;
        LastTapTime = Elapsed;
        _runner.Tap(screen);
        _runner.Step(2);
        if (_tapEvents == before || _lastTapped != carriage)
            throw new InvalidOperationException($"a tap at {screen} that reaches '{carriage.GameObject.Name}' did not reach the game: is the interface covering it?");
        if (!_lastSuccess)
            return TapOutcome.Refused;
        return Settle() ? TapOutcome.Moved : TapOutcome.NeverStops;
    }

    /// <summary>A screen point where the game's own tap ray meets <paramref name="carriage"/> before anything else.</summary>
    public bool TryFindTapPoint(PathSeeker carriage, out Vector2 screenPoint)
    {
        foreach (var point in TapPoints(carriage))
        {
            var screen = Camera.WorldToScreenPoint(point);
            if (screen.Z <= 0f || screen.X < 0f || screen.Y < 0f || screen.X >= Screen.Width || screen.Y >= Screen.Height)
                continue;
            screenPoint = new Vector2(screen.X, screen.Y);
            if (Physics.Raycast(Camera.ScreenPointToRay(screenPoint), out var hit, TAP_RAY_LENGTH, Layers.SeekerMask)
                && hit.collider.GameObject == carriage.GameObject)
                return true;
        }
        screenPoint = default;
        return false;
    }

    // The middle of the carriage's box first, then its roof and its two ends: a player taps
    // wherever the carriage shows.
    internal static IEnumerable<Vector3> TapPoints(PathSeeker carriage)
    {
        var box = carriage.Collider;
        var t = carriage.Transform;
        if (box is null)
        {
            yield return t.Position;
            yield break;
        }
        var c = box.center;
        var h = box.size * 0.5f;
        yield return t.TransformPoint(c);
        yield return t.TransformPoint(c + new Vector3(0, h.Y * 0.9f, 0));
        yield return t.TransformPoint(c + new Vector3(0, h.Y * 0.9f, h.Z * 0.7f));
        yield return t.TransformPoint(c + new Vector3(0, h.Y * 0.9f, -h.Z * 0.7f));
        yield return t.TransformPoint(c + new Vector3(h.X * 0.8f, 0, 0));
        yield return t.TransformPoint(c + new Vector3(-h.X * 0.8f, 0, 0));
    }

    private bool Settle()
    {
        if (!_runner.RunUntil(() => !Manager.AnyMoving || Manager.IsWin, MAX_MOVE_SECONDS))
            return false;
        if (!Manager.IsWin)
            _runner.RunFor(SETTLE_SECONDS);
        return true;
    }

    public bool IsWin => Manager.IsWin;

    /// <summary>Game time run so far, in seconds.</summary>
    public float Elapsed => _runner.FramesRun * FRAME_TIME;

    /// <summary>Where and when the last tap was made (screen pixels, origin bottom-left).</summary>
    public Vector2 LastTapPoint { get; private set; }

    public float LastTapTime { get; private set; }

    /// <summary>
    /// The board as a text: every piece's place and the state a move can change. Two boards
    /// with the same text play the same from here on.
    /// </summary>
    public string StateKey()
    {
        var sb = new StringBuilder();
        var all = Manager.AllInteracts;
        for (int i = 0; i < all.Count; i++)
        {
            var piece = all[i];
            switch (piece)
            {
                case PathSeeker seeker:
                    sb.Append(seeker.GameObject.Name).Append('@').Append(seeker.curPath?.GameObject.Name)
                        .Append(':').Append(MathF.Round(seeker.curDistance * 20f) / 20f)
                        .Append(seeker.toHead ? '>' : '<');
                    if (seeker.IsFinish)
                        sb.Append('F');
                    if (seeker is PathOreSeeker { IsGot: true })
                        sb.Append('O');
                    break;
                case PathObstacle_Switch gate:
                    sb.Append(gate.GameObject.Name).Append(gate.curIsOpen ? "=open" : "=shut");
                    break;
                case PathObstacle_Pickable ore:
                    sb.Append(ore.GameObject.Name).Append(ore.IsTaken ? "=taken" : "=ore");
                    break;
                default:
                    continue;
            }
            sb.Append(' ');
        }
        return sb.ToString();
    }

    /// <summary>The carriage named <paramref name="name"/> in the loaded level, or null.</summary>
    public PathSeeker? FindCarriage(string name)
    {
        var all = Manager.AllSeekers;
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i].GameObject.Name == name)
                return all[i];
        }
        return null;
    }
}
