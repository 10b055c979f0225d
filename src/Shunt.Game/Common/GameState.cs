using Shunt.Engine;

namespace Shunt.Game;

/// <summary>
/// The game keeps class-level state (singleton instances, pools, caches, static events). Each
/// piece registers how to forget it with the engine's one reset (<see cref="EngineState"/>), so
/// tests can start every case from a fresh process (the game itself never resets).
/// </summary>
public static class GameState
{
    public static void Register(Action reset)
    {
        ArgumentNullException.ThrowIfNull(reset);
        StateResets.Register(reset);
    }
}
