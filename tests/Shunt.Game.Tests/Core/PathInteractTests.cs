/*
 * Checks which link a PathLinker hands out for either end of a path, how a PathInteract is posed
 * from a path and a distance, and how it is restored from a saved record. The link tests use bare
 * components with hand-filled lists. The others start from one live piece whose pose agrees with
 * its path, distance and direction, save it, change either the piece or the record, and load the
 * record again. What they pin down is that the returned flag and the applied pose are separate
 * matters: a load may move or turn the piece and still report no change.
 */
using System.Numerics;
using Shunt.Engine;

namespace Shunt.Game.Tests.Core;

/// <summary>
/// The save and load tests share one pattern: CreateState makes the record, SaveState fills it from
/// the piece, and LoadState applies it and tells whether path, distance or direction differed.
/// </summary>
public class PathInteractTests : FreshStart
{
    /// <summary>
    /// Being found and being handed out are separate results. A "-" at index 0 answers false yet
    /// still hands out its pathless entry, while indexes −1 and 1 on the one-entry list "P" lie
    /// outside it and give false with null. In "-P", index 1 picks the second entry, which has a
    /// path.
    /// </summary>
    public static TheoryData<bool, int, string, bool, string?> LinkCases => new()
    {
        // end asked (true: head), index in force, list ("P": entry with a path, "-": entry without, "0": no entry), found, entry handed out
        { true, 0, "P", true, "P" },
        { true, 1, "P", false, null },
        { true, -1, "P", false, null },
        { true, 0, "", false, null },
        { true, 0, "0", false, null },
        { false, 0, "-", false, "-" },
        { false, 1, "-P", true, "P" },
        { false, 0, "P", true, "P" },
    };

    [Theory]
    [MemberData(nameof(LinkCases))]
    public void The_link_in_force_is_the_entry_at_the_index_of_the_end_asked(bool head, int index, string entries, bool found, string? handedOut)
    {
        var target = GameObject.CreateTemplate("Target").AddComponent<PathData>();
        var linker = GameObject.CreateTemplate("Path").AddComponent<PathLinker>();
        var list = new List<PathLinker.LinkData?>();
        foreach (char c in entries)
            list.Add(c == '0' ? null : new PathLinker.LinkData { linkPath = c == 'P' ? target : null });
        // The other end carries a working link, so only the end asked can decide.
        var other = new List<PathLinker.LinkData?> { new() { linkPath = target } };
        linker.headLinkList = head ? list : other;
        linker.tailLinkList = head ? other : list;
        // The end that is not asked points at its working link at index 0. Mixing up the lists or
        // the indexes would therefore find a link in rows that expect none.
        linker.headCurIndex = head ? index : 0;
        linker.tailCurIndex = head ? 0 : index;

        Assert.Equal(found, linker.TryGetLink(head, out var link));
        // Turns the result back into the notation of the cases: null for no entry, "-" for an
        // entry without a path, "P" for one with a path.
        Assert.Equal(handedOut, link is null ? null : link.linkPath is null ? "-" : "P");
        // Checks identity, so an equal-looking entry from another position does not pass. The
        // index is in range here because the rows that hand something out have a valid one.
        if (handedOut is not null)
            Assert.Same(list[index], link);
    }

    [Fact]
    public void A_missing_list_is_no_link()
    {
        // Null lists have to give the same answer as empty ones, false and null, without throwing.
        var linker = GameObject.CreateTemplate("Path").AddComponent<PathLinker>();
        linker.headLinkList = null;
        linker.tailLinkList = null;
        Assert.False(linker.TryGetLink(true, out var head));
        Assert.False(linker.TryGetLink(false, out var tail));
        Assert.Null(head);
        Assert.Null(tail);
    }

    /// <summary>A live plain piece at 4 on a 10-long path along +x, and the other path of the level.</summary>
    private static (PathInteract piece, PathData along, PathData across) Piece()
    {
        var level = new CodeLevel();
        level.Path("Along", Vector3.Zero, new Vector3(10, 0, 0));
        level.Path("Across", new Vector3(0, 0, 5), new Vector3(0, 0, 15));
        var go = GameObject.CreateTemplate("Piece");
        go.Transform.SetParent(level.Root.Transform, false);
        go.AddComponent<PathInteract>();
        // The level is built from templates and then instantiated. The piece and both paths must
        // be looked up in this new root, since the templates are different objects.
        var root = EngineObject.Instantiate(level.Root);
        var live = root.Transform.Find("Piece")!.GameObject.GetComponent<PathInteract>()!;
        live.curPath = root.Transform.Find("Along")!.GameObject.GetComponent<PathData>();
        live.curDistance = 4f;
        live.toHead = true;
        // Puts the piece where its path, distance and direction say it belongs. Without this it
        // would start out of step with its own state, and the restore tests could not tell which
        // value moved it.
        PathInteract.GetNewTransform(4f, true, live.curPath!, out var point, out var rotation);
        live.Transform.SetLocalPositionAndRotation(point, rotation);
        return (live, live.curPath!, root.Transform.Find("Across")!.GameObject.GetComponent<PathData>()!);
    }

