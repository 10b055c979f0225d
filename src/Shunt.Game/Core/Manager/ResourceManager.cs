/*
 * Holds item counts in a dictionary and stores them as comma-separated pairs of item and count.
 * Set, Add and Sub share one course: change the dictionary, raise OnResChanged, then save and
 * flush. Buying is a Sub of coins followed by an Add of the item. Awake sets the prices and loads
 * the stored pairs, dropping what it cannot read.
 */
using System.Globalization;
using Shunt.Engine;

namespace Shunt.Game;

/// <summary>The player's stock of coins and boosters, the boosters' prices, buying and spending.</summary>
public class ResourceManager : Component
{
    public const string CUR_RES_NUM_KEY = "CUR_RES_NUM_KEY";

    private static ResourceManager? _instance;

    /// <summary>Raised after every change, with the type, the old count, the new count and the source.</summary>
    public static event Action<EResType, int, int, EResChangeSrcType>? OnResChanged;

    /// <summary>
    /// A missing entry means 0. Set and Sub remove an entry that falls to 0 or below.
    /// </summary>
    private Dictionary<EResType, int> _itemDict = new();
    /// <summary>
    /// A type without an entry has price 0, so CanBuy accepts it.
    /// </summary>
    private Dictionary<EResType, int> _costDict = new();

    static ResourceManager() => GameState.Register(static () =>
    {
        _instance = null;
        OnResChanged = null;
    });

    public static ResourceManager? Instance => _instance != null ? _instance : null;

    protected override void Awake()
    {
        _instance = this;
        _itemDict = new Dictionary<EResType, int>();
        _costDict = new Dictionary<EResType, int> { [EResType.Claw] = 200, [EResType.Undo] = 200 };
        Load();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this))
            _instance = null;
    }

    public int Get(EResType type) => _itemDict.TryGetValue(type, out int n) ? n : 0;

    public int GetCost(EResType type) => _costDict.TryGetValue(type, out int n) ? n : 0;

    public void Set(EResType type, int num, EResChangeSrcType srcType)
    {
        int old = Get(type);
        if (num <= 0)
            _itemDict.Remove(type);
        else
            _itemDict[type] = num;
        // Raised before the write, so a listener that calls Get sees the new count while the
        // preferences still hold the old one.
        OnResChanged?.Invoke(type, old, num, srcType);
        Save();
    }

    public void Add(EResType type, int num, EResChangeSrcType srcType)
    {
        int old = Get(type);
        int now = StoredValue.AddSaturating(old, num);
        _itemDict[type] = now;
        OnResChanged?.Invoke(type, old, now, srcType);
        Save();
    }

    public void Sub(EResType type, int num, EResChangeSrcType srcType)
    {
        int old = Get(type);
        int now = StoredValue.SubtractSaturating(old, num);
        // Spending more than there is empties the entry: 30 less 50 leaves none, and Get then
        // gives 0.
        if (now <= 0)
            _itemDict.Remove(type);
        else
            _itemDict[type] = now;
        OnResChanged?.Invoke(type, old, now, srcType);
        Save();
    }

    public bool CanBuy(EResType type) => Get(EResType.Coin) >= GetCost(type);

    /// <summary>
    /// With 250 coins and a price of 200 it leaves 50 coins and one more of the item; with 199 it
    /// changes nothing and returns false. Listeners hear of the coins first, before the item has
    /// been added.
    /// </summary>
    public bool Buy(EResType type, EResChangeSrcType srcType)
    {
        int price = GetCost(type);
        int coins = Get(EResType.Coin);
        if (coins < price)
            return false;
        Sub(EResType.Coin, price, srcType);
        Add(type, 1, srcType);
        return true;
    }

    public void Use(EResType type, EResChangeSrcType srcType) => Sub(type, 1, srcType);

    // The purse's stored text is written into one reused buffer and stored from it, so a change of
    // the purse (a win's coins) makes no string.
    private char[] _saveText = new char[64];

    /// <summary>
    /// Item 1 with 250 and item 3 with 2 are written as "1,250,3,2".
    /// </summary>
    internal void Save()
    {
        int length = 0;
        foreach (var pair in _itemDict)
        {
            // Load rejects counts below 1, so they are not written.
            if (pair.Value < 1)
                continue;
            if (length > 0)
                Append(ref length, ',');
            AppendNumber(ref length, (int)pair.Key);
            Append(ref length, ',');
            AppendNumber(ref length, pair.Value);
        }
        Preferences.SetString(CUR_RES_NUM_KEY, _saveText.AsSpan(0, length));
        Preferences.Flush();
    }

    /// <summary>
    /// The length is the caller's write position in the shared buffer and moves on with each
    /// append.
    /// </summary>
    private void Append(ref int length, char c)
    {
        Reserve(length + 1);
        _saveText[length++] = c;
    }

    private void AppendNumber(ref int length, int value)
    {
        // An int has at most 11 characters.
        Reserve(length + 11);
        // The result needs no test because Reserve has just made room for the longest int.
        value.TryFormat(_saveText.AsSpan(length), out int written, default, CultureInfo.InvariantCulture);
        length += written;
    }

    private void Reserve(int size)
    {
        // At least doubles, so a long text needs few reallocations; the larger size wins when
        // doubling is not enough. Array.Resize keeps the characters already written.
        if (size > _saveText.Length)
            Array.Resize(ref _saveText, Math.Max(size, _saveText.Length * 2));
    }

    internal void Load()
    {
        _itemDict.Clear();
        string text = Preferences.GetString(CUR_RES_NUM_KEY, "");
        if (text.Length == 0)
            return;
        // Pairs of item and count, each item once, as Save writes them; anything else is left
        // out, and the first such thing is said once, so a hand-edited purse is no mystery.
        string? problem = null;
        var parts = text.Split(',');
        // An odd number of parts leaves a last item alone: "1,250,3" loads item 1 with 250, and
        // the loop stops before the 3.
        if (parts.Length % 2 != 0)
            problem = "an item without its count at the end";
        for (int i = 0; i + 1 < parts.Length; i += 2)
        {
            string? wrong = null;
            if (!StoredInt.TryParse(parts[i], out int type))
            {
                wrong = $"'{parts[i]}' is not an item's number";
            }
            else if (!StoredInt.TryParse(parts[i + 1], out int count) || count < 1)
            {
                wrong = $"'{parts[i + 1]}' is not a count from 1 to {int.MaxValue}";
            }
            else
            {
                // The last count of an item listed twice is the one kept.
                if (_itemDict.ContainsKey((EResType)type))
                    wrong = $"item {type} is listed twice";
                _itemDict[(EResType)type] = count;
            }
            // Keeps the first problem found; a missing last count, noted before the loop, goes
            // ahead of those in the pairs.
            problem ??= wrong;
        }
        if (problem is not null)
            StoredValue.Changed(nameof(ResourceManager), CUR_RES_NUM_KEY, $"\"{text}\"", problem, $"\"{Shown()}\"");
    }

    /// <summary>
    /// Gives the purse as Load kept it, in the layout Save uses, for the report. It writes over the
    /// same buffer as Save, so the two must not interleave; the returned string is a copy. Counts
    /// need no test here, as Load has admitted only those from 1 up.
    /// </summary>
    private string Shown()
    {
        int length = 0;
        foreach (var pair in _itemDict)
        {
            if (length > 0)
                Append(ref length, ',');
            AppendNumber(ref length, (int)pair.Key);
            Append(ref length, ',');
            AppendNumber(ref length, pair.Value);
        }
        return new string(_saveText, 0, length);
    }
}
