namespace Shunt.Game.Tests;

/// <summary>
/// Base of every game test class: xunit builds one instance per case, so each case starts from a
/// fresh engine and a game with no class-level state left over from the one before.
/// </summary>
public abstract class GameTest
{
    protected GameTest() => GameState.ResetForTests();
}
