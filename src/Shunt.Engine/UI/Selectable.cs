namespace Shunt.Engine;

/// <summary>
/// Base of the controls the pointer presses (<see cref="Button"/>, <see cref="Toggle"/>). A control
/// reacts only while it is interactable itself and every enclosing group is interactable; it
/// shows its state by tinting <see cref="targetGraphic"/> (its own graphic when none is set) at
/// once, without a fade: <see cref="normalColor"/>, <see cref="pressedColor"/> while a press that
/// began on it is held, <see cref="disabledColor"/> while it cannot be used.
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public bool interactable = true;

    public Graphic? targetGraphic;

    public Color normalColor = Color.White;

    public Color pressedColor = new(0.78f, 0.78f, 0.78f, 1f);

    public Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    private bool _pressed;

    /// <summary>A press that began on this control is held.</summary>
    public bool IsPressed => _pressed;

    /// <summary>The graphic that shows the state: <see cref="targetGraphic"/>, else the graphic on this object.</summary>
    public Graphic? TargetGraphic => targetGraphic ? targetGraphic : GetComponent<Graphic>();

    /// <summary>Interactable itself and under no group that forbids interaction.</summary>
    public bool IsInteractable() => interactable && CanvasGroup.Resolve(GameObject).Interactable;

    public void OnPointerDown(PointerEventData eventData)
    {
        _pressed = IsInteractable();
        RefreshTint();
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        _pressed = false;
        RefreshTint();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsActiveAndEnabled && IsInteractable())
            OnClick();
    }

    /// <summary>A click on an interactable control.</summary>
    protected abstract void OnClick();

    protected internal override void OnEnable() => RefreshTint();

    protected internal override void OnDisable()
    {
        _pressed = false;
        var g = TargetGraphic;
        if (g)
            g!.Tint = Color.White;
    }

    // Groups and the flag can change from anywhere (a fade tween, a panel script), so the tint
    // follows them each frame rather than through notifications.
    protected internal override void Update() => RefreshTint();

    /// <summary>Tints the target graphic for the current state.</summary>
    public void RefreshTint()
    {
        var g = TargetGraphic;
        if (!g)
            return;
        g!.Tint = !IsInteractable() ? disabledColor : _pressed ? pressedColor : normalColor;
    }
}
