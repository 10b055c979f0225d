using Shunt.Engine;

namespace Shunt.Desktop;

/// <summary>A pad's buttons and left stick as one frame saw them (the stick's Y grows downwards, as pads report it).</summary>
internal readonly record struct GamepadState(
    bool Up, bool Down, bool Left, bool Right,
    bool South, bool East, bool Start, bool LeftShoulder, bool RightShoulder,
    float StickX = 0f, float StickY = 0f, bool North = false);

/// <summary>
/// Plays the pad as the keys: the d-pad or the left stick are the arrows, the south button is
/// Enter, the east button Escape, the north button H (the hint a fail screen offers), start is R
/// (restart) and the shoulders are U and C (Undo and Claw). A button counts on the frame it goes down; the stick counts once each time it is pushed
/// past most of its travel, and again only after it has come back near the middle.
/// </summary>
internal sealed class GamepadKeys
{
    private const float STICK_PUSHED = 0.6f;
    private const float STICK_BACK = 0.3f;

    private GamepadState _last;
    private Key _stick;

    public KeyFrame Read(in GamepadState now)
    {
        var keys = KeyFrame.None;
        keys = Edge(keys, now.Up, _last.Up, Key.Up);
        keys = Edge(keys, now.Down, _last.Down, Key.Down);
        keys = Edge(keys, now.Left, _last.Left, Key.Left);
        keys = Edge(keys, now.Right, _last.Right, Key.Right);
        keys = Edge(keys, now.South, _last.South, Key.Enter);
        keys = Edge(keys, now.East, _last.East, Key.Escape);
        keys = Edge(keys, now.North, _last.North, Key.H);
        keys = Edge(keys, now.Start, _last.Start, Key.R);
        keys = Edge(keys, now.LeftShoulder, _last.LeftShoulder, Key.U);
        keys = Edge(keys, now.RightShoulder, _last.RightShoulder, Key.C);
        _last = now;

        float x = now.StickX, y = now.StickY;
        float reach = MathF.Max(MathF.Abs(x), MathF.Abs(y));
        if (_stick == Key.None && reach >= STICK_PUSHED)
        {
            _stick = MathF.Abs(x) >= MathF.Abs(y) ? (x > 0f ? Key.Right : Key.Left) : (y > 0f ? Key.Down : Key.Up);
            keys = keys.WithPress(_stick);
        }
        else if (_stick != Key.None && reach < STICK_BACK)
        {
            _stick = Key.None;
        }
        else if (_stick != Key.None)
        {
            keys = keys.WithHeld(_stick, true);
        }
        return keys;
    }

    private static KeyFrame Edge(KeyFrame keys, bool now, bool before, Key key) =>
        now && !before ? keys.WithPress(key) : now ? keys.WithHeld(key, true) : keys;
}
