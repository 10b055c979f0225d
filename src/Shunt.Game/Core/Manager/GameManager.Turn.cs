/*
 * Runs play frame by frame. A tap becomes a ray, the ray a carriage, and if its path is open the
 * board is saved for undo, the move starts and one step is spent. When the last moving carriage
 * stops, the turn ends in a dead-board check or, with the budget at 0, in a fail. A finishing
 * carriage joins the list of its type index, which creeps for a moment; once all have finished,
 * the win is stored, the camera moves and the same lists depart as trains. Undo works only between
 * turns and restores the single snapshot.
 */
using System.Numerics;
using Shunt.Engine;

namespace Shunt.Game;

public partial class GameManager
{
    private const float TAP_RAY_LENGTH = 100f;
    private const float FOLLOW_SMOOTH_TIME = 0.02f;
    private const float FOLLOW_TURN_RATE = 10f;
    /// <summary>
    /// Far longer than the win delay, so in practice a departure runs until the level is cleared.
    /// </summary>
    private const float END_ANIM_TIME = 99f;

    /// <summary>A running creep or departure of one train.</summary>
    public sealed class FinishMoveAnimData
    {
        /// <summary>
        /// True makes member 0 drive and the rest trail it; false makes each member drive itself.
        /// </summary>
        public bool isEndAnim;
        public int typeIndex;
        public float timer;
        public float moveSpeed;
        /// <summary>
        /// The registry's own list for the type index, not a copy, so a carriage that finishes
        /// mid-run is moved from the next pass on.
        /// </summary>
        public List<PathSeeker> list = null!;
        /// <summary>
        /// Runs parallel to the list by index and holds the smoothing state between frames.
        /// </summary>
        public List<Vector3>? velocityList;

        /// <summary>Whether the departure has taken its members' velocities into <see cref="velocityList"/>.</summary>
        public bool velocitiesTaken;
    }

    // Creeps and departures that have ended, kept for the next ones.
    private readonly Stack<FinishMoveAnimData> _spareTrainMoves = new();

    private void ReturnTrainMove(FinishMoveAnimData data)
    {
        // PlayFinishAnim overwrites the other fields on reuse but not velocitiesTaken, so it must
        // be reset here. The velocity list is emptied and kept for its capacity. The caller takes
        // the entry off the running list.
        data.list = null!;
        data.velocitiesTaken = false;
        data.velocityList?.Clear();
        _spareTrainMoves.Push(data);
    }

    /// <summary>Ends every running creep and departure at once.</summary>
    private void ClearTrainMoves()
    {
        for (int i = _finishMoveAnimDataList.Count - 1; i >= 0; i--)
            ReturnTrainMove(_finishMoveAnimDataList[i]);
        _finishMoveAnimDataList.Clear();
    }

    /// <summary>The undo snapshot: every piece's saved state, the budget and the link count.</summary>
    public sealed class AllSaveDataForOneStep
    {
        /// <summary>
        /// The budget before the tap was paid for: with 7 steps left, 7 is saved, the move leaves
        /// 6, and undo sets 7 again.
        /// </summary>
        public int remainingStep;
        public int seekerFinishCount;
        public Dictionary<PathInteract, InteractSaveData> saveDataDict = new();

        /// <summary>
        /// An empty dictionary stands for "no snapshot"; Clear relies on this.
        /// </summary>
        public bool Valid() => saveDataDict.Count > 0;

        public void Save(GameManager gameManager)
        {
            saveDataDict.Clear();
            remainingStep = gameManager._curRemainingStep;
            seekerFinishCount = gameManager._seekerFinishCount;
            var all = gameManager._allInteracts;
            for (int i = all.Count - 1; i >= 0; i--)
            {
                var piece = all[i];
                // The record belongs to the piece and is overwritten by each save, so only one
                // step back can exist.
                var record = piece.UndoRecord;
                piece.SaveState(record);
                saveDataDict[piece] = record;
            }
        }

