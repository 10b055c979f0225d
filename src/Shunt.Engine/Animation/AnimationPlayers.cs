namespace Shunt.Engine;

/// <summary>
/// Every live animation player, advanced once per frame by the frame loop right after the tweens, so a
/// pose a clip sets wins over a tween on the same transform and an event sees this frame's tween
/// values. Players advance with the game clock (scaled time), in the order they became live.
/// </summary>
/// <remarks>
/// A clip started during this update (by an event, or a state moving on to its next state) first
/// advances on the next frame, as tweens started by tween callbacks do.
/// </remarks>
public static class AnimationPlayers
{
    private static readonly List<AnimationPlayer?> s_live = new(64);
    private static bool s_updating;
    private static bool s_dirty;
    private static int s_pass;

    /// <summary>Players enabled on active objects, whether playing or not.</summary>
    public static int LiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < s_live.Count; i++)
            {
                if (s_live[i] is not null)
                    n++;
            }
            return n;
        }
    }

    /// <summary>Advances every live player by <paramref name="deltaTime"/> seconds; the frame loop calls it once per frame.</summary>
    public static void Update(float deltaTime)
    {
        if (s_updating)
            throw new InvalidOperationException("AnimationPlayers.Update was called from inside an animation event");
        if (!(deltaTime >= 0f) || float.IsPositiveInfinity(deltaTime))
            throw new ArgumentOutOfRangeException(nameof(deltaTime), deltaTime, "delta time must be finite and not negative");
        s_updating = true;
        s_pass++;
        try
        {
            int count = s_live.Count;
            for (int i = 0; i < count; i++)
                s_live[i]?.Tick(deltaTime);
        }
        finally
        {
            s_updating = false;
            if (s_dirty)
                Compact();
        }
    }

    /// <summary>The pass a clip started now must sit out, or -1 outside the update.</summary>
    internal static int PassToSkip => s_updating ? s_pass : -1;

    internal static int CurrentPass => s_pass;

    internal static void Add(AnimationPlayer player)
    {
        player.m_liveIndex = s_live.Count;
        s_live.Add(player);
    }

    internal static void Remove(AnimationPlayer player)
    {
        int i = player.m_liveIndex;
        player.m_liveIndex = -1;
        // After a reset the index may point into a list the player is no longer in.
        if (i < 0 || i >= s_live.Count || !ReferenceEquals(s_live[i], player))
            return;
        s_live[i] = null;
        if (s_updating)
            s_dirty = true;
        else
            Compact();
    }

    private static void Compact()
    {
        int kept = 0;
        for (int i = 0; i < s_live.Count; i++)
        {
            var p = s_live[i];
            if (p is null)
                continue;
            p.m_liveIndex = kept;
            s_live[kept++] = p;
        }
        s_live.RemoveRange(kept, s_live.Count - kept);
        s_dirty = false;
    }

    internal static void Reset()
    {
        for (int i = 0; i < s_live.Count; i++)
        {
            if (s_live[i] is { } p)
                p.m_liveIndex = -1;
        }
        s_live.Clear();
        s_dirty = false;
        s_updating = false;
    }
}
