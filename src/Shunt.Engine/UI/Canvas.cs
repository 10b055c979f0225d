using System.Numerics;

namespace Shunt.Engine;

/// <summary>How a canvas turns the screen into canvas units.</summary>
public enum CanvasScaleMode
{
    /// <summary>
    /// The whole reference rectangle always fits on the screen: the scale is the smaller of the
    /// width and height ratios, and the canvas grows along the other axis. The game is laid out
    /// for a 9:16 portrait screen; a wider desktop window keeps every element's full height and
    /// gains room at the sides, a taller one keeps the full width and gains room above and below.
    /// </summary>
    Expand = 0,

    /// <summary>
    /// Blends the width ratio (<see cref="Canvas.matchWidthOrHeight"/> 0) and the height ratio (1)
    /// geometrically, so 0.5 halves the difference in scale rather than in size.
    /// </summary>
    MatchWidthOrHeight = 1,
}

/// <summary>
/// The root of a tree of interface elements: it sizes its rectangle from the screen and the
/// reference resolution, places it in the world and gives its elements a draw and hit order.
/// </summary>
/// <remarks>
/// <para>With a <see cref="worldCamera"/> the canvas is a plane <see cref="planeDistance"/> in front
/// of that camera, turned with it and scaled to fill its view exactly, so its elements have
/// world positions in that camera's space and screen points convert through it. Without one
/// the canvas lies on the screen itself: one world unit is one screen pixel, origin bottom-left.</para>
/// <para>Canvas units are the reference resolution's pixels: <see cref="ScaleFactor"/> screen pixels
/// each. A canvas below another canvas is laid out and drawn as part of the outer one; only root
/// canvases place themselves, sort and take part in the ray cast on their own.</para>
/// <para>Draw order over canvases: ascending <see cref="sortingOrder"/>, and among equal orders the one
/// enabled earlier first. The interface ray cast runs in exactly the reverse order.</para>
/// <para>The canvas follows the screen and its camera once per frame in its update, and whenever
/// <see cref="Refresh"/> or <see cref="RefreshAll"/> runs (the event system and the renderer do so
/// before they read the layout).</para>
/// </remarks>
public sealed class Canvas : Component
{
    public const float REFERENCE_WIDTH = 1080f;
    public const float REFERENCE_HEIGHT = 1920f;

    /// <summary>Larger is drawn on top and hit first.</summary>
    public int sortingOrder;

    /// <summary>The camera that renders this canvas; null draws it straight onto the screen.</summary>
    public Camera? worldCamera;

    /// <summary>Distance of the canvas plane in front of <see cref="worldCamera"/>, in world units.</summary>
    public float planeDistance = 100f;

    public Vector2 referenceResolution = new(REFERENCE_WIDTH, REFERENCE_HEIGHT);

    public CanvasScaleMode scaleMode = CanvasScaleMode.Expand;

    /// <summary>With <see cref="CanvasScaleMode.MatchWidthOrHeight"/>: 0 follows the width, 1 the height.</summary>
    public float matchWidthOrHeight;

    internal int m_enableOrder;
    // Only the order matters, so one count serves every world.
    private static int s_enableCounter;

    private RectTransform? _rect;
    private Vector2 _size;
    private float _scaleFactor = 1f;
    private bool _sized;

    /// <summary>The current world's live canvases (<see cref="World.Canvases"/>).</summary>
    public static IReadOnlyList<Canvas> AllLive => World.Current.Canvases;

    public RectTransform RectTransform => _rect ??= GetComponent<RectTransform>()
        ?? throw new InvalidOperationException($"the Canvas on '{GameObject.Path}' needs a RectTransform on the same object");

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor
    {
        get
        {
            if (!_sized)
                ComputeScale(out _scaleFactor, out _size);
            return _scaleFactor;
        }
    }

    /// <summary>The canvas's size in canvas units, the size its elements are laid out in.</summary>
    public Vector2 Size
    {
        get
        {
            if (!_sized)
                ComputeScale(out _scaleFactor, out _size);
            return _size;
        }
    }

