using Shunt.Engine;

namespace Shunt.Game;

/// <summary>
/// The boosters as a host's input script uses them: the same entry points and the same test of
/// the stock as the interface's booster buttons. The game manager is the one holder; a host finds
/// it below the scene's root, as it finds the <see cref="ILevelHolder"/>.
/// </summary>
public interface IBoosterHolder
{
    /// <summary>Takes back the last move; null when it did, else why the game refused.</summary>
    string? UseUndo();

    /// <summary>Lifts the carriage at <paramref name="path"/> below the level's root; null when it did, else why the game refused.</summary>
    /// <exception cref="ArgumentException">No carriage stands at <paramref name="path"/>.</exception>
    string? UseClaw(string path);
}
