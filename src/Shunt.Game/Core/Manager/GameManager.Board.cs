using Shunt.Engine;

namespace Shunt.Game;

// A board where moves remain but no carriage can go is a fail the player could never see on
// their own: it is found after every change of the board and reported like running out of moves.
public partial class GameManager
{
    // The step a tap tests when the frame says nothing (a paused clock): one frame at the asked rate.
    private const float IDLE_PROBE_DT = 1f / 80f;

    private bool _boardCheckPending;
    private bool _isDeadBoard;
    private BoardTable? _boardTable;
    private GameObject? _boardTableTemplate;
    private string? _boardTableProblem;
    private int _fewestToWin = -1;
    private int _nextCarriage = -1;
    private bool _failReported;
    private int _failStreakLevel = -1;
    private int _failStreak;

    /// <summary>Raised once when the board settles with moves left and no carriage able to start.</summary>
    public static event Action? OnDeadBoard;

    /// <summary>Moves remain, but a tap on any carriage would be refused.</summary>
    public bool IsDeadBoard => _isDeadBoard;

    /// <summary>How many times in a row the loaded level has been failed (out of moves or a dead board).</summary>
    public int FailsInARow => _failStreakLevel == _curLevelIndex ? _failStreak : 0;

    /// <summary>The loaded level's table of boards, or null when it has none that fits it (<see cref="BoardTableProblem"/> says why).</summary>
    public BoardTable? CurBoardTable => _boardTable;

    public string? BoardTableProblem => _boardTableProblem;

    /// <summary>
    /// The fewest moves that win from the board at rest, from the level's table
    /// (<see cref="BoardTable.NO_WIN"/> when none does); -1 while the board moves, after a claw,
    /// or with no table.
    /// </summary>
    public int FewestMovesToWin => _fewestToWin;

    /// <summary>The board at rest can no longer be won in the moves left, as the table knows it.</summary>
    public bool IsLostBoard => _fewestToWin >= 0 && _fewestToWin > _curRemainingStep && !_isWin;

    /// <summary>The carriage to tap next on a shortest win from the board at rest, from the table; null when it knows none.</summary>
    public PathSeeker? HintCarriage => _fewestToWin >= 0 && (uint)_nextCarriage < (uint)_allSeekers.Count ? _allSeekers[_nextCarriage] : null;

    /// <summary>Whether a tap would start some carriage now; the board is left exactly as it was.</summary>
    public bool AnyCarriageCanStart() => FirstStartable(0, 1) is not null;

    /// <summary>
    /// The first carriage a tap would start, looking through <see cref="AllSeekers"/> from
    /// <paramref name="from"/> on in steps of <paramref name="stride"/> (1 forwards, -1 backwards),
    /// wrapping round; null when none can go.
    /// </summary>
    public PathSeeker? FirstStartable(int from, int stride)
    {
        int n = _allSeekers.Count;
        if (n == 0 || _isWin)
            return null;
        for (int k = 0; k < n; k++)
        {
            int i = ((from + k * stride) % n + n) % n;
            var seeker = _allSeekers[i];
            if (CanTapStart(seeker))
                return seeker;
        }
        return null;
    }

    /// <summary>Whether a tap on <paramref name="seeker"/> would start it now.</summary>
    public bool CanTapStart(PathSeeker seeker) =>
        !_invalidSeekerSet.Contains(seeker) && seeker.CouldStart(ProbeStep());

    private float ProbeStep()
    {
        float dt = Time.DeltaTime;
        return (dt > 0f ? dt : IDLE_PROBE_DT) * normalMoveSpeed;
    }

    /// <summary>Whether a tap on the board would be taken now: a level in play, moves left, no panel holding the board.</summary>
    public bool PlayOpen => _curLevelIndex >= 0 && !_isWin && _operateInvalidMask <= 0 && _curRemainingStep > 0;

    /// <summary>
    /// Taps <paramref name="seeker"/> as a click on it would (keys and pads choose the carriage
    /// without a pointer); false when play input is closed or no move is left.
    /// </summary>
    public bool TapSeeker(PathSeeker seeker)
    {
        if (!PlayOpen || _jumpFrame)
            return false;
        TryStart(seeker, Time.DeltaTime);
        return true;
    }

    private void ResetBoardWatch()
    {
        _failReported = false;
        _boardCheckPending = false;
        _lookUpPending = false;
        _isDeadBoard = false;
        _fewestToWin = -1;
        _nextCarriage = -1;
    }

    /// <summary>Reads the table of the level just loaded (kept over restarts); the start board is looked up on the first frame.</summary>
    private void LoadBoardTable(int index)
    {
        var template = levelTemplateList[index];
        if (!ReferenceEquals(template, _boardTableTemplate))
        {
            _boardTableTemplate = template;
            _boardTable = BoardTable.LoadForCurrentLevel(this, out _boardTableProblem, out bool refused);
            // A level without a table just plays without the lines it feeds; a damaged one is said once.
            if (refused)
                GameLog.Warning($"{_boardTableProblem}; the dead-end line and the hint are off on this level");
        }
        _boardCheckPending = true;
    }

    // The board changed (a move, an undo, a claw): it is looked at again once it has settled.
    private void BoardChanged()
    {
        _isDeadBoard = false;
        _lookUpPending = false;
        _fewestToWin = -1;
        _nextCarriage = -1;
        _boardCheckPending = true;
    }

    private bool _lookUpPending;

    /// <summary>Once the trains have crept into place after a settle, the board is found in the table.</summary>
    private void LookUpWhenCrept()
    {
        if (_lookUpPending && !_anyMoving && _finishMoveAnimDataList.Count == 0)
        {
            _lookUpPending = false;
            LookUpBoard();
        }
    }

    /// <summary>Lets tests give a level built in code the table a level file would bring.</summary>
    internal void UseBoardTable(BoardTable? table)
    {
        _boardTable = table;
        _boardTableProblem = null;
        _boardCheckPending = true;
    }

    private void LookUpBoard()
    {
        if (_boardTable is not null && _boardTable.TryGet(BoardKey.Of(this), out int fewest, out int next))
        {
            _fewestToWin = fewest;
            _nextCarriage = next;
        }
        else
        {
            _fewestToWin = -1;
            _nextCarriage = -1;
        }
    }

    private void CheckDeadBoard()
    {
        // A claw still lifting a carriage has not finished changing the board.
        if (_invalidSeekerSet.Count > 0)
            return;
        // The table holds boards at rest, their trains crept into place too.
        if (_finishMoveAnimDataList.Count == 0)
            LookUpBoard();
        else
            _lookUpPending = true;
        _boardCheckPending = false;
        if (_isWin || _curRemainingStep <= 0 || _isDeadBoard || CheckAllFinish() || AnyCarriageCanStart())
            return;
        _isDeadBoard = true;
        ReportFail();
        OnDeadBoard?.Invoke();
    }

    /// <summary>One fail a play of the level: a dead board taken back and met again, or followed by running out of moves, is still the one.</summary>
    private void ReportFail()
    {
        if (_failReported)
            return;
        _failReported = true;
        CountFail();
        Analytics.LevelFail(_curLevelIndex + 1, _retryCount, "Level", "Level");
    }

    private void CountFail()
    {
        if (_failStreakLevel != _curLevelIndex)
        {
            _failStreakLevel = _curLevelIndex;
            _failStreak = 0;
        }
        _failStreak++;
    }

    private void EndFailStreak()
    {
        _failStreakLevel = -1;
        _failStreak = 0;
    }
}
