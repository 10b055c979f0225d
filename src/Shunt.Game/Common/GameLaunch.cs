namespace Shunt.Game;

/// <summary>
/// What the player's command line asks of the game, set by the host before the scene opens: the
/// game reads it where it would otherwise read its saved state.
/// </summary>
public static class GameLaunch
{
    static GameLaunch() => GameState.Register(static () => StartLevel = null);

    /// <summary>The level to start at, 1-based (<c>--level N</c>), in place of the saved level; null when not asked.</summary>
    public static int? StartLevel { get; set; }
}
