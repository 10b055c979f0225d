/*
 * Checks the boards tables, which hold for the boards of a level the fewest moves still needed to
 * win and the carriage to tap next. LevelSolver searches a level, BoardTables.FromResult makes a
 * table of the result, and BoardTable writes, parses and looks up entries by the ulong from
 * BoardKey.Of. The tests cover three things this rests on: a key stands for one board, a file
 * reads back as written or is refused with a reason, and the compact search agrees with the one
 * that plays the game.
 */
using Shunt.Authoring;
using Shunt.Engine;
using Shunt.Game;

namespace Shunt.Authoring.Tests.Levels;

/// <summary>
/// A table knows boards only by their key, so two boards sharing a key would share one entry and
/// one hint. The text from StateKey is the yardstick here.
/// </summary>
public class BoardKeyTests : FreshStart
{
    private static readonly string s_assets = RepoPaths.Assets(RepoPaths.FindRoot());

    // Gates (12), ore and a signal (27): every board of each search, met by replaying
    // its taps, must get one key exactly when it gets one text.
    [Theory]
    [InlineData("Levels/Level012")]
    [InlineData("Levels/Level027")]
    public void The_key_tells_boards_apart_exactly_as_the_board_text_does(string path)
    {
        var session = LevelSession.Open(s_assets);
        var level = Resources.Load<GameObject>(path)!;
        var solver = new LevelSolver(session, level);
        var graph = solver.Search(null, 20000, exhaustive: true, snapshots: true).Graph!;
        var byText = new Dictionary<string, ulong>();
        var byKey = new Dictionary<ulong, string>();
        void See()
        {
            string text = session.StateKey();
            ulong key = BoardKey.Of(session.Manager);
            // A text or key met for the first time falls back to the present value and passes.
            // After that, byText catches one board with two keys and byKey catches two boards with
            // one key.
            Assert.Equal(byText.GetValueOrDefault(text, key), key);
            Assert.Equal(byKey.GetValueOrDefault(key, text), text);
            byText[text] = key;
            byKey[key] = text;
        }

        // Every move of every board, played from a fresh load along the graph.
        foreach (var (taps, _) in Paths(graph, session, level))
        {
            solver.Replay(taps, null);
            See();
        }

        // Each board of the graph must have turned up under its own key; replays that ended on
        // other boards would leave the count short.
        Assert.Equal(graph.Boards.Count, byKey.Count(p => graph.Boards.ContainsKey(p.Key)));
    }

    // One way to each board of the graph, as taps from the start.
    private static List<(List<LevelSolver.Tap> Taps, ulong Key)> Paths(BoardGraph graph, LevelSession session, GameObject level)
    {
        // Serves both as the result and as the visited set; the start is reached by no taps.
        var way = new Dictionary<ulong, List<LevelSolver.Tap>> { [graph.Start] = [] };
        var queue = new Queue<ulong>([graph.Start]);
        while (queue.Count > 0)
        {
            var board = graph.Boards[queue.Dequeue()];
            foreach (var move in board.Moves)
            {
                // Winning moves are not followed, so the board they lead to is not queued or
                // looked up in graph.Boards. The queue makes this breadth-first: the first way
                // found to a board has the fewest moves.
                if (move.Wins || way.ContainsKey(move.To))
                    continue;
                // A new list copied from the parent's, so ways that branch from one board do not
                // change each other.
                way[move.To] = [.. way[board.Key], new(graph.Carriages[move.Carriage], move.Free)];
                queue.Enqueue(move.To);
            }
        }
        return way.Select(p => (p.Value, p.Key)).ToList();
    }
}

public class BoardTableTests : FreshStart
{
    private static readonly string s_assets = RepoPaths.Assets(RepoPaths.FindRoot());

