/*
 * Moves one carriage along its track and decides, step by step, whether it may go on. Update feeds
 * Move, which works out the next place with GetNewTransform, tests it through CheckTransformValid
 * and CheckInteractValid, tells trigger pads through Interact, and only then writes the new
 * distance, path and pose. A refused step leaves the carriage where it was and clears the moving
 * flag. Queries and pads share the buffers _hits, _others, _overlapNow and _overlapTriggerSet, so
 * their results must be used before the next query. Awake has to run before other methods, and
 * curPath must be set before a step or distance is asked for.
 */
using System.Numerics;
using Shunt.Engine;

namespace Shunt.Game;

/// <summary>
/// A carriage. Once started it drives along its path and across path links until the contact
/// test stops it: another carriage, a closed gate, a held signal, or its own train, which it joins.
/// </summary>
public class PathSeeker : PathInteract
{
    /// <summary>
    /// Outcome of a contact test. Valid lets Move take the step; the other three stop the carriage,
    /// and End also calls Finish.
    /// </summary>
    public enum ECheckInteractValidResult
    {
        Valid = 0,
        Block = 1,
        End = 2,
        SignalStop = 3,
    }

    /// <summary>
    /// Adds the two flags to the base record. Speed is not kept, so a carriage restored as moving
    /// goes on with whatever _moveSpeed it still holds.
    /// </summary>
    public class _SaveData : InteractSaveData
    {
        public bool isFinish;
        public bool isMoving;
    }

    private const int HIT_BUFFER_SIZE = 10;
    private const float SHAKE_SCALE = 1.1f;
    private const float COIN_FIRST_DELAY = 0.1f;
    private const float COIN_INTERVAL = 0.333f;

    /// <summary>
    /// Compared with the type of a finished carriage or a PathEnd that is met: equal gives End,
    /// different gives Block.
    /// </summary>
    public int typeIndex;
    /// <summary>
    /// Seconds for one half of the pulse; out and back takes twice this, 0.2 s by default.
    /// </summary>
    public float shakeTime = 0.1f;
    public float stopTime = 0.1f;
    public int linkGetGoldCount = 1;

    protected float _moveSpeed;
    protected bool _isFinish;
    protected bool _isMoving;
    /// <summary>
    /// Tween id of the model's scale pulses, so a new pulse or OnDisable can kill the running one.
    /// </summary>
    protected readonly object _carAnimLockObj = new();
    /// <summary>
    /// Shared id of the coin tweens and the queued coin tasks, which lets OnDisable end both.
    /// </summary>
    protected readonly object _effectAnimLockObj = new();
    /// <summary>
    /// Pads that were entered and not yet exited. Interact compares each step with it to choose
    /// between OnEnter, OnExit and silence.
    /// </summary>
    private HashSet<IPathInteractTrigger> _overlapTriggerSet = null!;
    // Sized with the carriage, so the first pads it drives over do not grow them on that frame.
    private const int TRIGGER_CAPACITY = 8;
    private readonly List<IPathInteractTrigger> _overlapTriggerCopy = new(TRIGGER_CAPACITY);
    private readonly HashSet<IPathInteractTrigger> _overlapNow = new(TRIGGER_CAPACITY);
    protected Vector3 _halfExtents;
    protected Transform? _model;
    protected BoxCollider? _collider;

    /// <summary>
    /// Static, so all carriages share it. A query reports at most 10 colliders, and this carriage's
    /// own collider uses a slot when it is hit.
    /// </summary>
    private static readonly BoxCollider[] _hits = new BoxCollider[HIT_BUFFER_SIZE];
    private readonly List<GameObject> _others = new(HIT_BUFFER_SIZE);

    /// <summary>Raised when any carriage joins its train.</summary>
    public static event Action<PathSeeker>? OnFinish;

    /// <summary>
    /// An event can be set to null only inside its own class, so the callback that drops its
    /// subscribers is handed to GameState here, once, by the static constructor.
    /// </summary>
    static PathSeeker() => GameState.Register(static () => OnFinish = null);

