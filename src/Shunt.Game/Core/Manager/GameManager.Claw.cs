using Shunt.Engine;

namespace Shunt.Game;

public partial class GameManager
{
    // One completion per claw object, reused each time that claw comes out of the pool.
    private readonly Dictionary<GameObject, DragCompletion> _dragCompletions = new();

    /// <summary>Whether the claw may lift <paramref name="seeker"/>: a carriage at rest, unfinished, not already held.</summary>
    public bool CanDrag(PathSeeker seeker)
    {
        if (seeker.IsFinish || seeker.IsMoving)
            return false;
        if (seeker is PathEnd)
            return false;
        return !_invalidSeekerSet.Contains(seeker);
    }

    /// <summary>
    /// Sends a claw to lift <paramref name="seeker"/> off the board, spending one claw and dropping
    /// the undo snapshot; true when it was sent. When the lift has ended, <paramref name="endCallback"/>
    /// runs, the carriage leaves the level and the win is tested. The stock is not looked at: the
    /// caller offers the claw only while there is one.
    /// </summary>
    public bool TryDrag(PathSeeker seeker, Action? endCallback)
    {
        if (!CanDrag(seeker))
            return false;
        var pool = SimpleEffectPool.Instance;
        if (pool is null)
            return false;
        var obj = pool.Pop(EEffectType.Drag);
        var drag = obj.GetComponent<Drag>();
        if (drag is null)
        {
            pool.Push(EEffectType.Drag, obj);
            throw new InvalidOperationException($"the effect {EEffectType.Drag} ('{obj.Name}') has no Drag component on its root");
        }
        GetAnimEffectObjsWithEffectType(EEffectType.Drag).Add(obj);
        if (!_dragCompletions.TryGetValue(obj, out var completion))
        {
            completion = new DragCompletion(this, obj);
            _dragCompletions.Add(obj, completion);
        }
        completion.Arm(seeker, endCallback);
        drag.Play(seeker.Transform, completion.Run);
        _invalidSeekerSet.Add(seeker);
        BoardChanged();
        _saveData.Clear();
        _audioController?.PlaySound(ESoundType.claw);
        ResourceManager.Instance?.Sub(EResType.Claw, 1, 0);
        return true;
    }

    /// <summary>A level cleared mid-lift never completes its claws; they must not keep its carriages.</summary>
    private void DisarmDrags()
    {
        foreach (var completion in _dragCompletions.Values)
            completion.Arm(null, null);
    }

    private void CompleteDrag(PathSeeker seeker, Action? endCallback, GameObject claw)
    {
        endCallback?.Invoke();
        Deregist(seeker);
        Destroy(seeker.GameObject);
        _invalidSeekerSet.Remove(seeker);
        SimpleEffectPool.Instance?.Push(EEffectType.Drag, claw);
        GetAnimEffectObjsWithEffectType(EEffectType.Drag).Remove(claw);
        if (!CheckWin())
            BoardChanged();
    }

    private sealed class DragCompletion
    {
        private readonly GameManager _manager;
        private readonly GameObject _claw;
        private PathSeeker? _seeker;
        private Action? _endCallback;

        public DragCompletion(GameManager manager, GameObject claw)
        {
            _manager = manager;
            _claw = claw;
            Run = Invoke;
        }

        public Action Run { get; }

        public void Arm(PathSeeker? seeker, Action? endCallback)
        {
            _seeker = seeker;
            _endCallback = endCallback;
        }

        private void Invoke()
        {
            var seeker = _seeker;
            var endCallback = _endCallback;
            // Let go of the carriage and the caller first: the claw object outlives them in its pool.
            _seeker = null;
            _endCallback = null;
            if (seeker is not null)
                _manager.CompleteDrag(seeker, endCallback, _claw);
        }
    }
}
