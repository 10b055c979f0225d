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
    // A frame's keys are the bits of one 64-bit word (KeyFrame): room for five more.
}

/// <summary>
/// This frame's keys: the current world's input, as its frame loop was handed it before the
/// scene step; game code only reads them.
/// </summary>
public static class Keyboard
{
    /// <summary>The key went down this frame.</summary>
    public static bool GetKeyDown(Key key) => InputSlot.s_current.Frame.Keys.IsPressed(key);

    /// <summary>The key is held (including the frame it went down).</summary>
    public static bool GetKey(Key key) => InputSlot.s_current.Frame.Keys.IsHeld(key);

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
}
