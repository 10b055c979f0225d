using System.Numerics;

namespace Shunt.Engine;

/// <summary>
/// This frame's primary pointer, written by the frame loop from the host's input before the scene step. Screen coordinates
/// are pixels of the game's view with the origin at the bottom-left corner and Y growing
/// upwards; the camera's screen-point rays and the interface ray cast both use them.
/// </summary>
public static class Pointer
{
    /// <summary>The primary button (or first touch) went down this frame.</summary>
    public static bool PressedThisFrame { get; private set; }

    /// <summary>The primary button (or first touch) is held.</summary>
    public static bool Held { get; private set; }

    /// <summary>The primary button (or first touch) was released this frame.</summary>
    public static bool ReleasedThisFrame { get; private set; }

    public static Vector2 Position { get; private set; }

    public static int TouchCount { get; private set; }

    /// <summary>Whether the system pointer is shown; the host applies it.</summary>
    public static bool CursorVisible { get; set; } = true;

    /// <summary>The frame loop writes this frame's pointer before the scene step.</summary>
    internal static void Apply(in PointerFrame frame)
    {
        PressedThisFrame = frame.Pressed;
        Held = frame.Held;
        ReleasedThisFrame = frame.Released;
        Position = frame.Position;
        TouchCount = frame.TouchCount;
    }

    internal static void Reset()
    {
        Apply(PointerFrame.Idle(Vector2.Zero));
        CursorVisible = true;
    }
}