        public void Load(GameManager gameManager)
        {
            if (!Valid())
                return;
            // Raises OnStepChanged at once, while the pieces still stand where the move left them.
            gameManager.SetRemainingStep(remainingStep);
            gameManager._seekerFinishCount = seekerFinishCount;
            var all = gameManager._allInteracts;
            for (int i = all.Count - 1; i >= 0; i--)
            {
                var piece = all[i];
                if (!saveDataDict.TryGetValue(piece, out var record))
                    continue;
                // Read before LoadState, which may change IsFinish.
                bool wasFinished = piece is PathSeeker s && s.IsFinish;
                if (!piece.LoadState(record))
                    continue;
                // A carriage taken back out of its finish leaves the train's list; otherwise it
                // would still be moved with the train and be listed twice after finishing again.
                if (wasFinished && piece is PathSeeker seeker && !seeker.IsFinish)
                    gameManager.GetAllFinishSeekerWithTypeIndex(seeker.typeIndex).Remove(seeker);
                SimpleEffectPool.Instance?.PopWithRecycle(EEffectType.Back, piece.Transform.Position, Quaternion.Identity);
            }
            // The pads each carriage stands on are read from the restored board, once every piece
            // is back, so the replayed move triggers exactly the pads the first one did.
            for (int i = all.Count - 1; i >= 0; i--)
            {
                if (all[i] is PathSeeker restored && saveDataDict.ContainsKey(restored))
                    restored.ResetTriggers();
            }
            // The snapshot is used up: a second undo is refused until another move has saved one.
            Clear();
        }

        public void Clear()
        {
            remainingStep = 0;
            saveDataDict.Clear();
        }
    }

    /// <summary>Panels suspend play input with false and release it with true; requests nest.</summary>
    public void SetCanOperate(bool can)
    {
        // A counter rather than a flag: two open panels make 2, closing one leaves 1, and taps are
        // taken again only at 0 or below. The skipped frame keeps the press that closed a panel
        // from also tapping the board.
        _operateInvalidMask += can ? -1 : 1;
        _jumpFrame = true;
    }

    public bool CanBackStep() => !_anyMoving && _saveData.Valid();

    public void ClearBackData() => _saveData.Clear();

    /// <summary>Takes back the last move (and every move overlapping it) when nothing is moving.</summary>
    public void TryBackStep()
    {
        if (!CanBackStep())
            return;
        _saveData.Load(this);
        // Stops the creeps after the pieces are back, so no running entry pushes the restored
        // board on.
        ClearTrainMoves();
        // Load already got here through SetRemainingStep, but before the pieces were restored;
        // this call comes with the whole board in place.
        BoardChanged();
        OnBackStep?.Invoke();
        ResourceManager.Instance?.Sub(EResType.Undo, 1, 0);
        _audioController?.PlaySound(ESoundType.undo);
    }

    /// <summary>The turn loop.</summary>
    protected override void Update()
    {
        float dt = Time.DeltaTime;
        // Timers and panels advance ahead of the early returns below, so they keep running with no
        // level loaded and after a win.
        _timerController?.OnUpdate(dt);
        _uiController?.OnUpdate(dt);

        bool down = Pointer.PressedThisFrame;
        var pos = Vector2.Zero;
        if (down)
        {
            pos = Pointer.Position;
            var first = UIUtility.GetFirstUI(pos);
            if (first != null && first.GetComponentInParent<Button>(includeInactive: true) is not null)
                _audioController?.PlaySound(ESoundType.Button);
        }

        if (_curLevelIndex < 0)
            return;

        // Stands before the win test because the trains depart after the win.
        if (_finishMoveAnimDataList.Count > 0)
            AdvanceTrains(dt);

        if (_isWin)
            return;

        // Movement of other carriages does not bar a tap, so moves may overlap within one turn.
        if (down && _operateInvalidMask <= 0 && !_jumpFrame && _curRemainingStep > 0 && !UIUtility.IsOverlapUI(pos))
            TakeTap(pos, dt);

        _jumpFrame = false;

        if (!_anyMoving)
        {
            if (_boardCheckPending)
                CheckDeadBoard();
            LookUpWhenCrept();
            return;
        }
        for (int i = _allSeekers.Count - 1; i >= 0; i--)
        {
            if (_allSeekers[i].IsMoving)
                return;
        }
        // Lowered before the event, so a listener already finds the board at rest.
        _anyMoving = false;
        OnAllSeekerStop?.Invoke();
        if (_curRemainingStep > 0)
        {
            CheckDeadBoard();
            return;
        }
        // Reached with the budget spent and no win: a win sets _isWin, and Update then returns
        // above on later frames.
        ReportFail();
        OnFail?.Invoke();
    }