    public bool IsMoving => _isMoving;

    public bool IsFinish => _isFinish;

    public Vector3 HalfExtents => _halfExtents;

    public BoxCollider? Collider => _collider;

    /// <summary>
    /// Half extents are the collider size times half the local scale, taken once: a size of 2 at
    /// scale 1.5 gives 1.5. A later change of scale is not picked up, and without a collider the
    /// box is zero in size.
    /// </summary>
    protected override void Awake()
    {
        base.Awake();
        _spawnCoin = SpawnCoin;
        _collider = GetComponent<BoxCollider>();
        var size = _collider is null ? Vector3.Zero : _collider.size;
        var scale = _transform.LocalScale;
        _halfExtents = new Vector3(size.X * 0.5f * scale.X, size.Y * 0.5f * scale.Y, size.Z * 0.5f * scale.Z);
        _overlapTriggerSet = new HashSet<IPathInteractTrigger>(TRIGGER_CAPACITY);
        _model = _transform.Find("Model");
    }

    /// <summary>
    /// The pulse is cut off where it stands, since ScaleFeedback resets the scale before the next
    /// one, while coin effects are completed. Coins still waiting in the timer are removed so they
    /// cannot spawn from a disabled carriage.
    /// </summary>
    protected override void OnDisable()
    {
        base.OnDisable();
        Tweens.KillById(_carAnimLockObj, complete: false);
        Tweens.KillById(_effectAnimLockObj, complete: true);
        if (TimerController.HasInstance())
            TimerController.Instance.RemoveTask(ETimerType.Game, _effectAnimLockObj, false);
    }

    /// <summary>
    /// A finished carriage moves without contact tests or pad bookkeeping, so a train can drive off
    /// although its members overlap.
    /// </summary>
    protected override void Update()
    {
        if (_isMoving)
            Move(_moveSpeed * Time.DeltaTime, !_isFinish);
    }

    /// <summary>
    /// A finished carriage stays put unless forced. Calling this while moving just changes the
    /// speed.
    /// </summary>
    public void StartMove(float moveSpeed, bool force)
    {
        if (_isFinish && !force)
            return;
        _moveSpeed = moveSpeed;
        _isMoving = true;
    }

    public void StopMove() => _isMoving = false;

    /// <summary>
    /// The guard keeps OnFinish to one call per coupling. LoadState sets the flag directly and
    /// raises nothing, so after an undo clears it the carriage can finish, and raise the event,
    /// again.
    /// </summary>
    public void Finish()
    {
        if (_isFinish)
            return;
        _isFinish = true;
        OnFinish?.Invoke(this);
    }

    public virtual int GetLinkGetCoinCount() => linkGetGoldCount;

    /// <summary>
    /// Contact is tested at the new place before any field changes, so each early return leaves
    /// distance, path, heading and pose untouched.
    /// </summary>
    public ECheckInteractValidResult Move(float step, bool hasInteract)
    {
        GetNewTransform(step, out float newDistance, out var newPath, out bool newToHead, out var point, out var rotation);
        if (hasInteract)
        {
            var r = CheckTransformValid(point, rotation, true);
            switch (r)
            {
                case ECheckInteractValidResult.Valid:
                    // Runs before the pose is written, so pads hear OnEnter and OnExit while the
                    // transform still shows the previous place.
                    Interact(point, rotation);
                    break;
                case ECheckInteractValidResult.Block:
                    StopMove();
                    return r;
                case ECheckInteractValidResult.End:
                    StopMove();
                    Finish();
                    return r;
                case ECheckInteractValidResult.SignalStop:
                    StopMove();
                    return r;
            }
        }
        curDistance = newDistance;
        toHead = newToHead;
        if (newPath != curPath)
        {
            // Leaving a path empties the pad record and sends OnExit to its entries. This also
            // covers steps without interaction, where Interact does not run.
            ExitAllTriggers();
            curPath = newPath;
        }
        _transform.SetLocalPositionAndRotation(point, rotation);
        return ECheckInteractValidResult.Valid;
    }

