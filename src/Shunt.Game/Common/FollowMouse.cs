using System.Numerics;
using Shunt.Engine;

namespace Shunt.Game;

/// <summary>
/// A custom pointer picture: hides the system pointer, eases the element towards the pointer in
/// its parent's rectangle and plays "mouse_click" on every press. Meant for an element of a
/// canvas drawn straight onto the screen.
/// </summary>
public sealed class FollowMouse : Component
{
    public const string CLICK_CLIP = "mouse_click";

    /// <summary>How fast the element closes in on the pointer, as a fraction of the gap per second.</summary>
    public float lerpSpeed = 10f;

    private RectTransform? _parentRoot;
    private ClipPlayer? _animation;

    protected override void Awake()
    {
        _parentRoot = Transform.Parent?.GameObject.GetComponent<RectTransform>();
        _animation = GetComponent<ClipPlayer>();
    }

    protected override void Update()
    {
        World.Current.Requests.CursorVisible = false;
        if (_parentRoot is not null
            && RectTransformUtility.ScreenPointToLocalPointInRectangle(_parentRoot, Pointer.Position, null, out var local))
        {
            float t = Math.Clamp(Time.DeltaTime * lerpSpeed, 0f, 1f);
            Transform.LocalPosition = Vector3.Lerp(Transform.LocalPosition, new Vector3(local.X, local.Y, 0f), t);
        }
        if (Pointer.PressedThisFrame)
            _animation?.Play(CLICK_CLIP);
    }
}