    private void TakeTap(Vector2 pos, float dt)
    {
        if (_mainCamera == null)
            return;
        var ray = _mainCamera.ScreenPointToRay(pos);
        // Only the seeker layers are hit, and the component must sit on the very object that
        // carries the collider.
        if (!Physics.Raycast(ray, out var hit, TAP_RAY_LENGTH, Layers.SeekerMask))
            return;
        var seeker = hit.collider.GameObject.GetComponent<PathSeeker>();
        if (seeker is not null)
            TryStart(seeker, dt);
    }

    private void TryStart(PathSeeker seeker, float dt)
    {
        if (seeker.IsFinish || seeker.IsMoving || _invalidSeekerSet.Contains(seeker))
            return;
        // Probes the distance of this frame's step: at a dt of 0.02 and speed 15 that is 0.3
        // units. A blocked or signal-stopped carriage costs no step and leaves the snapshot alone.
        var r = seeker.CanMove(dt * normalMoveSpeed, true);
        if (r is PathSeeker.ECheckInteractValidResult.Block or PathSeeker.ECheckInteractValidResult.SignalStop)
        {
            OnTryMoveSeeker?.Invoke(seeker, false);
            return;
        }
        // Only the first move of a turn saves, and it does so before anything changes. If A is
        // tapped at budget 5 and B while A still runs, the budget is 3, and one undo brings back
        // both carriages and the 5.
        if (!_anyMoving)
            _saveData.Save(this);
        seeker.StartMove(normalMoveSpeed, false);
        OnTryMoveSeeker?.Invoke(seeker, true);
        SetRemainingStep(_curRemainingStep - 1);
        _anyMoving = true;
    }

    private void AdvanceTrains(float dt)
    {
        // The share of the yaw gap closed this frame: 0.2 at a dt of 0.02, and the whole gap from
        // 0.1 upwards.
        float t = Math.Clamp(dt * FOLLOW_TURN_RATE, 0f, 1f);
        // Runs backwards because ended entries are removed on the way.
        for (int r = _finishMoveAnimDataList.Count - 1; r >= 0; r--)
        {
            var data = _finishMoveAnimDataList[r];
            data.timer -= dt;
            if (data.timer <= 0f)
            {
                _finishMoveAnimDataList.RemoveAt(r);
                ReturnTrainMove(data);
                continue;
            }
            var list = data.list;
            // Done once per departure, so the followers start at train speed instead of
            // accelerating from rest.
            if (data.isEndAnim && !data.velocitiesTaken)
            {
                data.velocitiesTaken = true;
                data.velocityList ??= new List<Vector3>(list.Count);
                data.velocityList.Clear();
                for (int k = 0; k < list.Count; k++)
                    data.velocityList.Add(list[k].Transform.Forward * data.moveSpeed);
            }
            for (int k = 0; k < list.Count; k++)
            {
                var member = list[k];
                if (data.isEndAnim && k > 0)
                {
                    var p = list[k - 1];
                    var pt = p.Transform;
                    var mt = member.Transform;
                    // The leader's centre moved back by both half lengths: 1 and 1.5 put the
                    // follower 2.5 behind, so the two touch. Ascending order means the one ahead
                    // has already moved this frame.
                    var target = pt.LocalPosition - pt.Forward * (p.HalfExtents.Z + member.HalfExtents.Z);
                    var velocities = data.velocityList!;
                    // A member that joined after the departure began has no velocity of its own yet.
                    var velocity = k < velocities.Count ? velocities[k] : Vector3.Zero;
                    mt.LocalPosition = Angles.SmoothDamp(mt.LocalPosition, target, ref velocity, FOLLOW_SMOOTH_TIME, dt);
                    if (k < velocities.Count)
                        velocities[k] = velocity;
                    // Only yaw follows the carriage ahead; pitch and roll are set to 0.
                    float yaw = Angles.LerpAngle(mt.LocalEulerAngles.Y, pt.LocalEulerAngles.Y, t);
                    mt.LocalEulerAngles = new Vector3(0f, yaw, 0f);
                }
                else
                {
                    member.Move(dt * data.moveSpeed, false);
                }
            }
        }
        // Update calls this method only while entries exist, so the event comes on the frame the
        // last one runs out.
        if (_finishMoveAnimDataList.Count == 0 && _isWin)
            OnAllSeekerStop?.Invoke();
    }

