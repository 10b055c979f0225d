using Shunt.Engine;

namespace Shunt.Game;

/// <summary>
/// The game keeps class-level state (singleton instances, pools, caches, static events). Each
/// piece registers how to forget it with the engine's one reset (<see cref="EngineState"/>), so
/// tests can start every case from a fresh process.
/// </summary>
public static class GameState
{
    public static void Register(Action reset)
    {
        ArgumentNullException.ThrowIfNull(reset);
        EngineState.RegisterReset(reset);
    }

    /// <summary>The engine's reset: a new world, the engine's state, then every registered game reset.</summary>
    public static void ResetForTests() => EngineState.ResetForTests();
}