    /// <summary>
    /// The last three arrays run in step: entry i of fewest and next belongs to keys[i], so
    /// replacement keys must be three as well. Both sets of keys used here are in ascending order.
    /// NONE marks a board with no win and no next tap.
    /// </summary>
    private static BoardTable Sample(ulong[]? keys = null) => new(
        budget: 5,
        startKey: 0x1234_5678_9ABC_DEF0UL,
        carriages: ["Red A", "Blue B", "Grün C"],
        keys: keys ?? [0x0000_0001_0000_0000UL, 0x1234_5678_9ABC_DEF0UL, 0xFFFF_FFFF_0000_0000UL],
        fewest: [3, 5, BoardTable.NONE],
        next: [2, 0, BoardTable.NONE]);

    [Fact]
    public void A_table_reads_back_as_written_and_finds_each_board()
    {
        var table = BoardTable.Parse(Sample().ToBytes(), "t.boards");

        Assert.Equal((5, 0x1234_5678_9ABC_DEF0UL, 3), (table.Budget, table.StartKey, table.Count));
        Assert.Equal(["Red A", "Blue B", "Grün C"], table.Carriages);
        Assert.True(table.TryGet(0x1234_5678_0000_0000UL | 0x9ABC_DEF0UL, out int fewest, out int next));
        Assert.Equal((5, 0), (fewest, next));
        Assert.True(table.TryGet(0x0000_0001_0000_0000UL, out fewest, out next));
        Assert.Equal((3, 2), (fewest, next));
        Assert.True(table.TryGet(0xFFFF_FFFF_0000_0000UL, out fewest, out next));
        // NONE in the file reads back as NO_WIN and -1. A board missing from the table gives the
        // same two values, so only the return value tells the cases apart.
        Assert.Equal((BoardTable.NO_WIN, -1), (fewest, next));
        Assert.False(table.TryGet(0x0000_0002_0000_0000UL, out fewest, out next));
        Assert.Equal((BoardTable.NO_WIN, -1), (fewest, next));
    }

    [Fact]
    public void Keys_whose_high_halves_meet_are_kept_whole()
    {
        ulong[] keys = [0x0000_0001_0000_0001UL, 0x0000_0001_0000_0002UL, 0x0000_0002_0000_0000UL];
        var bytes = Sample(keys).ToBytes();
        var table = BoardTable.Parse(bytes, "t.boards");

        // Byte 5, after the version in byte 4, reads 8 here, the size of a whole ulong key. The
        // first two keys have the same high half, 1, so only the low half separates them.
        Assert.Equal(8, bytes[5]);
        Assert.True(table.TryGet(0x0000_0001_0000_0002UL, out int fewest, out _));
        Assert.Equal(5, fewest);
        // Shares its high half with two stored keys and its low half with neither, so it must not
        // be found.
        Assert.False(table.TryGet(0x0000_0001_0000_0003UL, out _, out _));
    }

