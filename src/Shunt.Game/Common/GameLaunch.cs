namespace Shunt.Game;

/// <summary>
/// What the player's command line asks of the game, set by the host before the scene opens: the
/// game reads it where it would otherwise read its saved state.
/// </summary>
public static class GameLaunch
{
    static GameLaunch() => GameState.Register(static () =>
    {
        StartLevel = null;
        Loading = null;
    });

    /// <summary>The level to start at, 1-based (<c>--level N</c>), in place of the saved level; null when not asked.</summary>
    public static int? StartLevel { get; set; }

    /// <summary>
    /// The loading still under way while the loading bar fills (the boot scene fetching the game),
    /// or null when everything was loaded before the first frame; the bar never ends before it does.
    /// </summary>
    public static ILoadingWork? Loading { get; set; }
}

/// <summary>Loading that is spread over frames: how far it has come and what remains.</summary>
public interface ILoadingWork
{
    /// <summary>From 0 (nothing loaded) to 1 (done).</summary>
    float Progress { get; }

    bool IsDone { get; }

    /// <summary>Pieces of work left; each <see cref="LoadNext"/> does one.</summary>
    int StepsLeft { get; }

    /// <summary>Seconds of game time from the start within which the work should be done, so the bar is not kept waiting.</summary>
    float LoadWithin { get; }

    /// <summary>Does the next piece of work; does nothing once done.</summary>
    /// <exception cref="Shunt.Engine.AssetLoadException">A file it reads is broken; the message names it.</exception>
    void LoadNext();
}
