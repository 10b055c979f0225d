using System.Numerics;

namespace Shunt.Engine;

/// <summary>
/// This frame's primary pointer, written by the host before the scene step. Screen coordinates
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

    public static void SetFrame(bool pressedThisFrame, bool held, bool releasedThisFrame, Vector2 position, int touchCount = 0)
    {
        PressedThisFrame = pressedThisFrame;
        Held = held;
        ReleasedThisFrame = releasedThisFrame;
        Position = position;
        TouchCount = touchCount;
    }

    public static void Reset()
    {
        SetFrame(false, false, false, Vector2.Zero);
        CursorVisible = true;
    }
}

/// <summary>The game view's size in pixels, written by the host.</summary>
public static class Screen
{
    public static int Width { get; private set; } = 720;

    public static int Height { get; private set; } = 1280;

    public static void SetSize(int width, int height)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"screen size {width}x{height} must be positive");
        Width = width;
        Height = height;
    }
}