    /// <summary>
    /// The set is copied and cleared before the first OnExit, so a callback that touches the set
    /// cannot disturb the loop.
    /// </summary>
    private void ExitAllTriggers()
    {
        _overlapTriggerCopy.Clear();
        foreach (var t in _overlapTriggerSet)
            _overlapTriggerCopy.Add(t);
        _overlapTriggerSet.Clear();
        for (int i = 0; i < _overlapTriggerCopy.Count; i++)
            _overlapTriggerCopy[i].OnExit();
        _overlapTriggerCopy.Clear();
    }

    /// <summary>
    /// Moves nothing, but uses the full test: an empty ore carriage loads the ore it meets, even
    /// with playAnim false. CouldStart is the variant that leaves ore alone.
    /// </summary>
    public ECheckInteractValidResult CanMove(float step, bool playAnim)
    {
        GetNewTransform(step, out _, out _, out _, out var point, out var rotation);
        return CheckTransformValid(point, rotation, playAnim);
    }

    /// <summary>
    /// Whether a tap would start this carriage now: the tap's own contact test over one step, with
    /// no feedback and nothing taken (an empty ore carriage passes its heap without loading it),
    /// so the board is exactly as it was.
    /// </summary>
    public bool CouldStart(float step)
    {
        if (_isFinish || _isMoving)
            return false;
        GetNewTransform(step, out _, out _, out _, out var point, out var rotation);
        var r = CheckInteractValid(point, rotation, out _, takeOre: false);
        // End counts as a start, because a tap next to a matching train makes the carriage couple.
        return r is not (ECheckInteractValidResult.Block or ECheckInteractValidResult.SignalStop);
    }

    /// <summary>The place one step ahead, across at most one path end.</summary>
    public void GetNewTransform(float step, out float newDistance, out PathData newPath, out bool newToHead, out Vector3 point, out Quaternion rotation)
    {
        float d = curDistance;
        var path = curPath!;
        bool head = toHead;
        if (head)
        {
            d += step;
            // Reaching the head end exactly already crosses the link, with an overshoot of 0,
            // while the tail branch crosses only below 0. Distance 0 therefore still belongs to
            // the current path.
            if (d >= path.m_totalLength)
            {
                var linker = path.GetComponent<PathLinker>();
                if (linker is not null && linker.TryGetLink(true, out var link))
                {
                    // The excess carries over so no travel is lost. On a path of length 10, a step
                    // of 0.8 from 9.5 gives 10.3, an overshoot of 0.3. A link to a tail continues
                    // at 0.3 toward the head; a link to the head of a path of length 8 continues
                    // at 7.7 toward the tail.
                    float overshoot = d - path.m_totalLength;
                    head = link!.linkIsTail;
                    path = link.linkPath!;
                    d = link.linkIsTail ? overshoot : path.m_totalLength - overshoot;
                }
                else
                {
                    // With no usable link the place is clamped to the end of the track.
                    d = path.m_totalLength;
                }
            }
        }
        else
        {
            d -= step;
            if (d < 0f)
            {
                var linker = path.GetComponent<PathLinker>();
                if (linker is not null && linker.TryGetLink(false, out var link))
                {
                    // Here d is negative, so its opposite is the excess: 0.2 minus a step of 0.5
                    // gives 0.3 to spend on the linked path.
                    float overshoot = -d;
                    head = link!.linkIsTail;
                    path = link.linkPath!;
                    d = link.linkIsTail ? overshoot : path.m_totalLength - overshoot;
                }
                else
                {
                    d = 0f;
                }
            }
        }
        newDistance = d;
        newPath = path;
        newToHead = head;
        GetNewTransform(d, head, path, out point, out rotation);
    }

    public override InteractSaveData CreateState() => new _SaveData();

    /// <summary>
    /// The cast needs a record made by this class's CreateState or by an override returning a
    /// subclass of _SaveData.
    /// </summary>
    public override void SaveState(InteractSaveData data)
    {
        base.SaveState(data);
        var own = (_SaveData)data;
        own.isFinish = _isFinish;
        own.isMoving = _isMoving;
    }

