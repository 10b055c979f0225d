using System.Numerics;

namespace Shunt.Engine;

/// <summary>
/// One interface element to draw: the graphic, the root canvas it is drawn on, what its
/// enclosing groups allow, and the colour to draw it with. Positions come from the graphic's
/// rectangle through <see cref="LocalToScreen"/>.
/// </summary>
public readonly struct UIDrawItem
{
    internal UIDrawItem(Graphic graphic, Canvas canvas, Camera? camera, GroupState groups, int depth)
    {
        Graphic = graphic;
        Canvas = canvas;
        Camera = camera;
        Groups = groups;
        Depth = depth;
    }

    public Graphic Graphic { get; }

    /// <summary>The root canvas: its sorting order places the element among canvases.</summary>
    public Canvas Canvas { get; }

    /// <summary>The camera the canvas is seen through; null for a canvas drawn straight onto the screen.</summary>
    public Camera? Camera { get; }

    public GroupState Groups { get; }

    /// <summary>Position in its canvas's draw order, from 0: later is drawn on top.</summary>
    public int Depth { get; }

    /// <summary>The graphic's colour times its tint, with the groups' alpha.</summary>
    public Color Color => Graphic.EffectiveColor(Groups);

    /// <summary>A point of the graphic's local rectangle space in screen pixels (origin bottom-left, Y up).</summary>
    public Vector2 LocalToScreen(Vector2 local)
    {
        var world = Vector3.Transform(new Vector3(local, 0f), Graphic.Transform.LocalToWorldMatrix);
        return RectTransformUtility.WorldToScreenPoint(Camera, world);
    }

    /// <summary>The rectangle's corners in screen pixels: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetScreenCorners(Span<Vector2> corners)
    {
        if (corners.Length < 4)
            throw new ArgumentException("four corners need a span of at least 4", nameof(corners));
        var r = Graphic.RectTransform.Rect;
        var m = Graphic.Transform.LocalToWorldMatrix;
        corners[0] = RectTransformUtility.WorldToScreenPoint(Camera, Vector3.Transform(new Vector3(r.X, r.Y, 0f), m));
        corners[1] = RectTransformUtility.WorldToScreenPoint(Camera, Vector3.Transform(new Vector3(r.X, r.YMax, 0f), m));
        corners[2] = RectTransformUtility.WorldToScreenPoint(Camera, Vector3.Transform(new Vector3(r.XMax, r.YMax, 0f), m));
        corners[3] = RectTransformUtility.WorldToScreenPoint(Camera, Vector3.Transform(new Vector3(r.XMax, r.Y, 0f), m));
    }

    /// <summary>
    /// Screen pixels per local unit: the factor from canvas-unit sizes (font sizes, borders) to
    /// pixels for this element, its own and its parents' scale included. Of the X and Y axes the
    /// shorter counts, so a label in a box squashed one way shrinks with it and stays inside.
    /// </summary>
    public float PixelsPerUnit
    {
        get
        {
            var origin = LocalToScreen(Vector2.Zero);
            float x = Vector2.Distance(origin, LocalToScreen(Vector2.UnitX));
            float y = Vector2.Distance(origin, LocalToScreen(Vector2.UnitY));
            return MathF.Min(x, y);
        }
    }
}

/// <summary>
/// Everything the interface draws this frame, in order: root canvases by ascending sorting order
/// (then enable order), and within a canvas depth first, a parent before its children and earlier
/// siblings before later ones. Only live graphics on active objects under enabled canvases are
/// listed. Building reuses the list's storage, so a steady frame allocates nothing.
/// </summary>
public sealed class UIDrawList
{
    private readonly List<Canvas> _canvases = new();
    private readonly List<UIDrawItem> _items = new(256);

    static UIDrawList() => StateResets.Register(static () => Shared.Clear());

    /// <summary>The list the renderer fills each frame.</summary>
    public static UIDrawList Shared { get; } = new();

    /// <summary>Root canvases in draw order, as of the last <see cref="Build"/>.</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    public IReadOnlyList<UIDrawItem> Items => _items;

    /// <summary>Forgets the last frame's canvases and items (a reset world must not keep them alive).</summary>
    public void Clear()
    {
        _canvases.Clear();
        _items.Clear();
    }

    /// <summary>Refreshes every canvas's layout in the current world and lists what to draw.</summary>
    public void Build() => Build(World.Current);

    /// <summary>Refreshes every canvas's layout in <paramref name="world"/> and lists what to draw.</summary>
    public void Build(World world)
    {
        Canvas.RefreshAll(world);
        Canvas.GetRootCanvasesInDrawOrder(world, _canvases);
        _items.Clear();
        for (int i = 0; i < _canvases.Count; i++)
            CanvasWalk.Collect(_canvases[i], _items, raycastOnly: false);
    }
}

/// <summary>The depth-first pass over a root canvas that both drawing and the ray cast use.</summary>
internal static class CanvasWalk
{
    /// <summary>
    /// Appends the canvas's graphics in draw order. With <paramref name="raycastOnly"/> only those
    /// the ray cast may hit: ray-cast targets whose groups all block raycasts.
    /// </summary>
    public static void Collect(Canvas canvas, List<UIDrawItem> into, bool raycastOnly)
    {
        var camera = canvas.worldCamera ? canvas.worldCamera : null;
        int depth = 0;
        Walk(canvas.Transform, canvas, camera, GroupState.None, into, raycastOnly, ref depth);
    }

    private static void Walk(Transform t, Canvas canvas, Camera? camera, GroupState state, List<UIDrawItem> into, bool raycastOnly, ref int depth)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy)
            return;
        var comps = go.m_components;
        for (int i = 0; i < comps.Count; i++)
        {
            // A disabled canvas hides everything on it, nested or not.
            if (comps[i] is Canvas c && !c.Enabled)
                return;
            if (comps[i] is CanvasGroup g && g.Enabled && g.ignoreParentGroups)
                state = GroupState.None;
        }
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is CanvasGroup g && g.Enabled && !g.m_destroyed)
                state = state.Apply(g);
        }
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic graphic || !graphic.IsActiveAndEnabled)
                continue;
            int d = depth++;
            if (raycastOnly && !(graphic.raycastTarget && state.BlocksRaycasts))
                continue;
            into.Add(new UIDrawItem(graphic, canvas, camera, state, d));
        }
        var children = t.m_children;
        for (int i = 0; i < children.Count; i++)
            Walk(children[i], canvas, camera, state, into, raycastOnly, ref depth);
    }
}
