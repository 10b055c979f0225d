using System.Numerics;

namespace Shunt.Engine;

/// <summary>
/// Finds the interface elements under a screen point and turns the pointer's presses into
/// clicks. The ray cast visits the root canvases front-most first (higher sorting order first,
/// and among equal orders the one enabled later), and within a canvas the reverse of its draw
/// order (later siblings first, children before their parents). It hits live graphics whose
/// <see cref="Graphic.raycastTarget"/> is set, whose enclosing groups all block raycasts, and
/// whose rectangle holds the point. Colour, alpha and fill do not matter: a transparent mask still
/// catches the pointer.
/// </summary>
/// <remarks>
/// Each frame (in its update) the current event system reads <see cref="Pointer"/>: a press goes
/// to the nearest handler on the front-most hit object or its ancestors; a release calls the
/// press handler's up hook and, when the front-most element under the release leads to the same
/// click handler, its click. Only live handler components count. The most recently enabled live
/// event system is the current one; the others stay idle.
/// </remarks>
public sealed class EventSystem : Component
{
    private readonly List<Canvas> _canvases = new();
    private readonly List<UIDrawItem> _candidates = new(128);
    private readonly List<RaycastResult> _results = new(16);
    private PointerEventData? _pointer;
    private Component? _downTarget;
    private Component? _clickTarget;
    private bool _pressing;

    /// <summary>The current world's event system (<see cref="World.EventSystem"/>).</summary>
    public static EventSystem? Current => World.Current.EventSystem;

    /// <summary>The record this system passes to handlers.</summary>
    public PointerEventData PointerData => _pointer ??= new PointerEventData(this);

    protected internal override void OnEnable() => GameObject.m_world?.LiveSet<EventSystem>().Add(this);

    protected internal override void OnDisable()
    {
        GameObject.m_world?.LiveSet<EventSystem>().Remove(this);
        CancelPress();
    }

    /// <summary>
    /// Clears <paramref name="results"/> and fills it with every element under
    /// <paramref name="eventData"/>'s position, front-most first. Allocates nothing once the
    /// buffers have grown to the interface's size.
    /// </summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> results)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        var point = eventData.Position;
        Canvas.RefreshAll();
        Canvas.GetRootCanvasesInDrawOrder(_canvases);
        for (int c = _canvases.Count - 1; c >= 0; c--)
        {
            var canvas = _canvases[c];
            _candidates.Clear();
            CanvasWalk.Collect(canvas, _candidates, raycastOnly: true);
            for (int i = _candidates.Count - 1; i >= 0; i--)
            {
                var item = _candidates[i];
                var graphic = item.Graphic;
                var rect = graphic.RectTransform;
                var ray = RectTransformUtility.ScreenPointToRay(item.Camera, point);
                bool allowBehind = item.Camera is null || item.Camera.orthographic;
                if (!RectTransformUtility.RayToLocalPoint(rect.Transform.LocalToWorldMatrix, ray, allowBehind, out var local, out var world)
                    || !rect.Rect.Contains(local))
                    continue;
                results.Add(new RaycastResult(graphic.GameObject, graphic, canvas, canvas.sortingOrder, item.Depth, world, point));
            }
        }
        _candidates.Clear();
    }

    /// <summary>The front-most element under a screen point, or an invalid result when there is none.</summary>
    public RaycastResult RaycastFirst(Vector2 screenPoint)
    {
        var data = PointerData;
        var keep = data.Position;
        data.Position = screenPoint;
        RaycastAll(data, _results);
        data.Position = keep;
        return _results.Count > 0 ? _results[0] : default;
    }

    protected internal override void Update()
    {
        if (!ReferenceEquals(Current, this))
            return;
        var data = PointerData;
        if (Pointer.PressedThisFrame)
            Press(data, Pointer.Position);
        if (Pointer.ReleasedThisFrame && _pressing)
            Release(data, Pointer.Position);
    }

    private void Press(PointerEventData data, Vector2 position)
    {
        CancelPress();
        data.Position = position;
        data.PressPosition = position;
        RaycastAll(data, _results);
        var hit = _results.Count > 0 ? _results[0] : default;
        data.PointerCurrentRaycast = hit;
        data.PointerPressRaycast = hit;
        _downTarget = FindHandler<IPointerDownHandler>(hit.GameObject);
        _clickTarget = FindHandler<IPointerClickHandler>(hit.GameObject);
        data.PointerPress = (_clickTarget ?? _downTarget)?.GameObject;
        _pressing = true;
        if (_downTarget is IPointerDownHandler down)
            down.OnPointerDown(data);
    }

    private void Release(PointerEventData data, Vector2 position)
    {
        data.Position = position;
        RaycastAll(data, _results);
        var hit = _results.Count > 0 ? _results[0] : default;
        data.PointerCurrentRaycast = hit;
        var down = _downTarget;
        var click = _clickTarget;
        _downTarget = null;
        _clickTarget = null;
        _pressing = false;
        if (down is IPointerUpHandler up && down.IsActiveAndEnabled)
            up.OnPointerUp(data);
        if (click is IPointerClickHandler handler && click.IsActiveAndEnabled && ReferenceEquals(FindHandler<IPointerClickHandler>(hit.GameObject), click))
            handler.OnPointerClick(data);
        data.PointerPress = null;
    }

    private void CancelPress()
    {
        var down = _downTarget;
        _downTarget = null;
        _clickTarget = null;
        _pressing = false;
        if (down is IPointerUpHandler up && down.IsActiveAndEnabled)
            up.OnPointerUp(PointerData);
        if (_pointer is not null)
            _pointer.PointerPress = null;
    }

    /// <summary>The first live component implementing <typeparamref name="T"/> on the object or its nearest ancestor.</summary>
    public static Component? FindHandler<T>(GameObject? obj) where T : class
    {
        for (var t = obj?.Transform; t is not null; t = t.Parent)
        {
            var comps = t.GameObject.m_components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is T && comps[i].IsActiveAndEnabled)
                    return comps[i];
            }
        }
        return null;
    }
}