    [Fact]
    public void A_piece_facing_the_tail_end_has_the_heading_of_the_path_turned_round()
    {
        var (_, along, _) = Piece();
        PathInteract.GetNewTransform(3f, true, along, out var headPoint, out var headRotation);
        PathInteract.GetNewTransform(3f, false, along, out var tailPoint, out var tailRotation);
        // The path starts at the origin and runs along +X, so distance 3 is the point (3, 0, 0).
        // Facing the tail changes the heading alone; the point is the same.
        Assert.Equal(new Vector3(3, 0, 0), headPoint);
        Assert.Equal(headPoint, tailPoint);
        Near.Equal(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, headRotation), 1e-3f);
        Near.Equal(-Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, tailRotation), 1e-3f);
        // Up remains up, so the piece is turned about the vertical axis and not tipped over.
        Near.Equal(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, tailRotation), 1e-3f);
        // The overload without a direction must agree on the point.
        PathInteract.GetNewTransform(3f, along, out var onlyPoint);
        Assert.Equal(headPoint, onlyPoint);
    }

    [Fact]
    public void Restoring_the_current_state_reports_no_change_and_replaces_the_piece_from_its_path_and_record()
    {
        var (piece, _, _) = Piece();
        var record = piece.CreateState();
        piece.SaveState(record);
        // Compares the exact type, so a record of a derived class would fail here.
        Assert.Equal(typeof(InteractSaveData), record.GetType());
        // Nudged off its place without its distance changing.
        piece.Transform.LocalPosition = new Vector3(7, 7, 7);
        piece.Transform.LocalEulerAngles = new Vector3(0, 10, 0);

        // The return value reflects path, distance and direction, none of which the nudge touched,
        // so it is false although the piece visibly moves back to (4, 0, 0).
        Assert.False(piece.LoadState(record));
        Assert.Equal(new Vector3(4, 0, 0), piece.Transform.LocalPosition);
        Near.Equal(record.localEulerAngles, piece.Transform.LocalEulerAngles, 1e-3f);
    }

    [Fact]
    public void A_record_that_differs_only_in_rotation_reports_no_change_yet_applies_the_rotation()
    {
        var (piece, _, _) = Piece();
        var record = piece.CreateState();
        piece.SaveState(record);
        // Only the rotation in the record is changed. It does not count as a change, but it must
        // still reach the transform.
        record.localEulerAngles = new Vector3(0, 30, 0);

        Assert.False(piece.LoadState(record));
        Near.Equal(new Vector3(0, 30, 0), piece.Transform.LocalEulerAngles, 1e-3f);
    }

    [Theory]
    [InlineData("distance")]
    [InlineData("path")]
    [InlineData("toHead")]
    public void A_record_that_differs_in_place_reports_a_change_and_puts_the_piece_there(string field)
    {
        var (piece, _, across) = Piece();
        var record = piece.CreateState();
        piece.SaveState(record);
        // Alters one field per case, so each of the three is shown to be enough by itself to
        // report a change.
        switch (field)
        {
            case "distance": record.distance = 6f; break;
            case "path": record.path = across; break;
            case "toHead": record.toHead = false; break;
        }

        Assert.True(piece.LoadState(record));
        // Compares the three values as one tuple: the altered field must arrive and the other two
        // must stay as saved.
        Assert.Equal((record.path, record.distance, record.toHead), (piece.curPath, piece.curDistance, piece.toHead));
        // The expected point is worked out from the record. For a distance of 6 on the same path
        // that is (6, 0, 0); for the other path it is 4 along from (0, 0, 5), which gives (0, 0,
        // 9).
        PathInteract.GetNewTransform(record.distance, record.path!, out var expected);
        Assert.Equal(expected, piece.Transform.LocalPosition);
        // The heading comes from the record, not from the path: still along +x.
        Near.Equal(Vector3.UnitX, piece.Transform.Forward, 1e-3f);
    }
}
