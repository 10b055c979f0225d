namespace Shunt.Engine;

/// <summary>
/// A component that loads levels into the scene and can say which one is loaded: a host finds
/// it below the scene's root to resolve object paths (a script's <c>tap-object</c>) against the
/// level the player sees.
/// </summary>
public interface ILevelHolder
{
    /// <summary>The loaded level's root object, or null between levels.</summary>
    Transform? LevelRoot { get; }

    /// <summary>The file the loaded level was read from ("Levels/Level003.prefab.json"), or null when none is loaded.</summary>
    string? LevelFile => null;
}
