using Shunt.Engine;

namespace Shunt.Game;

/// <summary>How the game numbers its levels past the last one, for a host asked to start at a level number.</summary>
public interface ILevelList
{
    /// <summary>How many levels the game plays before it wraps.</summary>
    int LevelCount { get; }

    /// <summary>The 0-based level that index <paramref name="index"/> opens, as play goes on past the last level.</summary>
    int Opens(int index);
}
