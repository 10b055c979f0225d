using System.Numerics;
using Shunt.Engine;

namespace Shunt.Game;

/// <summary>
/// Keeps a tutorial's pointers and texts off what the player has to see: every carriage and
/// locomotive as the main camera shows it now, and the HUD's bar items (its buttons, the moves
/// counter, the coins). Everything is measured in the panel root's own space, from the level's
/// actual pieces, so a redesigned board or a retargeted tutorial needs no hand-placed offsets.
/// A pointer keeps its tip on its target and turns (the other way round, to a side, slanted)
/// until its body covers nothing but what it points at; a text block moves, by as little as it
/// can, to where it covers nothing at all, the pointers included. Lists are reused, so a frame
/// allocates nothing.
/// </summary>
internal sealed class GuideLayout
{
    /// <summary>Room left around each kept-clear rectangle, in canvas units.</summary>
    public const float MARGIN = 14f;

    // The turns a pointer tries, in order: as laid out, the other way round, to either side, then slanted.
    private static readonly float[] s_turns = [0f, 180f, 90f, -90f, 45f, -45f, 135f, -135f];

    // The moves a text block tries, nearest first (a sideways move costs more than a vertical one).
    private static readonly Vector2[] s_moves = BuildMoves();

    private readonly List<Rect> _clear = new();
    private readonly List<object?> _owners = new();
    private readonly Dictionary<RectTransform, (Vector3 Position, Quaternion Rotation)> _authored = new();
    private readonly Vector3[] _corners = new Vector3[8];
    private readonly Vector3[] _uiCorners = new Vector3[4];
    private RectTransform? _root;
    private Rect _bounds;

    /// <summary>Starts a frame's layout in <paramref name="root"/>: measures the pieces and the HUD as they are now.</summary>
    public void Begin(RectTransform root)
    {
        _root = root;
        _bounds = root.Rect;
        _clear.Clear();
        _owners.Clear();
        var game = GameManager.Instance;
        var camera = game?.MainCamera;
        if (game is not null && camera != null)
        {
            var all = game.AllInteracts;
            for (int i = 0; i < all.Count; i++)
            {
                if (all[i] is PathSeeker seeker && seeker && seeker.GameObject.ActiveInHierarchy && SeekerRect(seeker, camera, out var rect))
                    Add(rect, seeker);
            }
        }
        var hud = UIController.Instance.Get<UI_MainPanel>();
        if (hud.IsVisible())
        {
            AddBar(hud.playObj?.Transform);
            AddBar(hud.titleBtn?.Transform.Parent);
        }
    }

    /// <summary>
    /// Turns the pointer graphics under <paramref name="marker"/> (its children without a label)
    /// to the first of eight ways round its tip that covers nothing but <paramref name="target"/>
    /// (a carriage or a HUD element, or null) and what the tip touches, the least covering when
    /// none is clear; each placed pointer is then kept clear by the texts.
    /// </summary>
    public void Pointer(RectTransform? marker, object? target)
    {
        if (_root is null || marker is null || !marker.GameObject.ActiveInHierarchy)
            return;
        var at = RootPoint(marker.Transform.Position);
        for (int c = 0; c < marker.Transform.ChildCount; c++)
        {
            var child = marker.Transform.GetChild(c);
            var graphic = child.GameObject.GetComponent<RectTransform>();
            if (graphic is null || !child.GameObject.ActiveInHierarchy || HasLabel(child))
                continue;
            var (position, rotation) = Authored(graphic);
            float bestCover = float.MaxValue;
            float bestTurn = 0f;
            Rect bestRect = default;
            for (int t = 0; t < s_turns.Length; t++)
            {
                var turn = Rotations.FromEuler(0f, 0f, s_turns[t]);
                var rect = Turned(graphic.Rect, at + Flat(Vector3.Transform(position, turn)), turn * rotation);
                float cover = Cover(rect, target, at);
                if (cover < bestCover)
                    (bestCover, bestTurn, bestRect) = (cover, s_turns[t], rect);
                if (cover <= 0f)
                    break;
            }
            var chosen = Rotations.FromEuler(0f, 0f, bestTurn);
            child.LocalPosition = Vector3.Transform(position, chosen);
            child.LocalRotation = chosen * rotation;
            Add(bestRect, graphic);
        }
    }

    /// <summary>
    /// Moves the labelled children of <paramref name="parent"/> (and <paramref name="extra"/>, a
    /// button that belongs with them) together, by the smallest move that lets them cover nothing
    /// kept clear and stay inside the panel; the least covering move when none is clear.
    /// </summary>
    public void Texts(Transform? parent, RectTransform? extra = null)
    {
        if (_root is null || parent is null || !parent.GameObject.ActiveInHierarchy)
            return;
        Vector2 best = Vector2.Zero;
        float bestCover = float.MaxValue;
        for (int m = 0; m < s_moves.Length; m++)
        {
            float cover = GroupCover(parent, extra, s_moves[m], bestCover);
            if (cover < bestCover)
                (bestCover, best) = (cover, s_moves[m]);
            if (cover <= 0f)
                break;
        }
        for (int c = 0; c < parent.ChildCount; c++)
        {
            var child = parent.GetChild(c);
            if (child.GameObject.GetComponent<RectTransform>() is { } rt && child.GameObject.ActiveInHierarchy && HasLabel(child))
                Move(rt, best);
        }
        if (extra is not null && extra.GameObject.ActiveInHierarchy)
            Move(extra, best);
    }

