using System.Globalization;
using System.Numerics;
using Shunt.Engine;

namespace Shunt.Game;

/// <summary>
/// The one controller of the game: loads and unloads levels, keeps the move budget and the
/// registries of the loaded level's pieces, runs the turn loop, finishes carriages into trains,
/// decides win and fail, persists the level reached and publishes the game's events.
/// </summary>
public partial class GameManager : Component, ILevelHolder
{
    public const string CUR_LEVEL_INDEX_KEY = "CUR_LEVEL_INDEX_KEY";

    /// <summary>Past the last template, play cycles through the levels from this index on.</summary>
    public const int LOOP_START_INDEX = 30;

    private const float CAMERA_MOVE_TIME = 0.8f;

    public List<GameObject?> levelTemplateList = new();
    public float normalMoveSpeed = 15f;
    public float finishMoveSpeed = 5f;
    public float finishMoveTime = 0.5f;
    public float winMoveSpeed = 10f;
    public float winDelay = 1.5f;
    public int getCoinEachLink = 5;

    private int _operateInvalidMask;
    private bool _jumpFrame;
    [NotAuthored] public int startLevelIndex;
    private bool _isWin;
    private int _curLevelIndex = -1;
    private LevelInfo? _curLevelInfo;
    private GameObject? _curLevelObj;
    private int _curRemainingStep;
    private int _seekerFinishCount;
    private int _retryCount;
    private bool _anyMoving;
    private AllSaveDataForOneStep _saveData = null!;
    private readonly object _cameraAnimLockObj = new();
    private readonly object _gameAnimLockObj = new();
    private Camera? _mainCamera;
    private UIController? _uiController;
    private TimerController? _timerController;
    private AudioController? _audioController;
    private World? _world;

    private List<PathInteract> _allInteracts = null!;
    private List<PathSeeker> _allSeekers = null!;
    private HashSet<PathSeeker> _invalidSeekerSet = null!;
    private Dictionary<int, List<PathSeeker>> _allSeekersWithTypeIndexDict = null!;
    private Dictionary<int, List<PathSeeker>> _allFinishSeekersWithTypeIndexDict = null!;
    private List<FinishMoveAnimData> _finishMoveAnimDataList = null!;
    private readonly List<PathData> _levelPaths = new();
    private Dictionary<EEffectType, List<GameObject>> _animEffectObjsDict = null!;
    private readonly Dictionary<int, bool> _playableLevels = new();

    private static GameManager? _instance;

    public static event Action<int>? OnWinPreAnim;
    public static event Action? OnWinAnimBegin;
    public static event Action? OnWinAnimEnd;
    public static event Action? OnFail;
    public static event Action<int, LevelInfo, bool>? OnNewLevel;
    public static event Action? OnAllSeekerStop;
    public static event Action<PathSeeker, bool>? OnTryMoveSeeker;
    public static event Action<int>? OnStepChanged;
    public static event Action? OnBackStep;

    static GameManager() => GameState.Register(static () =>
    {
        _instance = null;
        OnWinPreAnim = null;
        OnWinAnimBegin = null;
        OnWinAnimEnd = null;
        OnFail = null;
        OnNewLevel = null;
        OnAllSeekerStop = null;
        OnTryMoveSeeker = null;
        OnStepChanged = null;
        OnBackStep = null;
        OnDeadBoard = null;
    });

    public static GameManager? Instance => _instance != null ? _instance : null;

    public Camera? MainCamera => _mainCamera;

    public bool IsWin => _isWin;

    public int CurLevel => _curLevelIndex + 1;

    public LevelInfo? CurLevelInfo => _curLevelInfo;

    public int CurRemainingStep => _curRemainingStep;

    public bool AnyMoving => _anyMoving;

    public IReadOnlyList<PathInteract> AllInteracts => _allInteracts;

    public IReadOnlyList<PathSeeker> AllSeekers => _allSeekers;

    /// <summary>The loaded level's instance (the root carrying its <see cref="LevelInfo"/>).</summary>
    public GameObject? CurLevelObject => _curLevelObj;

    Transform? ILevelHolder.LevelRoot => _curLevelObj != null ? _curLevelObj.Transform : null;

    string? ILevelHolder.LevelFile =>
        _curLevelObj != null && (uint)_curLevelIndex < (uint)levelTemplateList.Count && levelTemplateList[_curLevelIndex] is GameObject template
            ? LevelCheck.FileOf(template)
            : null;