    public override bool LoadState(InteractSaveData data)
    {
        bool changed = base.LoadState(data);
        var own = (_SaveData)data;
        // Compared before the assignments below, which would otherwise hide the difference.
        changed |= _isFinish != own.isFinish || _isMoving != own.isMoving;
        _isFinish = own.isFinish;
        _isMoving = own.isMoving;
        return changed;
    }

    // ---- Contact ----

    /// <summary>The test without feedback; <paramref name="target"/> is the deciding piece (none when Valid).</summary>
    public ECheckInteractValidResult CheckInteractValid(Vector3 point, Quaternion rotation, out PathInteract? target) =>
        CheckInteractValid(point, rotation, out target, takeOre: true);

    /// <summary>
    /// Walks the hits in query order and returns at the first one that decides; open gates, taken
    /// ore and passable signals are skipped. Ore is taken as soon as it is met, so a caller that
    /// must leave the board alone passes takeOre false.
    /// </summary>
    private ECheckInteractValidResult CheckInteractValid(Vector3 point, Quaternion rotation, out PathInteract? target, bool takeOre)
    {
        var centerOffset = _collider is null ? Vector3.Zero : _collider.center;
        // The collider's centre offset is turned with the carriage, so the box follows it round
        // curves.
        var center = point + Vector3.Transform(centerOffset, rotation);
        var others = OverlapOthers(center, rotation);
        for (int i = 0; i < others.Count; i++)
        {
            var hitObject = others[i];
            var piece = hitObject.GetComponent<PathInteract>();
            if (piece is null)
            {
                // A collider on a child object, such as a gate's arm, has no piece of its own. The
                // Obstacle tag marks those whose owner is looked up among the parents; other hits
                // without a piece are ignored.
                if (!hitObject.CompareTag(Tags.Obstacle))
                    continue;
                piece = hitObject.GetComponentInParent<PathInteract>(includeInactive: true);
                if (piece is null)
                    continue;
            }
            target = piece;
            switch (piece)
            {
                case PathObstacle_Switch gate:
                    if (gate.CurIsOpen)
                        continue;
                    return ECheckInteractValidResult.Block;
                case PathObstacle_Pickable ore:
                    if (ore.IsTaken)
                        continue;
                    if (this is PathOreSeeker oreSeeker && !oreSeeker.IsGot)
                    {
                        if (takeOre)
                            oreSeeker.Take(ore);
                        continue;
                    }
                    return ECheckInteractValidResult.Block;
                case PathSignal signal:
                    if (signal.CanPass())
                        continue;
                    return ECheckInteractValidResult.SignalStop;
                // PathEnd derives from PathSeeker, so its case has to come first. It does not ask
                // IsFinish, since a PathEnd is finished from the moment it is enabled.
                case PathEnd end:
                    return end.typeIndex == typeIndex ? ECheckInteractValidResult.End : ECheckInteractValidResult.Block;
                case PathSeeker seeker:
                    // A carriage that has not joined a train blocks even one of its own type.
                    if (!seeker.IsFinish)
                        return ECheckInteractValidResult.Block;
                    return seeker.typeIndex == typeIndex ? ECheckInteractValidResult.End : ECheckInteractValidResult.Block;
                default:
                    continue;
            }
        }
        target = null;
        return ECheckInteractValidResult.Valid;
    }

    /// <summary>The test, with the feedback of its outcome when <paramref name="playAnim"/>.</summary>
    public ECheckInteractValidResult CheckTransformValid(Vector3 point, Quaternion rotation, bool playAnim)
    {
        var r = CheckInteractValid(point, rotation, out var target);
        switch (r)
        {
            case ECheckInteractValidResult.SignalStop:
                if (playAnim)
                    WaitEffect();
                return r;
            case ECheckInteractValidResult.End:
                if (playAnim)
                    PlayEndFeedback();
                return r;
            case ECheckInteractValidResult.Block:
                if (playAnim)
                {
                    PulseIfAllowed();
                    ShakeEffect(false);
                    // Only another carriage shakes along; a gate or ore heap that blocks does not.
                    if (target is PathSeeker other)
                        other.ShakeEffect(false);
                    // The step was refused, so the effect goes to the front face at the current
                    // pose, not at the tested point.
                    var offset = _transform.Forward * _halfExtents.Z;
                    SimpleEffectPool.Instance?.PopWithRecycle(EEffectType.Collide, _transform, _transform.Position + offset, RandomSource.Shared.Rotation());
                    AudioController.Instance.PlaySound(ESoundType.hit);
                }
                return r;
            default:
                return r;
        }
    }

