using System.Numerics;

namespace Shunt.Engine;

/// <summary>
/// Pressing a button without the pointer, as keys and scripts do, and only when a click could
/// press it: the button at the middle of its rectangle must be the front-most thing there that
/// takes the click, so a mask, a prompt or another panel over it keeps it from being pressed.
/// </summary>
public static class UIPress
{
    /// <summary>
    /// The rectangle <paramref name="rect"/> covers on the screen, in pixels from the bottom-left
    /// corner (the bounding box of its corners, should it be turned).
    /// </summary>
    public static Rect ScreenRect(RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        var cam = rect.GameObject.GetComponentInParent<Canvas>(includeInactive: true)?.EventCamera;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            var p = RectTransformUtility.WorldToScreenPoint(cam, corners[i]);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    /// <summary>Whether a click at the middle of <paramref name="button"/> would press it now.</summary>
    public static bool CanPress(Selectable? button)
    {
        if (button is null || !button || !button.IsActiveAndEnabled || !button.IsInteractable())
            return false;
        var eventSystem = EventSystem.Current;
        var rect = button.GameObject.GetComponent<RectTransform>();
        if (eventSystem is null || rect is null)
            return false;
        var hit = eventSystem.RaycastFirst(ScreenRect(rect).Center);
        return hit.IsValid && ReferenceEquals(EventSystem.FindHandler<IPointerClickHandler>(hit.GameObject), button);
    }

    /// <summary>Runs <paramref name="button"/>'s click, if a click could press it now; true if it did.</summary>
    public static bool Press(Button? button)
    {
        if (!CanPress(button))
            return false;
        button!.onClick.Invoke();
        return true;
    }
}