    protected override void Awake()
    {
        World.Current.Requests.TargetFrameRate = 80;
        int stored = Preferences.GetInt(CUR_LEVEL_INDEX_KEY, 0);
        // A negative stored index can only come from a damaged save: it is read as no save and
        // opens level 1. Any index past the last template goes through the wrap rule in
        // LoadLevel, the same as --level and as play going on past the last level.
        startLevelIndex = stored < 0 ? 0 : stored;
        if (stored < 0)
            StoredValue.Changed(nameof(GameManager), CUR_LEVEL_INDEX_KEY, stored.ToString(CultureInfo.InvariantCulture), "not a level index (0 or more)", "0, level 1");
        // --level N on the command line opens level N instead of the saved one; past the last
        // template it cycles as any later level does.
        if (GameLaunch.StartLevel is int asked && asked >= 1)
            startLevelIndex = asked - 1;
        _instance = this;
        _uiController = UIController.Instance;
        _timerController = TimerController.Instance;
        _audioController = AudioController.Instance;
        _saveData = new AllSaveDataForOneStep();
        _allInteracts = new List<PathInteract>();
        _allSeekers = new List<PathSeeker>();
        _invalidSeekerSet = new HashSet<PathSeeker>();
        _allSeekersWithTypeIndexDict = new Dictionary<int, List<PathSeeker>>();
        _allFinishSeekersWithTypeIndexDict = new Dictionary<int, List<PathSeeker>>();
        _finishMoveAnimDataList = new List<FinishMoveAnimData>();
        _animEffectObjsDict = new Dictionary<EEffectType, List<GameObject>>();
        Ads.OnInitialised += OnAdsInitialised;
        PathSeeker.OnFinish += OnSeekerFinish;
        _world = World.Current;
        _world.Quitting += OnQuitting;
    }

    // The run ends: every shown panel is hidden (its hide hook runs, so a shown tutorial counts
    // as finished) and released while the guide store and the level still exist.
    private void OnQuitting() => _uiController?.ReleaseAll();

    private static void OnAdsInitialised()
    {
    }

    protected override void Start()
    {
        _mainCamera = Camera.Main;
        _audioController?.PlayBgm(EBgmType.BGM);
        _uiController?.Show<UI_LoadingPanel>();
    }

    protected override void OnDestroy()
    {
        if (_world is not null)
            _world.Quitting -= OnQuitting;
        _uiController?.ReleaseAll();
        _timerController?.ClearTask();
        ClearLevel();
        PathSeeker.OnFinish -= OnSeekerFinish;
        Ads.OnInitialised -= OnAdsInitialised;
        if (ReferenceEquals(_instance, this))
            _instance = null;
    }

    /// <summary>
    /// Unloads the current level and loads the template at <paramref name="index"/>. Past the
    /// last template play cycles through the templates from <see cref="LOOP_START_INDEX"/> on; with
    /// that many templates or fewer there is nothing to cycle through, so the index wraps round
    /// the whole list instead.
    /// </summary>
    public void LoadLevel(int index)
    {
        ClearLevel();
        DestroyCurrentLevelObject();
        int n = levelTemplateList.Count;
        if (n == 0)
            return;
        index = WrapLevelIndex(index, n);
        // A level that cannot be played is reported once and passed over for the next one.
        for (int tried = 1; !IsPlayable(index); tried++)
        {
            if (tried >= n)
            {
                _curLevelIndex = -1;
                _curLevelInfo = null;
                return;
            }
            index = WrapLevelIndex(index + 1, n);
        }
        var level = Instantiate(levelTemplateList[index]!);
        _curLevelObj = level;
        var info = level.GetComponent<LevelInfo>();
        // Every path's evaluator is built with the level rather than on the frame a carriage first drives onto it.
        level.GetComponentsInChildren(true, _levelPaths);
        for (int i = 0; i < _levelPaths.Count; i++)
            PathSimulation.Get(_levelPaths[i]);
        _levelPaths.Clear();

        Tweens.KillById(_cameraAnimLockObj, complete: true);
        if (_mainCamera != null && info is not null)
        {
            _mainCamera.TweenOrthographicSize(info.cameraOrthSize, CAMERA_MOVE_TIME).SetEase(Ease.InOutSine).SetId(_cameraAnimLockObj);
            _mainCamera.Transform.TweenLocalPosition(info.cameraMainPos, CAMERA_MOVE_TIME).SetEase(Ease.InOutSine).SetId(_cameraAnimLockObj);
            _mainCamera.Transform.TweenRotation(info.cameraEuler, CAMERA_MOVE_TIME, RotateMode.Shortest).SetEase(Ease.InOutSine).SetId(_cameraAnimLockObj);
        }

        int previous = _curLevelIndex;
        _curLevelIndex = index;
        _curLevelInfo = info;
        _curRemainingStep = info?.failStep ?? 0;
        _seekerFinishCount = 0;
        LoadBoardTable(index);
        if (info is not null)
            OnNewLevel?.Invoke(index + 1, info, index == previous);
        Analytics.LevelStart(index + 1, _retryCount, "Level", "Level");
    }

