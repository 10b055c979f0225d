using System.Numerics;

namespace Shunt.Engine;

/// <summary>The primary pointer as the host saw it this frame, in screen pixels (origin bottom-left).</summary>
public readonly record struct PointerFrame(bool Pressed, bool Held, bool Released, Vector2 Position, int TouchCount = 0)
{
    public static PointerFrame Idle(Vector2 position) => new(false, false, false, position);
}

/// <summary>The keys as the host saw them this frame: which went down, which are held (a press is held too).</summary>
public readonly record struct KeyFrame(ulong Pressed, ulong Held)
{
    public static readonly KeyFrame None = default;

    public bool IsPressed(Key key) => (Pressed & Bit(key)) != 0;

    public bool IsHeld(Key key) => (Held & Bit(key)) != 0;

    /// <summary>This frame with <paramref name="key"/> gone down (and so held).</summary>
    public KeyFrame WithPress(Key key) => new(Pressed | Bit(key), Held | Bit(key));

    public KeyFrame WithHeld(Key key, bool held) => held ? new(Pressed, Held | Bit(key)) : new(Pressed, Held & ~Bit(key));

    /// <summary>Both frames' presses and held keys, as when a script presses a key while the player holds another.</summary>
    public KeyFrame Merge(in KeyFrame other) => new(Pressed | other.Pressed, Held | other.Held);

    private static ulong Bit(Key key) => key > Key.None && (int)key < 64 ? 1UL << (int)key : 0UL;
}

/// <summary>Everything the player did before one frame: the pointer and the keys together.</summary>
public readonly record struct FrameInput(PointerFrame Pointer, KeyFrame Keys)
{
    public static FrameInput Idle(Vector2 position) => new(PointerFrame.Idle(position), KeyFrame.None);
}