    /// <summary>Where a world point of the interface lies in the root's space.</summary>
    private Vector2 RootPoint(Vector3 world) => Flat(_root!.Transform.InverseTransformPoint(world));

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    private (Vector3 Position, Quaternion Rotation) Authored(RectTransform rt)
    {
        if (!_authored.TryGetValue(rt, out var a))
        {
            a = (rt.Transform.LocalPosition, rt.Transform.LocalRotation);
            _authored[rt] = a;
        }
        return a;
    }

    private void Move(RectTransform rt, Vector2 by)
    {
        var (position, _) = Authored(rt);
        rt.Transform.LocalPosition = position + new Vector3(by.X, by.Y, 0f);
    }

    private float GroupCover(Transform parent, RectTransform? extra, Vector2 by, float enough)
    {
        float cover = 0f;
        for (int c = 0; c < parent.ChildCount && cover < enough; c++)
        {
            var child = parent.GetChild(c);
            if (child.GameObject.GetComponent<RectTransform>() is { } rt && child.GameObject.ActiveInHierarchy && HasLabel(child))
                cover += TextCover(rt, by);
        }
        if (extra is not null && extra.GameObject.ActiveInHierarchy)
            cover += TextCover(extra, by);
        return cover;
    }

    // A text block's rectangle where the move would put it, at its full laid-out size (the level-2
    // bubble opens from nothing; its place is chosen for the size it grows to).
    private float TextCover(RectTransform rt, Vector2 by)
    {
        var (position, _) = Authored(rt);
        var parent = rt.Transform.Parent;
        var world = parent is null ? position : Vector3.Transform(position, parent.LocalToWorldMatrix);
        var origin = RootPoint(world) + by;
        var r = rt.Rect;
        return Cover(new Rect(origin.X + r.X, origin.Y + r.Y, r.Width, r.Height), null, null);
    }

    /// <summary>
    /// How much of <paramref name="rect"/> covers kept-clear rectangles or lies outside the panel;
    /// a pointer may cover <paramref name="except"/>'s and whatever its <paramref name="tip"/> touches, which it points at.
    /// </summary>
    private float Cover(Rect rect, object? except, Vector2? tip)
    {
        float cover = rect.Width * rect.Height - Overlap(rect, _bounds);
        for (int i = 0; i < _clear.Count; i++)
        {
            if ((except is not null && ReferenceEquals(_owners[i], except)) || (tip is Vector2 t && _clear[i].Contains(t)))
                continue;
            cover += Overlap(rect, _clear[i]);
        }
        return cover;
    }

    private static float Overlap(Rect a, Rect b)
    {
        float w = MathF.Min(a.XMax, b.XMax) - MathF.Max(a.X, b.X);
        float h = MathF.Min(a.YMax, b.YMax) - MathF.Max(a.Y, b.Y);
        return w > 0f && h > 0f ? w * h : 0f;
    }

    private static Rect Turned(Rect local, Vector2 center, Quaternion rotation)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            var corner = new Vector3(i % 2 == 0 ? local.X : local.XMax, i < 2 ? local.Y : local.YMax, 0f);
            var p = center + Flat(Vector3.Transform(corner, rotation));
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return Rect.FromMinMax(min, max);
    }

    private void Add(Rect rect, object? owner)
    {
        _clear.Add(new Rect(rect.X - MARGIN, rect.Y - MARGIN, rect.Width + 2f * MARGIN, rect.Height + 2f * MARGIN));
        _owners.Add(owner);
    }

    /// <summary>The HUD bar's items under <paramref name="bar"/>: its shown children.</summary>
    private void AddBar(Transform? bar)
    {
        if (bar is null || !bar.GameObject.ActiveInHierarchy)
            return;
        for (int c = 0; c < bar.ChildCount; c++)
        {
            var child = bar.GetChild(c);
            if (!child.GameObject.ActiveInHierarchy || child.GameObject.GetComponent<RectTransform>() is not { } rt)
                continue;
            rt.GetWorldCorners(_uiCorners);
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            for (int i = 0; i < 4; i++)
            {
                var p = RootPoint(_uiCorners[i]);
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }
            Add(Rect.FromMinMax(min, max), rt);
        }
    }

    /// <summary>A carriage's box as the camera shows it, in the root's space.</summary>
    private bool SeekerRect(PathSeeker seeker, Camera camera, out Rect rect)
    {
        rect = default;
        var box = seeker.Collider;
        if (box is null)
            return false;
        var m = seeker.Transform.LocalToWorldMatrix;
        var half = box.size * 0.5f;
        for (int i = 0; i < 8; i++)
        {
            var corner = box.center + new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z);
            _corners[i] = Vector3.Transform(corner, m);
        }
        var uiCamera = UIController.Instance.GetUICamera();
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var s = camera.WorldToScreenPoint(_corners[i]);
            if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(_root!, new Vector2(s.X, s.Y), uiCamera, out var p))
                return false;
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        rect = Rect.FromMinMax(min, max);
        return true;
    }

    private static bool HasLabel(Transform t) => t.GameObject.GetComponentInChildren<Text>(includeInactive: true) is not null;

    private static Vector2[] BuildMoves()
    {
        var moves = new List<(Vector2 Move, float Cost)>();
        for (int dy = -2000; dy <= 2000; dy += 20)
        {
            for (int dx = -360; dx <= 360; dx += 60)
                moves.Add((new Vector2(dx, dy), MathF.Abs(dy) + 1.5f * MathF.Abs(dx)));
        }
        moves.Sort((a, b) => a.Cost.CompareTo(b.Cost));
        return moves.ConvertAll(m => m.Move).ToArray();
    }
}