    /// <summary>
    /// Each case is a name, a way to spoil the sample's bytes and words the message must contain.
    /// The last 8 bytes are the checksum, so b[^12] lies before it and Length - 9 is the last
    /// board's next carriage; 7 counts from 0 and is reported as number 8. The spoiled first byte
    /// is not resealed and still gets its own message, so it is looked at before the checksum.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Damages => new()
    {
        { "cut short", b => b[..20], "the file is damaged" },
        { "one byte changed", b => { b[^12] ^= 1; return b; }, "the file is damaged" },
        { "not a table", b => { b[0] = (byte)'X'; return b; }, "not a boards table" },
        { "empty", _ => [], "the file ends inside the header" },
        { "a later version", b => Resealed(b, 4, 9), "version 9, this game reads version 1" },
        { "a next carriage past the last", b => Resealed(b, b.Length - 9, 7), "board 3's next carriage is number 8 of 3" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_table_is_refused_naming_the_file_and_the_byte(string damage, Func<byte[], byte[]> spoil, string problem)
    {
        var e = Assert.Throws<AssetLoadException>(() => BoardTable.Parse(spoil(Sample().ToBytes()), "Levels/Level007.boards"));

        Assert.StartsWith("Levels/Level007.boards: byte ", e.Message);
        Assert.True(e.Message.Contains(problem, StringComparison.Ordinal), $"{damage}: {e.Message}");
    }

    // A byte changed on purpose, with the check made again, so the reader's own rules must catch it.
    private static byte[] Resealed(byte[] bytes, int at, byte value)
    {
        bytes[at] = value;
        // 64-bit FNV-1a over everything before the last 8 bytes, stored little-endian. It has to
        // match the reader's sum, or the resealed cases would be refused as damaged.
        ulong h = 14695981039346656037UL;
        foreach (byte b in bytes.AsSpan(0, bytes.Length - 8))
            h = (h ^ b) * 1099511628211UL;
        System.Buffers.Binary.BinaryPrimitives.WriteUInt64LittleEndian(bytes.AsSpan(bytes.Length - 8), h);
        return bytes;
    }

    [Fact]
    public void The_shipped_table_loads_with_its_level_and_its_next_taps_win_in_the_fewest_moves()
    {
        var session = LevelSession.Open(s_assets);
        var level = Resources.Load<GameObject>("Levels/Level027")!;
        var stored = LevelSolution.Read(LevelSolution.FileOf(s_assets, "Levels/Level027"));
        session.Load(level);

        // Reads the table of the level the session has loaded, so Load must come first.
        var table = BoardTable.LoadForCurrentLevel(session.Manager, out string? problem);

        Assert.True(table is not null, problem);
        Assert.True(table.TryGet(BoardKey.Of(session.Manager), out int fewest, out _));
        Assert.Equal(stored.Moves, fewest);
        // The hint: tap what the table says until the level is won; each move brings the win one nearer.
        int moves = 0;
        while (!session.IsWin)
        {
            Assert.True(table.TryGet(BoardKey.Of(session.Manager), out int left, out int next));
            // With 6 stored moves and 2 made, the table must say 4. A tap that moves nothing is
            // not counted, so the number must then stay the same.
            Assert.Equal(stored.Moves - moves, left);
            // The table stores an index into AllSeekers, so it only makes sense while its
            // carriages match the level's.
            var outcome = session.Tap(session.Manager.AllSeekers[next]);
            if (outcome == LevelSession.TapOutcome.Moved)
                moves++;
            // Fails the test once the moves run past the stored solution without a win.
            Assert.True(moves <= stored.Moves);
        }
        Assert.Equal(stored.Moves, moves);
    }

    [Fact]
    public void A_table_written_for_another_version_of_the_level_is_refused_with_the_reason()
    {
        var session = LevelSession.Open(s_assets);
        session.Load(Resources.Load<GameObject>("Levels/Level012")!);
        var carriages = session.Manager.AllSeekers;
        var real = BoardTable.LoadFor("Levels/Level012", session.Manager, out _)!;
        int budget = session.Manager.CurLevelInfo!.failStep;
        ulong start = BoardKey.Of(session.Manager);

        // Null means the table fits. Each of the next three calls changes one argument, so each
        // reason is shown to be found by itself.
        Assert.Null(real.Mismatch(carriages, budget, start));
        Assert.Contains("the level has", real.Mismatch(carriages.Take(carriages.Count - 1).ToList(), budget, start));
        Assert.Contains($"the level has {budget + 1}", real.Mismatch(carriages, budget + 1, start));
        Assert.Contains("another start board", real.Mismatch(carriages, budget, start + 1));
        // Another level's table on this level: its carriages differ.
        Assert.Null(BoardTable.LoadFor("Levels/Level027", session.Manager, out string? problem));
        Assert.StartsWith("Levels/Level027.boards: ", problem);
        Assert.Null(BoardTable.LoadFor("Levels/Nowhere", session.Manager, out problem));
        Assert.Equal("Levels/Nowhere.boards: no such file: the level has no boards table", problem);
    }

    // Every shipped level and its table agree: it loads with the level (same carriages, budget
    // and start board) and holds exactly the boards a fresh search of the level makes.
    [Fact]
    public void Every_level_of_the_game_has_the_table_a_fresh_search_makes()
    {
        var session = LevelSession.Open(s_assets);
        // Problems are gathered and asserted at the end, so one run lists them for all levels
        // instead of stopping at the first.
        var problems = new List<string>();
        var paths = LevelProof.SceneLevelPaths(session);
        for (int i = 0; i < paths.Count; i++)
        {
            // SceneLevels and paths are matched by index.
            var level = session.SceneLevels[i]!;
            session.Load(level);
            if (BoardTable.LoadForCurrentLevel(session.Manager, out string? problem) is null)
                problems.Add(problem!);
            var fresh = BoardTables.FromResult(new LevelSolver(session, level).Solve(null, BoardTables.MAX_BOARDS, exhaustive: true), out problem);
            // Without a fresh table there is nothing to compare, so the reason is kept instead.
            // Compare returns null when the file agrees and a description when it does not.
            if (fresh is null)
                problems.Add($"{paths[i]}: {problem}");
            else if (BoardTables.Compare(fresh, BoardTables.FileOf(s_assets, paths[i]), paths[i]) is string stale)
                problems.Add(stale);
        }

        Assert.Empty(problems);
    }

    // Small levels searched afresh: the table on disk must be exactly the one the search makes.
    [Theory]
    [InlineData("Levels/Level008")]
    [InlineData("Levels/Level021")]
    public void A_stale_table_is_found_by_comparing_with_a_fresh_search(string path)
    {
        var session = LevelSession.Open(s_assets);
        var level = Resources.Load<GameObject>(path)!;
        var fresh = BoardTables.FromResult(new LevelSolver(session, level).Solve(null, BoardTables.MAX_BOARDS, exhaustive: true), out _)!;
        string file = BoardTables.FileOf(s_assets, path);

        Assert.Null(BoardTables.Compare(fresh, file, path));

        string copy = Path.Combine(Path.GetTempPath(), $"shunt-{Guid.NewGuid():N}.boards");
        var entries = fresh.Entries().ToList();
        // The same table without its first board. Entries() gives NO_WIN and a negative next where
        // the file has NONE, so both are turned back before the cast to byte.
        var fewer = new BoardTable(fresh.Budget, fresh.StartKey, fresh.Carriages, [.. entries.Skip(1).Select(e => e.Key)],
            [.. entries.Skip(1).Select(e => e.Fewest == BoardTable.NO_WIN ? BoardTable.NONE : (byte)e.Fewest)],
            [.. entries.Skip(1).Select(e => e.Next < 0 ? BoardTable.NONE : (byte)e.Next)]);
        File.WriteAllBytes(copy, fewer.ToBytes());
        try
        {
            // With 40 boards reached, for example, the copy holds 39, and the report must count 1
            // missing.
            Assert.Contains($"stale: the level reaches {entries.Count} boards, the table holds {entries.Count - 1} (1 missing", BoardTables.Compare(fresh, copy, path));
        }
        finally
        {
            File.Delete(copy);
        }
    }
}

public class CompactBoardTests : FreshStart
{
    private static readonly string s_assets = RepoPaths.Assets(RepoPaths.FindRoot());

    // A gate flipped again while it swings (5), a gate swinging back open over a carriage (8),
    // ore and gates (21), ore, links and a signal (27): the compact board must meet exactly the
    // boards, moves and answer that replaying every board's taps in the game meets.
    // solve --cross-check compares every level the same way.
    [Theory]
    [InlineData("Levels/Level005")]
    [InlineData("Levels/Level008")]
    [InlineData("Levels/Level021")]
    [InlineData("Levels/Level027")]
    public void The_compact_board_meets_the_boards_the_game_meets(string path)
    {
        var session = LevelSession.Open(s_assets);
        var solver = new LevelSolver(session, Resources.Load<GameObject>(path)!);

        var compact = solver.SearchCompact(null, 20000, exhaustive: true);
        var game = solver.Search(null, 20000, exhaustive: true, snapshots: false);

        // SearchCompact returns null for a level it does not support, and LastUnsupported then
        // gives the failure message.
        Assert.True(compact is not null, solver.LastUnsupported);
        // Both results are reduced to descriptions first, so a mismatch shows up as a difference
        // between the two.
        Assert.Equal(LevelCrossCheck.Describe(game), LevelCrossCheck.Describe(compact));
        // Agreement alone would not show that the answer holds, so the compact solution goes
        // through Check as well, where null means no objection.
        Assert.Null(solver.Check(compact.Solution!));
    }
}
