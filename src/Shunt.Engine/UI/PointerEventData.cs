using System.Numerics;

namespace Shunt.Engine;

/// <summary>The pointer as the event system sees it: where it is and what the press went to. Reused from frame to frame.</summary>
public sealed class PointerEventData
{
    public PointerEventData(EventSystem? eventSystem) => EventSystem = eventSystem;

    public EventSystem? EventSystem { get; }

    /// <summary>Screen pixels, origin bottom-left, Y up.</summary>
    public Vector2 Position { get; set; }

    public Vector2 PressPosition { get; set; }

    /// <summary>The front-most element under the pointer at the last cast.</summary>
    public RaycastResult PointerCurrentRaycast { get; set; }

    /// <summary>The front-most element under the pointer when the press began.</summary>
    public RaycastResult PointerPressRaycast { get; set; }

    /// <summary>The object whose handler took the press (a button's object), or null.</summary>
    public GameObject? PointerPress { get; set; }
}
