namespace Shunt.Game;

/// <summary>Object tags the game reads.</summary>
public static class Tags
{
    /// <summary>A collider whose piece is found on an ancestor (a gate's arm).</summary>
    public const string Obstacle = "Obstacle";
}