    private void PlayEndFeedback()
    {
        PulseIfAllowed();
        ShakeEffect(false);
        var offset = _transform.Forward * _halfExtents.Z;
        SimpleEffectPool.Instance?.PopWithRecycle(EEffectType.Finish, _transform, _transform.Position + offset, RandomSource.Shared.Rotation());
        AudioController.Instance.PlaySound(ESoundType.hit);
        int n = GetLinkGetCoinCount();
        _coinOffset = offset;
        // Coin b is due at b × 0.333 + 0.1 seconds, so three coins come at 0.1, 0.433 and 0.766. A
        // count of zero queues none.
        for (int b = n - 1; b >= 0; b--)
            TimerController.Instance.AddTask(ETimerType.Game, b * COIN_INTERVAL + COIN_FIRST_DELAY, _spawnCoin, _effectAnimLockObj);
    }

    // The coins of a coupling rise from the front of the carriage as it stood when it coupled.
    private Vector3 _coinOffset;
    /// <summary>
    /// Made once in Awake, so queuing coins creates no new delegate for each.
    /// </summary>
    private Action _spawnCoin = null!;

    private void SpawnCoin()
    {
        EffectUtility.SpawnCoin(_transform, _transform.Position + _coinOffset, _effectAnimLockObj);
        AudioController.Instance.PlaySound(ESoundType.goldcoin);
    }

    private static void PulseIfAllowed()
    {
        if (UI_SettingPanel.CanShake)
            Haptics.PlayLightImpact();
    }

    /// <summary>Trigger enter and exit bookkeeping for a step that is taken.</summary>
    public void Interact(Vector3 point, Quaternion rotation)
    {
        var now = _overlapNow;
        CollectTriggers(point, rotation, now);
        foreach (var trigger in now)
        {
            if (_overlapTriggerSet.Add(trigger))
                trigger.OnEnter();
        }
        _overlapTriggerCopy.Clear();
        foreach (var t in _overlapTriggerSet)
            _overlapTriggerCopy.Add(t);
        for (int i = _overlapTriggerCopy.Count - 1; i >= 0; i--)
        {
            var t = _overlapTriggerCopy[i];
            if (!now.Contains(t))
            {
                _overlapTriggerSet.Remove(t);
                t.OnExit();
            }
        }
        _overlapTriggerCopy.Clear();
        now.Clear();
    }

    /// <summary>
    /// Makes the record of the pads this carriage overlaps match where it stands now, telling none
    /// of them: after an undo put it back, the next move must enter exactly the pads it enters
    /// from here, not the ones it happened to be over before the undo.
    /// </summary>
    public void ResetTriggers()
    {
        CollectTriggers(_transform.LocalPosition, _transform.LocalRotation, _overlapNow);
        _overlapTriggerSet.Clear();
        foreach (var trigger in _overlapNow)
            _overlapTriggerSet.Add(trigger);
        _overlapNow.Clear();
    }

    /// <summary>
    /// The set drops duplicates, so a pad with several colliders is entered once.
    /// </summary>
    private void CollectTriggers(Vector3 point, Quaternion rotation, HashSet<IPathInteractTrigger> into)
    {
        into.Clear();
        var others = OverlapOthers(point, rotation);
        for (int i = 0; i < others.Count; i++)
        {
            if (others[i].GetComponent<PathInteract>() is IPathInteractTrigger trigger)
                into.Add(trigger);
        }
    }

