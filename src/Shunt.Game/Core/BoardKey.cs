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
        var key = new Builder();
        var all = manager.AllInteracts;
        for (int i = 0; i < all.Count; i++)
        {
            switch (all[i])
            {
                case PathSeeker seeker:
                    key.Carriage(seeker.GameObject.Name, seeker.curPath?.GameObject.Name, seeker.curDistance, seeker.toHead,
                        seeker.IsFinish, seeker is PathOreSeeker { IsGot: true });
                    break;
                case PathObstacle_Switch gate:
                    key.Gate(gate.GameObject.Name, gate.curIsOpen);
                    break;
                case PathObstacle_Pickable ore:
                    key.OreHeap(ore.GameObject.Name, ore.IsTaken);
                    break;
            }
        }
        return key.Key;
    }

    /// <summary>
    /// The key built piece by piece, for a board held elsewhere than in the scene (the level
    /// tools' own copy of it): the same pieces in the same order give the same key as <see cref="Of"/>.
    /// </summary>
    public struct Builder
    {
        private ulong _h;
        private bool _started;

        private ulong H => _started ? _h : OFFSET;

        public void Carriage(string name, string? path, float distance, bool toHead, bool finished, bool ore)
        {
            ulong h = Mix(H, CARRIAGE);
            h = Text(h, name);
            h = path is not null ? Text(h, path) : Mix(h, NO_PATH);
            // The float the rounding gives, bit for bit: -0 and 0 name different places in the
            // text form of a board too.
            h = Mix(h, (uint)BitConverter.SingleToInt32Bits(MathF.Round(distance * 20f) / 20f));
            h = Mix(h, (toHead ? 1UL : 0) | (finished ? 2UL : 0) | (ore ? 4UL : 0));
            (_h, _started) = (h, true);
        }

        public void Gate(string name, bool open) => (_h, _started) = (Mix(Text(Mix(H, GATE), name), open ? 1UL : 0), true);

        public void OreHeap(string name, bool taken) => (_h, _started) = (Mix(Text(Mix(H, ORE_HEAP), name), taken ? 1UL : 0), true);

        public readonly ulong Key => Finish(_started ? _h : OFFSET);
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
