using System.Numerics;

namespace Shunt.Engine;

/// <summary>One element under a screen point, as the interface ray cast found it.</summary>
public readonly record struct RaycastResult(GameObject GameObject, Graphic Graphic, Canvas Canvas, int SortingOrder, int Depth, Vector3 WorldPosition, Vector2 ScreenPosition)
{
    public bool IsValid => GameObject is not null;
}
