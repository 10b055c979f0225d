using System.Buffers.Binary;
using System.Text;
using Shunt.Engine;

namespace Shunt.Game;

/// <summary>
/// Every board a level can reach within its budget, each with the fewest moves that still win
/// from it and the carriage to tap next on one such win. The level tools write it beside the level
/// (<c>Levels/Level012.boards</c>) from the level's whole board graph; the game reads it when the
/// level loads, to tell a player a board is lost and to point at the next tap of a hint. Boards
/// are found by <see cref="BoardKey"/>.
/// </summary>
/// <remarks>
/// The file, little-endian throughout:
/// <code>
/// "SHBT"  u8 version (1)  u8 key bytes (4 or 8)  u16 budget  u64 start key
/// u8 carriages, then each carriage's name: u8 length, UTF-8 bytes   (AllSeekers order)
/// u32 boards, then the keys ascending (the high 4 or all 8 bytes of each), then one u8 fewest
/// moves a board (255: no win within the budget), then one u8 next carriage a board (255: none)
/// u64 check: the FNV-1a hash of every byte before it
/// </code>
/// Keys are cut to their high half when that keeps every board of the table apart.
/// </remarks>
public sealed class BoardTable
{
    public const string EXTENSION = ".boards";
    public const int VERSION = 1;

    /// <summary>What <see cref="TryGet"/> gives as the fewest moves of a board no win within the budget starts from.</summary>
    public const int NO_WIN = int.MaxValue;

    /// <summary>The byte of the file for "no win" and for "no carriage".</summary>
    public const byte NONE = 255;

    private static readonly byte[] s_magic = "SHBT"u8.ToArray();

    private readonly ulong[] _keys;
    private readonly byte[] _fewest;
    private readonly byte[] _next;
    private readonly int _shift;

    static BoardTable() => Resources.RegisterLoader<BoardTable>([EXTENSION], static (full, path) => Parse(File.ReadAllBytes(full), path + EXTENSION));

    /// <param name="keys">Board keys, ascending and distinct.</param>
    /// <param name="fewest">Per board, its fewest moves to a win, or <see cref="NONE"/>.</param>
    /// <param name="next">Per board, the index in <paramref name="carriages"/> to tap next, or <see cref="NONE"/>.</param>
    public BoardTable(int budget, ulong startKey, IReadOnlyList<string> carriages, ulong[] keys, byte[] fewest, byte[] next)
    {
        ArgumentNullException.ThrowIfNull(carriages);
        ArgumentNullException.ThrowIfNull(keys);
        if (fewest.Length != keys.Length || next.Length != keys.Length)
            throw new ArgumentException("one fewest-moves and one next-carriage byte a board");
        if (carriages.Count >= NONE)
            throw new ArgumentException($"at most {NONE - 1} carriages");
        for (int i = 1; i < keys.Length; i++)
        {
            if (keys[i] <= keys[i - 1])
                throw new ArgumentException("keys must be ascending and distinct", nameof(keys));
        }
        Budget = budget;
        StartKey = startKey;
        Carriages = [.. carriages];
        _keys = keys;
        _fewest = fewest;
        _next = next;
        _shift = HighHalfIsEnough(keys) ? 32 : 0;
    }

    private BoardTable(int budget, ulong startKey, string[] carriages, ulong[] keys, byte[] fewest, byte[] next, int shift)
    {
        Budget = budget;
        StartKey = startKey;
        Carriages = carriages;
        _keys = keys;
        _fewest = fewest;
        _next = next;
        _shift = shift;
    }

    /// <summary>The level's move budget the table was written for.</summary>
    public int Budget { get; }

    /// <summary>The key of the level's board as it loads.</summary>
    public ulong StartKey { get; }

    /// <summary>The level's carriages by name, in <see cref="GameManager.AllSeekers"/> order.</summary>
    public IReadOnlyList<string> Carriages { get; }

    public int Count => _keys.Length;

    /// <summary>
    /// The board named <paramref name="key"/>: the fewest moves of a win from it
    /// (<see cref="NO_WIN"/> when no win within the level's budget starts there) and the index in
    /// <see cref="GameManager.AllSeekers"/> of the carriage to tap next on one such win (-1 when
    /// there is none). False for a board the table does not hold (one a Claw made); allocates nothing.
    /// </summary>
    public bool TryGet(ulong key, out int fewestMoves, out int nextCarriage)
    {
        int i = Find(key);
        if (i < 0)
        {
            fewestMoves = NO_WIN;
            nextCarriage = -1;
            return false;
        }
        fewestMoves = _fewest[i] == NONE ? NO_WIN : _fewest[i];
        nextCarriage = _next[i] == NONE ? -1 : _next[i];
        return true;
    }

    /// <summary>The boards in key order, for the tools that compare a table with its level.</summary>
    public IEnumerable<(ulong Key, int Fewest, int Next)> Entries()
    {
        for (int i = 0; i < _keys.Length; i++)
            yield return (_keys[i], _fewest[i] == NONE ? NO_WIN : _fewest[i], _next[i] == NONE ? -1 : _next[i]);
    }

