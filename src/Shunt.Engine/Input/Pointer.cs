using System.Numerics;

namespace Shunt.Engine;

/// <summary>
/// This frame's primary pointer: the current world's input, as its frame loop was handed it
/// before the scene step. Screen coordinates are pixels of the game's view with the origin at the
/// bottom-left corner and Y growing upwards; the camera's screen-point rays and the interface ray
/// cast both use them.
/// </summary>
public static class Pointer
{
    /// <summary>The primary button (or first touch) went down this frame.</summary>
    public static bool PressedThisFrame => InputSlot.s_current.Frame.Pointer.Pressed;

    /// <summary>The primary button (or first touch) is held.</summary>
    public static bool Held => InputSlot.s_current.Frame.Pointer.Held;

    /// <summary>The primary button (or first touch) was released this frame.</summary>
    public static bool ReleasedThisFrame => InputSlot.s_current.Frame.Pointer.Released;

    public static Vector2 Position => InputSlot.s_current.Frame.Pointer.Position;

    public static int TouchCount => InputSlot.s_current.Frame.Pointer.TouchCount;
}
