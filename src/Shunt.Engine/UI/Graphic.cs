using System.Numerics;

namespace Shunt.Engine;

/// <summary>
/// Base of the drawn interface elements (<see cref="Image"/>, <see cref="Text"/>): a colour, a
/// rectangle to fill, and whether the interface ray cast hits it. A graphic needs a
/// <see cref="RectTransform"/> on its object; it is drawn and hit only inside a live canvas.
/// </summary>
public abstract class Graphic : Component
{
    public Color color = Color.White;

    /// <summary>Whether the interface ray cast can hit this element (within its rectangle).</summary>
    public bool raycastTarget = true;

    /// <summary>
    /// The material to draw with; null uses the renderer's plain interface shader. Materials are
    /// shared assets: a panel that animates a parameter ("_Radius") changes every graphic using it.
    /// </summary>
    public Material? material;

    private RectTransform? _rect;
    private Color _tint = Color.White;

    public RectTransform RectTransform => _rect ??= GetComponent<RectTransform>()
        ?? throw new InvalidOperationException($"the {GetType().Name} on '{GameObject.Path}' needs a RectTransform on the same object");

    /// <summary>
    /// A run-time colour multiplier owned by the control that drives this graphic: a button's
    /// pressed or disabled tint, a toggle's check mark shown or hidden. Not authored; white
    /// (no change) on a fresh element.
    /// </summary>
    public Color Tint
    {
        get => _tint;
        set => _tint = value;
    }

    /// <summary>The root canvas the element is drawn on, or null outside any live canvas.</summary>
    public Canvas? Canvas
    {
        get
        {
            Canvas? found = null;
            for (var t = Transform; t is not null; t = t.Parent)
            {
                var c = t.GameObject.GetComponent<Canvas>();
                if (c is not null && c.Enabled)
                    found = c;
            }
            return found is not null && found.IsActiveAndEnabled ? found : null;
        }
    }

    /// <summary>
    /// The colour to draw with: <see cref="color"/> times <see cref="Tint"/>, its alpha also times
    /// the enclosing groups' alpha.
    /// </summary>
    public Color EffectiveColor(in GroupState groups)
    {
        var c = color * _tint;
        return c with { A = c.A * groups.Alpha };
    }

    /// <summary>Whether a screen point falls on this element, through the camera of its canvas.</summary>
    public virtual bool ContainsScreenPoint(Vector2 screenPoint, Camera? eventCamera) =>
        RectTransformUtility.RectangleContainsScreenPoint(RectTransform, screenPoint, eventCamera);

    protected internal override void Awake() => _ = RectTransform;
}