    private int Find(ulong key)
    {
        ulong wanted = key >> _shift;
        int lo = 0, hi = _keys.Length - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >>> 1;
            ulong at = _keys[mid] >> _shift;
            if (at == wanted)
                return mid;
            if (at < wanted)
                lo = mid + 1;
            else
                hi = mid - 1;
        }
        return -1;
    }

    private static bool HighHalfIsEnough(ulong[] keys)
    {
        for (int i = 1; i < keys.Length; i++)
        {
            if (keys[i] >> 32 == keys[i - 1] >> 32)
                return false;
        }
        return true;
    }

    /// <summary>
    /// Reads the table of the level at <paramref name="levelPath"/> ("Levels/Level012") through
    /// the resource store and checks it against the board <paramref name="manager"/> has just
    /// loaded: same carriages in the same order, same budget, same start board. Call it when the
    /// level has loaded, before any tap (from <see cref="GameManager.OnNewLevel"/>). Null, with the
    /// reason (naming the file), when the level has no table or its table is damaged or was written
    /// for another version of the level; the game then plays on without the table.
    /// </summary>
    public static BoardTable? LoadFor(string levelPath, GameManager manager, out string? problem) => LoadFor(levelPath, manager, out problem, out _);

    /// <summary>As <see cref="LoadFor(string, GameManager, out string?)"/>; <paramref name="refused"/> when a table is there but damaged or another level's, not merely missing.</summary>
    public static BoardTable? LoadFor(string levelPath, GameManager manager, out string? problem, out bool refused)
    {
        ArgumentNullException.ThrowIfNull(manager);
        refused = false;
        string file = levelPath + EXTENSION;
        BoardTable? table;
        try
        {
            table = Resources.Load<BoardTable>(levelPath);
        }
        catch (AssetLoadException e)
        {
            problem = e.Message;
            refused = true;
            return null;
        }
        if (table is null)
        {
            problem = $"{file}: no such file: the level has no boards table";
            return null;
        }
        problem = table.Mismatch(manager.AllSeekers, manager.CurLevelInfo?.failStep ?? 0, BoardKey.Of(manager)) is string m ? $"{file}: {m}" : null;
        refused = problem is not null;
        return problem is null ? table : null;
    }

    /// <summary>The table of the level <paramref name="manager"/> has just loaded, as <see cref="LoadFor"/>; the level's path is where its template was read from.</summary>
    public static BoardTable? LoadForCurrentLevel(GameManager manager, out string? problem) => LoadForCurrentLevel(manager, out problem, out _);

    /// <summary>As <see cref="LoadForCurrentLevel(GameManager, out string?)"/>, saying whether a table there was refused.</summary>
    public static BoardTable? LoadForCurrentLevel(GameManager manager, out string? problem, out bool refused)
    {
        ArgumentNullException.ThrowIfNull(manager);
        refused = false;
        int index = manager.CurLevel - 1;
        if (manager.CurLevelObject is null || (uint)index >= (uint)manager.levelTemplateList.Count
            || manager.levelTemplateList[index] is not GameObject template || !Resources.TryGetPathOf(template, out string path))
        {
            problem = "the level was not read from a file, so it has no boards table";
            return null;
        }
        return LoadFor(path, manager, out problem, out refused);
    }

    /// <summary>What makes this table another level's than the one with these carriages, budget and start board; null when it fits.</summary>
    public string? Mismatch(IReadOnlyList<PathSeeker> carriages, int budget, ulong startKey)
    {
        if (carriages.Count != Carriages.Count)
            return $"written for {Carriages.Count} carriages, the level has {carriages.Count}: run solve --tables";
        for (int i = 0; i < carriages.Count; i++)
        {
            if (carriages[i].GameObject.Name != Carriages[i])
                return $"carriage {i + 1} is '{Carriages[i]}' in the table and '{carriages[i].GameObject.Name}' in the level: run solve --tables";
        }
        if (budget != Budget)
            return $"written for a budget of {Budget} moves, the level has {budget}: run solve --tables";
        if (startKey != StartKey)
            return "written for another start board than the level's: run solve --tables";
        return null;
    }

    /// <summary>The table as its file holds it.</summary>
    public byte[] ToBytes()
    {
        int keyBytes = _shift == 32 ? 4 : 8;
        var names = new List<byte[]>();
        foreach (var name in Carriages)
        {
            var bytes = Encoding.UTF8.GetBytes(name);
            if (bytes.Length > byte.MaxValue)
                throw new InvalidOperationException($"the carriage name '{name}' is longer than {byte.MaxValue} bytes");
            names.Add(bytes);
        }
        int size = 4 + 1 + 1 + 2 + 8 + 1 + names.Sum(n => 1 + n.Length) + 4 + _keys.Length * (keyBytes + 2) + 8;
        var data = new byte[size];
        int at = 0;
        s_magic.CopyTo(data, at);
        at += 4;
        data[at++] = VERSION;
        data[at++] = (byte)keyBytes;
        BinaryPrimitives.WriteUInt16LittleEndian(data.AsSpan(at), checked((ushort)Budget));
        at += 2;
        BinaryPrimitives.WriteUInt64LittleEndian(data.AsSpan(at), StartKey);
        at += 8;
        data[at++] = (byte)names.Count;
        foreach (var name in names)
        {
            data[at++] = (byte)name.Length;
            name.CopyTo(data, at);
            at += name.Length;
        }
        BinaryPrimitives.WriteUInt32LittleEndian(data.AsSpan(at), (uint)_keys.Length);
        at += 4;
        foreach (ulong key in _keys)
        {
            if (keyBytes == 4)
                BinaryPrimitives.WriteUInt32LittleEndian(data.AsSpan(at), (uint)(key >> 32));
            else
                BinaryPrimitives.WriteUInt64LittleEndian(data.AsSpan(at), key);
            at += keyBytes;
        }
        _fewest.CopyTo(data, at);
        at += _fewest.Length;
        _next.CopyTo(data, at);
        at += _next.Length;
        BinaryPrimitives.WriteUInt64LittleEndian(data.AsSpan(at), Check(data.AsSpan(0, at)));
        return data;
    }

    /// <summary>Reads a table's file; <paramref name="file"/> names it in the errors.</summary>
    /// <exception cref="AssetLoadException">The bytes are not a whole, sound table.</exception>
    public static BoardTable Parse(ReadOnlySpan<byte> data, string file)
    {
        int at = 0;
        int length = data.Length;
        AssetLoadException Bad(string problem) => new(file, $"byte {at}", problem);
        void Need(int n, string what)
        {
            if (length - at < n)
                throw Bad($"the file ends inside {what} ({length} bytes in all): it is cut short; run solve --tables");
        }

        Need(4, "the header");
        if (!data[..4].SequenceEqual(s_magic))
            throw Bad("not a boards table: it does not start with \"SHBT\"");
        if (data.Length >= 8 && Check(data[..^8]) != BinaryPrimitives.ReadUInt64LittleEndian(data[^8..]))
        {
            at = data.Length - 8;
            throw Bad("the check over the file does not match its bytes: the file is damaged; run solve --tables");
        }
        at = 4;
        Need(4, "the header");
        int version = data[at];
        if (version != VERSION)
            throw Bad($"version {version}, this game reads version {VERSION}");
        at++;
        int keyBytes = data[at];
        if (keyBytes is not (4 or 8))
            throw Bad($"keys of {keyBytes} bytes, expected 4 or 8");
        at++;
        int budget = BinaryPrimitives.ReadUInt16LittleEndian(data[at..]);
        at += 2;
        Need(9, "the header");
        ulong start = BinaryPrimitives.ReadUInt64LittleEndian(data[at..]);
        at += 8;
        int carriageCount = data[at++];
        var names = new string[carriageCount];
        for (int c = 0; c < carriageCount; c++)
        {
            Need(1, $"the name of carriage {c + 1}");
            int nameLength = data[at++];
            Need(nameLength, $"the name of carriage {c + 1}");
            names[c] = Encoding.UTF8.GetString(data.Slice(at, nameLength));
            at += nameLength;
        }
        Need(4, "the board count");
        long count = BinaryPrimitives.ReadUInt32LittleEndian(data[at..]);
        at += 4;
        long rest = data.Length - at - 8L;
        if (rest != count * (keyBytes + 2))
            throw Bad($"{count} boards take {count * (keyBytes + 2) + 8} bytes from here, the file has {rest + 8}: run solve --tables");
        var keys = new ulong[count];
        for (int i = 0; i < count; i++)
        {
            keys[i] = keyBytes == 4 ? (ulong)BinaryPrimitives.ReadUInt32LittleEndian(data[at..]) << 32 : BinaryPrimitives.ReadUInt64LittleEndian(data[at..]);
            if (i > 0 && keys[i] <= keys[i - 1])
                throw Bad($"board {i + 1}'s key is not above the one before it: keys must ascend");
            at += keyBytes;
        }
        var fewest = data.Slice(at, (int)count).ToArray();
        for (int i = 0; i < count; i++, at++)
        {
            if (fewest[i] != NONE && fewest[i] > budget)
                throw Bad($"board {i + 1} wins in {fewest[i]} moves, more than the budget of {budget}");
        }
        var next = data.Slice(at, (int)count).ToArray();
        for (int i = 0; i < count; i++, at++)
        {
            if (next[i] != NONE && next[i] >= carriageCount)
                throw Bad($"board {i + 1}'s next carriage is number {next[i] + 1} of {carriageCount}");
            if ((next[i] == NONE) != (fewest[i] == NONE))
                throw Bad($"board {i + 1} has {(next[i] == NONE ? "a win but no carriage to tap" : "a carriage to tap but no win")}");
        }
        return new BoardTable(budget, start, names, keys, fewest, next, keyBytes == 4 ? 32 : 0);
    }

    private static ulong Check(ReadOnlySpan<byte> data)
    {
        ulong h = 14695981039346656037UL;
        foreach (byte b in data)
            h = (h ^ b) * 1099511628211UL;
        return h;
    }
}
