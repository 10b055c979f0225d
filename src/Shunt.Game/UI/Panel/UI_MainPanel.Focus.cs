using System.Numerics;
using Shunt.Engine;

namespace Shunt.Game;

// Play without a pointer: a highlight over a carriage a tap would start, moved by Tab (board order)
// and the arrows (the nearest such carriage that way on the screen), tapped by Enter or Space.
// Moving the mouse hands play back to the pointer.
public sealed partial class UI_MainPanel
{
    /// <summary>The highlight: placed over the chosen carriage each frame, in the panel's own space.</summary>
    public RectTransform? keyFocusRoot;

    private PathSeeker? _focus;
    private bool _focusShown;
    private RectTransform _focusSpace = null!;
    private Vector2 _lastPointer;

    /// <summary>The carriage the highlight is on, while it shows.</summary>
    public PathSeeker? Focus => _focusShown ? _focus : null;

    private void InitFocus()
    {
        if (keyFocusRoot is null)
            throw new InvalidOperationException($"the main panel '{GameObject.Path}' needs keyFocusRoot set");
        _focusSpace = keyFocusRoot.Transform.Parent?.GameObject.GetComponent<RectTransform>()
            ?? throw new InvalidOperationException($"the highlight '{keyFocusRoot.GameObject.Path}' needs a parent with a RectTransform");
        keyFocusRoot.GameObject.SetActive(false);
        _lastPointer = Pointer.Position;
    }

    private void ResetFocus() => _focus = null;

    /// <summary>The keys that move the highlight.</summary>
    private void FocusKeys(GameManager game)
    {
        if (Keyboard.GetKeyDown(Key.Tab))
            MoveFocus(game, Vector2.Zero);
        if (Keyboard.GetKeyDown(Key.Left))
            MoveFocus(game, new Vector2(-1f, 0f));
        if (Keyboard.GetKeyDown(Key.Right))
            MoveFocus(game, new Vector2(1f, 0f));
        if (Keyboard.GetKeyDown(Key.Up))
            MoveFocus(game, new Vector2(0f, 1f));
        if (Keyboard.GetKeyDown(Key.Down))
            MoveFocus(game, new Vector2(0f, -1f));
    }

    /// <summary>Enter or Space on the board: taps the highlighted carriage, or first shows the highlight.</summary>
    private void FocusTap(GameManager game)
    {
        if (!game.PlayOpen)
            return;
        if (!_focusShown || _focus == null)
        {
            MoveFocus(game, Vector2.Zero);
            return;
        }
        game.TapSeeker(_focus);
    }

    private void MoveFocus(GameManager game, Vector2 direction)
    {
        if (!game.PlayOpen)
            return;
        if (!_focusShown || _focus == null || !IsLive(game, _focus))
        {
            _focus = game.FirstStartable(0, 1);
        }
        else if (direction == Vector2.Zero)
        {
            _focus = game.FirstStartable(IndexOf(game, _focus) + 1, 1) ?? _focus;
        }
        else
        {
            _focus = Nearest(game, _focus, direction) ?? _focus;
        }
        _focusShown = _focus != null;
    }

    private static bool IsLive(GameManager game, PathSeeker seeker) =>
        seeker != null && !seeker.IsFinish && IndexOf(game, seeker) >= 0;

    private static int IndexOf(GameManager game, PathSeeker seeker)
    {
        var all = game.AllSeekers;
        for (int i = 0; i < all.Count; i++)
        {
            if (ReferenceEquals(all[i], seeker))
                return i;
        }
        return -1;
    }

    /// <summary>The carriage a tap would start that lies nearest from <paramref name="from"/> towards <paramref name="direction"/> on the screen; a step off to the side counts double.</summary>
    private static PathSeeker? Nearest(GameManager game, PathSeeker from, Vector2 direction)
    {
        var camera = game.MainCamera;
        if (camera == null)
            return null;
        var origin = ScreenOf(camera, from);
        PathSeeker? best = null;
        float bestScore = float.MaxValue;
        var all = game.AllSeekers;
        for (int i = 0; i < all.Count; i++)
        {
            var candidate = all[i];
            if (ReferenceEquals(candidate, from) || !game.CanTapStart(candidate))
                continue;
            var d = ScreenOf(camera, candidate) - origin;
            float along = Vector2.Dot(d, direction);
            if (along <= 0f)
                continue;
            float aside = MathF.Abs(d.X * direction.Y - d.Y * direction.X);
            float score = along + 2f * aside;
            if (score < bestScore)
            {
                bestScore = score;
                best = candidate;
            }
        }
        return best;
    }

    private static Vector2 ScreenOf(Camera camera, PathSeeker seeker)
    {
        var p = camera.WorldToScreenPoint(seeker.Transform.Position);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// Each frame: a mouse move hides the highlight; once the board is at rest a highlighted
    /// carriage that can no longer go hands it on to the next that can; it follows its carriage.
    /// </summary>
    private void FocusStep()
    {
        var pointer = Pointer.Position;
        if (pointer != _lastPointer || Pointer.PressedThisFrame)
        {
            _lastPointer = pointer;
            _focusShown = false;
        }
        var game = GameManager.Instance;
        bool show = _focusShown && game is not null && game.PlayOpen && !_gameItemUseTip.IsVisible;
        if (show && !game!.AnyMoving && (_focus == null || !IsLive(game, _focus) || !game.CanTapStart(_focus)))
        {
            int from = _focus == null ? 0 : IndexOf(game, _focus) + 1;
            _focus = game.FirstStartable(Math.Max(from, 0), 1);
            show = _focus != null;
        }
        var root = keyFocusRoot!;
        if (root.GameObject.ActiveSelf != show)
            root.GameObject.SetActive(show);
        if (!show || game!.MainCamera is not Camera camera || _focus == null)
            return;
        ScreenPlace.Over(root.Transform, _focusSpace, camera, _focus.Transform.Position);
    }
}