    /// <summary>No enabled canvas on any ancestor.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                var c = t.GameObject.GetComponent<Canvas>();
                if (c is not null && c.Enabled)
                    return false;
            }
            return true;
        }
    }

    /// <summary>The root canvas this one belongs to: itself when it is a root.</summary>
    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                var c = t.GameObject.GetComponent<Canvas>();
                if (c is not null && c.Enabled)
                    root = c;
            }
            return root;
        }
    }

    /// <summary>The camera screen points convert through for this canvas's elements (the root's; null when drawn onto the screen).</summary>
    public Camera? EventCamera
    {
        get
        {
            var cam = RootCanvas.worldCamera;
            return cam ? cam : null;
        }
    }

    /// <summary>World units per canvas unit along the canvas plane.</summary>
    public float WorldUnitsPerCanvasUnit
    {
        get
        {
            var cam = worldCamera;
            if (!cam)
                return ScaleFactor;
            return ViewHeight(cam!) / Size.Y;
        }
    }

    protected internal override void Awake()
    {
        RectTransform.m_canvas = this;
        Refresh();
    }

    protected internal override void OnEnable()
    {
        var world = GameObject.m_world;
        if (world is not null)
        {
            m_enableOrder = ++s_enableCounter;
            world.LiveSet<Canvas>().Add(this);
        }
        Refresh();
    }

    protected internal override void OnDisable() => GameObject.m_world?.LiveSet<Canvas>().Remove(this);

    protected internal override void OnDestroy()
    {
        if (_rect is not null && ReferenceEquals(_rect.m_canvas, this))
            _rect.m_canvas = null;
    }

    protected internal override void Update() => Refresh();

    /// <summary>
    /// Follows the screen size and the camera: resizes the canvas (children keep their anchored
    /// layout) and places it in the world. Cheap when nothing changed; a nested canvas does nothing.
    /// </summary>
    public void Refresh()
    {
        if (!IsRootCanvas)
            return;
        var rect = RectTransform;
        ComputeScale(out float scale, out var size);
        var oldSize = _size;
        bool wasSized = _sized;
        _scaleFactor = scale;
        _size = size;
        _sized = true;
        if (wasSized && oldSize != size)
            rect.LayOutChildren(oldSize, rect.Pivot, size, rect.Pivot);
        if (GameObject.IsTemplate)
            return;
        Place(rect);
    }

    /// <summary>Refreshes every live root canvas of the current world.</summary>
    public static void RefreshAll() => RefreshAll(World.Current);

    /// <summary>Refreshes every live root canvas of <paramref name="world"/>.</summary>
    public static void RefreshAll(World world)
    {
        var live = world.LiveSet<Canvas>();
        for (int i = 0; i < live.Count; i++)
        {
            if (live[i].IsRootCanvas)
                live[i].Refresh();
        }
    }

    /// <summary>
    /// Fills <paramref name="buffer"/> (cleared first) with the current world's live root canvases
    /// in draw order: ascending sorting order, then enable order. Allocates nothing once the
    /// buffer has grown.
    /// </summary>
    public static void GetRootCanvasesInDrawOrder(List<Canvas> buffer) => GetRootCanvasesInDrawOrder(World.Current, buffer);

    /// <summary><see cref="GetRootCanvasesInDrawOrder(List{Canvas})"/> for the canvases of <paramref name="world"/>.</summary>
    public static void GetRootCanvasesInDrawOrder(World world, List<Canvas> buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        buffer.Clear();
        var live = world.LiveSet<Canvas>();
        for (int i = 0; i < live.Count; i++)
        {
            var c = live[i];
            if (!c.IsRootCanvas)
                continue;
            int j = buffer.Count;
            buffer.Add(c);
            while (j > 0 && DrawsAfter(buffer[j - 1], c))
            {
                buffer[j] = buffer[j - 1];
                j--;
            }
            buffer[j] = c;
        }
    }

    private static bool DrawsAfter(Canvas a, Canvas b) =>
        a.sortingOrder > b.sortingOrder || (a.sortingOrder == b.sortingOrder && a.m_enableOrder > b.m_enableOrder);

    private void ComputeScale(out float scale, out Vector2 size)
    {
        float w = Screen.Width, h = Screen.Height;
        var reference = referenceResolution;
        if (!(reference.X > 0f) || !(reference.Y > 0f))
            throw new InvalidOperationException($"the Canvas on '{GameObject.Path}' has reference resolution {reference.X} x {reference.Y}; both must be positive");
        float byWidth = w / reference.X, byHeight = h / reference.Y;
        if (scaleMode == CanvasScaleMode.MatchWidthOrHeight)
        {
            float match = Math.Clamp(matchWidthOrHeight, 0f, 1f);
            scale = MathF.Pow(2f, float.Lerp(MathF.Log2(byWidth), MathF.Log2(byHeight), match));
        }
        else
        {
            scale = MathF.Min(byWidth, byHeight);
        }
        size = new Vector2(w / scale, h / scale);
    }

    private float ViewHeight(Camera cam) =>
        cam.orthographic ? 2f * cam.orthographicSize : 2f * planeDistance * MathF.Tan(cam.fieldOfView * 0.5f * Rotations.DEG2RAD);

    private void Place(RectTransform rect)
    {
        var size = _size;
        var cam = worldCamera;
        Vector3 center;
        Quaternion rotation;
        float unit;
        if (cam)
        {
            var ct = cam!.Transform;
            rotation = ct.Rotation;
            center = ct.Position + ct.Forward * planeDistance;
            unit = ViewHeight(cam) / size.Y;
        }
        else
        {
            rotation = Quaternion.Identity;
            center = new Vector3(Screen.Width * 0.5f, Screen.Height * 0.5f, 0f);
            unit = _scaleFactor;
        }
        // The rectangle's centre sits on the view's centre, wherever the pivot is.
        var pivotOffset = (new Vector2(0.5f, 0.5f) - rect.Pivot) * size * unit;
        var position = center - Vector3.Transform(new Vector3(pivotOffset, 0f), rotation);

        var t = Transform;
        var parent = t.Parent;
        var parentScale = parent is null ? Vector3.One : parent.LossyScale;
        var localScale = new Vector3(SafeDiv(unit, parentScale.X), SafeDiv(unit, parentScale.Y), SafeDiv(unit, parentScale.Z));
        if (!Near(t.Position, position) || !Near(t.Rotation, rotation))
            t.SetPositionAndRotation(position, rotation);
        if (!Near(t.LocalScale, localScale))
            t.LocalScale = localScale;
    }

    private static float SafeDiv(float a, float b) => b == 0f ? 0f : a / b;

    private static bool Near(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) <= 1e-10f * (1f + a.LengthSquared());

    private static bool Near(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) >= 1f - 1e-7f;
}
