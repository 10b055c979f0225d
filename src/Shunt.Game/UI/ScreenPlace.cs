using System.Numerics;
using Shunt.Engine;

namespace Shunt.Game;

/// <summary>Places UI markers over points of the level as the main camera shows them.</summary>
internal static class ScreenPlace
{
    /// <summary>
    /// Puts <paramref name="marker"/> over <paramref name="world"/> as <paramref name="camera"/>
    /// shows it, in <paramref name="space"/>'s own coordinates; where the point cannot be placed
    /// the marker stays.
    /// </summary>
    public static void Over(Transform marker, RectTransform space, Camera camera, Vector3 world)
    {
        var screen = camera.WorldToScreenPoint(world);
        if (RectTransformUtility.ScreenPointToLocalPointInRectangle(space, new Vector2(screen.X, screen.Y), UIController.Instance.GetUICamera(), out var local))
            marker.LocalPosition = new Vector3(local.X, local.Y, 0f);
    }
}
