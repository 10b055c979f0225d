namespace Shunt.Engine;

/// <summary>
/// The resets that classes with static state of their own (caches, shader globals, the game's
/// singletons and pools) register, run in registration order by the engine's test reset after
/// the engine's own. Kept beside the scene so that every folder above it can register without
/// knowing who resets.
/// </summary>
public static class StateResets
{
    private static readonly List<Action> s_resets = new();

    /// <summary>Adds a reset; registering the same delegate twice adds it once.</summary>
    public static void Register(Action reset)
    {
        if (!s_resets.Contains(reset))
            s_resets.Add(reset);
    }

    internal static void RunAll()
    {
        for (int i = 0; i < s_resets.Count; i++)
            s_resets[i]();
    }
}
