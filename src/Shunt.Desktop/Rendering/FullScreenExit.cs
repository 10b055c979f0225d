using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Shunt.Desktop;

/// <summary>
/// The visible way out of full screen: a small round button with a cross in the window's
/// top-right corner, shown only in full screen. Clicking it (or F11) goes back to a window.
/// </summary>
internal sealed class FullScreenExit
{
    private const int SIZE = 40, MARGIN = 12;
    private bool _shown;
    private bool _hovered;

    /// <summary>
    /// Reads the mouse for this frame; true when the pointer is on the button, so the click is
    /// the button's and not the game's. A release on the button leaves full screen.
    /// </summary>
    public bool Update(bool fullScreen, int windowWidth)
    {
        _shown = fullScreen;
        _hovered = false;
        if (!fullScreen)
            return false;
        var mouse = Raylib.GetMousePosition();
        var centre = Centre(windowWidth);
        _hovered = Vector2.Distance(mouse, centre) <= SIZE * 0.5f;
        if (_hovered && Raylib.IsMouseButtonReleased(MouseButton.Left))
            Raylib.ToggleBorderlessWindowed();
        return _hovered;
    }

    public void Draw(int windowWidth)
    {
        if (!_shown)
            return;
        var c = Centre(windowWidth);
        Raylib.DrawCircleV(c, SIZE * 0.5f, _hovered ? new RColor(20, 30, 45, 230) : new RColor(20, 30, 45, 150));
        float arm = SIZE * 0.2f;
        var white = new RColor(255, 255, 255, 255);
        Raylib.DrawLineEx(c - new Vector2(arm, arm), c + new Vector2(arm, arm), 3.5f, white);
        Raylib.DrawLineEx(c + new Vector2(-arm, arm), c + new Vector2(arm, -arm), 3.5f, white);
        if (_hovered)
        {
            const string HINT = "Leave full screen (F11)";
            int width = Raylib.MeasureText(HINT, 18);
            Raylib.DrawText(HINT, (int)c.X - SIZE / 2 - 10 - width, (int)c.Y - 9, 18, white);
        }
    }

    private static Vector2 Centre(int windowWidth) => new(windowWidth - MARGIN - SIZE * 0.5f, MARGIN + SIZE * 0.5f);
}