    /// <summary>What a box of this carriage's size at <paramref name="center"/> meets, this carriage left out; the list is reused by the next query.</summary>
    private List<GameObject> OverlapOthers(Vector3 center, Quaternion rotation)
    {
        _others.Clear();
        int count = Physics.OverlapBox(center, _halfExtents, rotation, _hits, Layers.CheckOverlapMask);
        var self = GameObject;
        for (int i = 0; i < count; i++)
        {
            var hitObject = _hits[i].GameObject;
            // The shared hit buffer keeps no collider alive past the query.
            _hits[i] = null!;
            if (!ReferenceEquals(hitObject, self))
                _others.Add(hitObject);
        }
        return _others;
    }

    public void ShakeEffect(bool isMurder) => ScaleFeedback(new Vector3(SHAKE_SCALE), shakeTime);

    public void WaitEffect() => ScaleFeedback(new Vector3(1f, SHAKE_SCALE, 1f), stopTime);

    /// <summary>
    /// Both feedbacks share one id, so a new pulse replaces the running one. The scale is reset to
    /// one first, because the yoyo returns to the scale it started from and repeated hits would
    /// otherwise build up.
    /// </summary>
    private void ScaleFeedback(Vector3 scale, float halfTime)
    {
        Tweens.KillById(_carAnimLockObj, complete: true);
        if (_model is null)
            return;
        _model.LocalScale = Vector3.One;
        _model.TweenScale(scale, halfTime).SetLoops(2, LoopType.Yoyo).SetId(_carAnimLockObj);
    }

    /// <summary>Track distance to <paramref name="other"/> and whether it lies ahead in this carriage's direction of travel.</summary>
    public bool TryGetDistance(PathSeeker other, out float dis, out bool atFront)
    {
        var myPath = curPath!;
        var otherPath = other.curPath!;
        if (myPath == otherPath && toHead == other.toHead)
        {
            dis = MathF.Abs(curDistance - other.curDistance);
            atFront = toHead ? other.curDistance > curDistance : other.curDistance <= curDistance;
            return true;
        }
        // Track left before the end being faced: on a path of length 10 at distance 4, that is 6
        // toward the head and 4 toward the tail.
        float aheadRemaining = toHead ? myPath.m_totalLength - curDistance : curDistance;
        if (SearchAlong(myPath, toHead, aheadRemaining, other, out dis))
        {
            atFront = true;
            return true;
        }
        if (myPath == otherPath)
        {
            dis = MathF.Abs(curDistance - other.curDistance);
            atFront = false;
            return true;
        }
        float behindRemaining = toHead ? curDistance : myPath.m_totalLength - curDistance;
        if (SearchAlong(myPath, !toHead, behindRemaining, other, out dis))
        {
            atFront = false;
            return true;
        }
        dis = 0f;
        atFront = false;
        return false;
    }

    /// <summary>
    /// Follows the links in force from one end of the start path and adds up whole path lengths
    /// until it meets the other carriage's path. With 6 remaining and the other at 3 on the next
    /// path, entering at the tail gives 9; entering at the head of a path of length 8 gives 6 + 5 =
    /// 11.
    /// </summary>
    private static bool SearchAlong(PathData start, bool facingHead, float remaining, PathSeeker other, out float dis)
    {
        var visits = new Dictionary<PathData, int> { [start] = 1 };
        var path = start;
        bool head = facingHead;
        while (true)
        {
            var linker = path.GetComponent<PathLinker>();
            if (linker is null || !linker.TryGetLink(head, out var link))
                break;
            var next = link!.linkPath!;
            if (next == other.curPath)
            {
                dis = remaining + (link.linkIsTail ? other.curDistance : next.m_totalLength - other.curDistance);
                return true;
            }
            visits.TryGetValue(next, out int seen);
            // Track can form a loop, so the walk stops when a path comes up for the third time.
            // Two visits leave room to cross it once in each direction.
            if (seen >= 2)
                break;
            visits[next] = seen + 1;
            path = next;
            head = link.linkIsTail;
            remaining += next.m_totalLength;
        }
        dis = 0f;
        return false;
    }
}