    /// <summary>
    /// Handles PathSeeker.OnFinish. The link count and the list must be updated before CheckWin,
    /// which pays coins by that count and may start the departure of those lists.
    /// </summary>
    private void OnSeekerFinish(PathSeeker seeker)
    {
        _seekerFinishCount += seeker.GetLinkGetCoinCount();
        var list = GetAllFinishSeekerWithTypeIndex(seeker.typeIndex);
        list.Add(seeker);
        CheckWin();
        PlayFinishAnim(list, finishMoveSpeed, false);
    }

    /// <summary>
    /// PathEnd pieces are not in _allSeekers and so do not count. With no carriages registered the
    /// answer is true.
    /// </summary>
    internal bool CheckAllFinish()
    {
        for (int i = _allSeekers.Count - 1; i >= 0; i--)
        {
            if (!_allSeekers[i].IsFinish)
                return false;
        }
        return true;
    }

    /// <summary>
    /// Returns true only on the call that decides the win; the _isWin guard keeps the coins from
    /// being paid twice.
    /// </summary>
    internal bool CheckWin()
    {
        if (_isWin || !CheckAllFinish())
            return false;
        GameLog.Info("complete!");
        _isWin = true;
        // The next level and the coins of the win reach the disk in one write, before the report:
        // a kill at any moment keeps both or neither, and never a reported win that is not saved.
        Preferences.SetInt(CUR_LEVEL_INDEX_KEY, _curLevelIndex + 1);
        // Add flushes the preferences itself, so the level index has to be set before it. Three
        // links at 5 coins pay 15.
        if (_seekerFinishCount >= 1)
            ResourceManager.Instance?.Add(EResType.Coin, getCoinEachLink * _seekerFinishCount, EResChangeSrcType.LinkSeeker);
        Preferences.Flush();
        Analytics.LevelComplete(_curLevelIndex + 1, _retryCount, "Level", "Level");
        OnWinPreAnim?.Invoke(_curLevelIndex + 1);
        // Brings any camera move still running to its end, so it cannot pull against the win move.
        Tweens.KillById(_cameraAnimLockObj, complete: true);
        if (_mainCamera != null && _curLevelInfo is not null)
        {
            _mainCamera.Transform.TweenLocalPosition(_curLevelInfo.cameraWinPos, 1f)
                .SetEase(Ease.InOutSine)
                .SetId(_cameraAnimLockObj)
                .OnComplete(_beginDeparture ??= BeginDeparture);
        }
        else
        {
            BeginDeparture();
        }
        return true;
    }

    /// <summary>
    /// Kept so that the delegate is created only once.
    /// </summary>
    private Action? _beginDeparture;

    private void BeginDeparture()
    {
        OnWinAnimBegin?.Invoke();
        foreach (var pair in _allFinishSeekersWithTypeIndexDict)
            PlayFinishAnim(pair.Value, winMoveSpeed, true);
        var timers = TimerController.Instance;
        // Removes a pending end task under the same key first, so OnWinAnimEnd is raised once per
        // departure.
        timers.RemoveTask(ETimerType.Game, _gameAnimLockObj, false);
        timers.AddTask(ETimerType.Game, winDelay, static () => OnWinAnimEnd?.Invoke(), _gameAnimLockObj);
    }

    /// <summary>
    /// Keeps one entry per type index, since two would move the same list twice a frame. A running
    /// entry takes the new mode and speed and its time is extended: 0.2 s left plus 0.5 s gives 0.7
    /// s.
    /// </summary>
    internal void PlayFinishAnim(List<PathSeeker> list, float moveSpeed, bool isEndAnim)
    {
        // The type index is read from the first member, so an empty list has nothing to start.
        if (list.Count == 0)
            return;
        int type = list[0].typeIndex;
        float time = isEndAnim ? END_ANIM_TIME : finishMoveTime;
        for (int i = 0; i < _finishMoveAnimDataList.Count; i++)
        {
            var existing = _finishMoveAnimDataList[i];
            if (existing.typeIndex != type)
                continue;
            existing.isEndAnim = isEndAnim;
            existing.moveSpeed = moveSpeed;
            existing.timer += time;
            return;
        }
        var data = _spareTrainMoves.Count > 0 ? _spareTrainMoves.Pop() : new FinishMoveAnimData();
        data.isEndAnim = isEndAnim;
        data.typeIndex = type;
        data.timer = time;
        data.moveSpeed = moveSpeed;
        data.list = list;
        _finishMoveAnimDataList.Add(data);
    }
}
