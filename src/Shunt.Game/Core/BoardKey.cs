namespace Shunt.Game;

/// <summary>
/// A 64-bit name for the board as it stands: every piece of the level in registration order, and
/// for each only what a move can change (a carriage's track, place to the nearest 1/20, heading,
/// whether it is in its train and whether it carries ore; a gate open or shut; an ore heap taken
/// or not). Two boards with the same key play the same from here on. The level tools search
/// boards by this key and the boards table beside each level is indexed by it, so the game and
/// the tools can never name a board differently.
/// </summary>
public static class BoardKey
{
    private const ulong OFFSET = 14695981039346656037UL;
    private const ulong PRIME = 1099511628211UL;

    // One code per kind of piece and per flag, so that pieces of different kinds never mix.
    private const ulong CARRIAGE = 1, GATE = 2, ORE_HEAP = 3, NO_PATH = 4;

    /// <summary>The key of the board <paramref name="manager"/> holds now. Allocates nothing.</summary>
    public static ulong Of(GameManager manager)
    {
        ArgumentNullException.ThrowIfNull(manager);
        ulong h = OFFSET;
        var all = manager.AllInteracts;
        for (int i = 0; i < all.Count; i++)
        {
            switch (all[i])
            {
                case PathSeeker seeker:
                    h = Mix(h, CARRIAGE);
                    h = Text(h, seeker.GameObject.Name);
                    h = seeker.curPath is { } path ? Text(h, path.GameObject.Name) : Mix(h, NO_PATH);
                    // The float the rounding gives, bit for bit: -0 and 0 name different places in
                    // the text form of a board too.
                    h = Mix(h, (uint)BitConverter.SingleToInt32Bits(MathF.Round(seeker.curDistance * 20f) / 20f));
                    ulong flags = (seeker.toHead ? 1UL : 0) | (seeker.IsFinish ? 2UL : 0) | (seeker is PathOreSeeker { IsGot: true } ? 4UL : 0);
                    h = Mix(h, flags);
                    break;
                case PathObstacle_Switch gate:
                    h = Mix(h, GATE);
                    h = Text(h, gate.GameObject.Name);
                    h = Mix(h, gate.curIsOpen ? 1UL : 0);
                    break;
                case PathObstacle_Pickable ore:
                    h = Mix(h, ORE_HEAP);
                    h = Text(h, ore.GameObject.Name);
                    h = Mix(h, ore.IsTaken ? 1UL : 0);
                    break;
            }
        }
        return Finish(h);
    }

    private static ulong Text(ulong h, string text)
    {
        h = Mix(h, (ulong)text.Length);
        foreach (char c in text)
            h = (h ^ c) * PRIME;
        return h;
    }

    private static ulong Mix(ulong h, ulong value)
    {
        for (int i = 0; i < 8; i++)
        {
            h = (h ^ (value & 0xFF)) * PRIME;
            value >>= 8;
        }
        return h;
    }

    // FNV alone leaves the high bits weak for short inputs; the table keeps only the high half of
    // a key when that is enough, so the bits are spread over the whole word first.
    private static ulong Finish(ulong h)
    {
        h ^= h >> 33;
        h *= 0xff51afd7ed558ccdUL;
        h ^= h >> 33;
        h *= 0xc4ceb9fe1a85ec53UL;
        h ^= h >> 33;
        return h;
    }
}