    /// <summary>Whether the template at <paramref name="index"/> passes <see cref="LevelCheck"/>; its problems are reported the first time it is asked.</summary>
    private bool IsPlayable(int index)
    {
        if (_playableLevels.TryGetValue(index, out bool playable))
            return playable;
        var template = levelTemplateList[index];
        List<string> problems;
        if (template == null)
            problems = [$"{nameof(GameManager)}: {GameObject.Path}: levelTemplateList[{index}] names no level"];
        else
            problems = LevelCheck.Check(template);
        foreach (var problem in problems)
            GameLog.Warning(problem);
        playable = problems.Count == 0;
        _playableLevels[index] = playable;
        return playable;
    }

    /// <summary>The template a level index past the last one plays: see <see cref="LoadLevel"/>.</summary>
    public static int WrapLevelIndex(int index, int count)
    {
        if (index < 0)
            return 0;
        if (index < count)
            return index;
        if (count > LOOP_START_INDEX)
            return LOOP_START_INDEX + (index - LOOP_START_INDEX) % (count - LOOP_START_INDEX);
        return index % count;
    }

    public void RestartLevel()
    {
        _retryCount += 1;
        LoadLevel(_curLevelIndex);
    }

    public void NextLevel()
    {
        _retryCount = 0;
        EndFailStreak();
        LoadLevel(_curLevelIndex + 1);
    }

    public void ClearAll()
    {
        ClearLevel();
        DestroyCurrentLevelObject();
        _curLevelIndex = -1;
        _curLevelInfo = null;
    }

    private void DestroyCurrentLevelObject()
    {
        if (_curLevelObj != null)
            Destroy(_curLevelObj);
        _curLevelObj = null;
    }

    private void ClearLevel()
    {
        PathSimulation.ClearDictCache();
        ResetBoardWatch();
        _isWin = false;
        _anyMoving = false;
        _saveData?.Clear();
        _allInteracts?.Clear();
        _allSeekers?.Clear();
        _invalidSeekerSet?.Clear();
        _allSeekersWithTypeIndexDict?.Clear();
        _allFinishSeekersWithTypeIndexDict?.Clear();
        if (_finishMoveAnimDataList is not null)
            ClearTrainMoves();
        if (_animEffectObjsDict is not null)
        {
            foreach (var pair in _animEffectObjsDict)
            {
                var pool = SimpleEffectPool.Instance;
                for (int i = 0; i < pair.Value.Count; i++)
                    pool?.Push(pair.Key, pair.Value[i]);
                pair.Value.Clear();
            }
        }
        DisarmDrags();
        Tweens.KillById(_cameraAnimLockObj, complete: true);
        if (TimerController.HasInstance())
            TimerController.Instance.RemoveTask(ETimerType.Game, _gameAnimLockObj, false);
    }

    public void SetRemainingStep(int step)
    {
        _curRemainingStep = step;
        // Whoever sets the budget has changed the board (a move, an undo, a tool putting a board back).
        BoardChanged();
        OnStepChanged?.Invoke(step);
    }

    public void Regist(PathInteract interact)
    {
        if (_allInteracts is null)
            return;
        if (interact is PathSeeker seeker)
        {
            GetAllSeekerWithTypeIndex(seeker.typeIndex).Add(seeker);
            if (seeker is PathEnd)
                GetAllFinishSeekerWithTypeIndex(seeker.typeIndex).Add(seeker);
            else
                _allSeekers.Add(seeker);
        }
        _allInteracts.Add(interact);
        // The undo record is made with the piece, not on the first tap's frame.
        _ = interact.UndoRecord;
    }

    public void Deregist(PathInteract interact)
    {
        if (_allInteracts is null)
            return;
        if (interact is PathSeeker seeker)
        {
            GetAllSeekerWithTypeIndex(seeker.typeIndex).Remove(seeker);
            if (seeker is PathEnd)
                GetAllFinishSeekerWithTypeIndex(seeker.typeIndex).Remove(seeker);
            else
                _allSeekers.Remove(seeker);
        }
        _allInteracts.Remove(interact);
    }

    public List<PathSeeker> GetAllSeekerWithTypeIndex(int typeIndex) => GetOrCreate(_allSeekersWithTypeIndexDict, typeIndex, 8);

    public List<PathSeeker> GetAllFinishSeekerWithTypeIndex(int typeIndex) => GetOrCreate(_allFinishSeekersWithTypeIndexDict, typeIndex, 8);

    public List<GameObject> GetAnimEffectObjsWithEffectType(EEffectType type) => GetOrCreate(_animEffectObjsDict, type, 2);

    private static List<TValue> GetOrCreate<TKey, TValue>(Dictionary<TKey, List<TValue>> map, TKey key, int capacity) where TKey : notnull
    {
        if (!map.TryGetValue(key, out var list))
        {
            list = new List<TValue>(capacity);
            map[key] = list;
        }
        return list;
    }

    /// <summary>Whether <paramref name="seeker"/> is in the registry of carriages that may not be tapped.</summary>
    internal bool IsInvalidSeeker(PathSeeker seeker) => _invalidSeekerSet.Contains(seeker);

    internal HashSet<PathSeeker> InvalidSeekerSet => _invalidSeekerSet;
}
