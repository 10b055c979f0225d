/*
 * Keeps the set of finished tutorials in memory and mirrors it to the preferences as
 * comma-separated numbers. Awake fills the set from the stored text, and SetFinish adds to it,
 * tells the listeners and writes it back. Manual triggers only pass through to the event and leave
 * no state.
 */
using System.Globalization;
using System.Text;
using Shunt.Engine;

namespace Shunt.Game;

/// <summary>Remembers which tutorials the player has finished, and relays manual triggers to waiting tutorials.</summary>
public class GuideManager : Component
{
    public const string FINISH_GUIDE_KEY = "FINISH_GUIDE_KEY";

    private static GuideManager? _instance;

    public static event Action<EGuideType>? OnGuideFinish;
    public static event Action<EManualTriggerType>? OnManualTrigger;

    private HashSet<EGuideType> _finishGuideSet = new();

    /// <summary>
    /// Static events outlive a component, so the registered reset drops their listeners along with
    /// the instance.
    /// </summary>
    static GuideManager() => GameState.Register(static () =>
    {
        _instance = null;
        OnGuideFinish = null;
        OnManualTrigger = null;
    });

    public static GuideManager? Instance => _instance != null ? _instance : null;

    protected override void Awake()
    {
        _instance = this;
        _finishGuideSet = new HashSet<EGuideType>();
        Load();
    }

    protected override void OnDestroy()
    {
        // Leaves the field alone if a newer instance has already taken it.
        if (ReferenceEquals(_instance, this))
            _instance = null;
    }

    public bool IsFinish(EGuideType type) => _finishGuideSet.Contains(type);

    /// <summary>
    /// Listeners run after the set has changed but before it is written. A repeated call raises the
    /// event and writes again.
    /// </summary>
    public void SetFinish(EGuideType type)
    {
        _finishGuideSet.Add(type);
        OnGuideFinish?.Invoke(type);
        Save();
    }

    public void ManualTrigger(EManualTriggerType type) => OnManualTrigger?.Invoke(type);

    internal void Save()
    {
        var sb = new StringBuilder();
        foreach (var type in _finishGuideSet)
            sb.Append(CultureInfo.InvariantCulture, $"{(int)type},");
        Preferences.SetString(FINISH_GUIDE_KEY, sb.ToString().TrimEnd(','));
        Preferences.Flush();
    }

    /// <summary>
    /// Unreadable parts are skipped and only the first is reported: "2,x,5" keeps 2 and 5 and names
    /// 'x'. The stored text stays as it was until the next Save.
    /// </summary>
    internal void Load()
    {
        _finishGuideSet.Clear();
        string text = Preferences.GetString(FINISH_GUIDE_KEY, "");
        if (text.Length == 0)
            return;
        string? problem = null;
        foreach (var part in text.Split(','))
        {
            if (StoredInt.TryParse(part, out int value))
                _finishGuideSet.Add((EGuideType)value);
            else
                problem ??= $"'{part}' is not a tutorial's number";
        }
        if (problem is not null)
            StoredValue.Changed(nameof(GuideManager), FINISH_GUIDE_KEY, $"\"{text}\"", problem, "the rest");
    }
}
