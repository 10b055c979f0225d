namespace Shunt.Engine;

/// <summary>The keys the host reports; a phone game needs few, but desktop players and scripts use these.</summary>
public enum Key
{
    None = 0,
    Escape, Enter, Space, Backspace, Tab,
    Left, Right, Up, Down,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

/// <summary>
/// This frame's keys, written by the host before the scene step (after <see cref="BeginFrame"/>,
/// with <see cref="Press"/> and <see cref="SetHeld"/>); game code only reads them.
/// </summary>
public static class Keyboard
{
    private static readonly int s_count = Enum.GetValues<Key>().Length;
    private static readonly bool[] s_pressed = new bool[s_count];
    private static readonly bool[] s_held = new bool[s_count];

    static Keyboard() => EngineState.RegisterReset(Reset);

    /// <summary>The key went down this frame.</summary>
    public static bool GetKeyDown(Key key) => (uint)key < (uint)s_count && s_pressed[(int)key];

    /// <summary>The key is held (including the frame it went down).</summary>
    public static bool GetKey(Key key) => (uint)key < (uint)s_count && s_held[(int)key];

    /// <summary>Forgets last frame's presses; held keys stay held until released.</summary>
    public static void BeginFrame() => Array.Clear(s_pressed);

    /// <summary>The key went down this frame (and is held from now on until <see cref="SetHeld"/> releases it).</summary>
    public static void Press(Key key)
    {
        if (key == Key.None || (uint)key >= (uint)s_count)
            return;
        s_pressed[(int)key] = true;
        s_held[(int)key] = true;
    }

    public static void SetHeld(Key key, bool held)
    {
        if (key != Key.None && (uint)key < (uint)s_count)
            s_held[(int)key] = held;
    }

    /// <summary>Parses a key name as scripts write it ("Escape", "space", "F11", "7"), ignoring case.</summary>
    public static bool TryParse(string? name, out Key key)
    {
        key = Key.None;
        if (string.IsNullOrEmpty(name))
            return false;
        if (name.Length == 1 && name[0] is >= '0' and <= '9')
        {
            key = Key.Digit0 + (name[0] - '0');
            return true;
        }
        foreach (char c in name)
        {
            if (!char.IsAsciiLetterOrDigit(c))
                return false;
        }
        return char.IsAsciiLetter(name[0]) && Enum.TryParse(name, ignoreCase: true, out key) && key != Key.None && Enum.IsDefined(key);
    }

    private static void Reset()
    {
        Array.Clear(s_pressed);
        Array.Clear(s_held);
    }
}
