/*
 * Builds cameras, canvases and elements for the UI tests, which import these methods statically
 * and call them by bare name. Several share their name with the type they return, so Canvas(...)
 * is a call here while Canvas alone is the type. A test makes the camera first if it wants one,
 * then the canvas, then elements parented to it.
 */
using System.Numerics;

namespace Shunt.Engine.Tests.UI;

/// <summary>Small builders for interface trees made in code, as a panel prefab would lay them out.</summary>
internal static class UiFixture
{
    public static Camera UiCamera(float orthographicSize = 5f, bool orthographic = true)
    {
        var root = new GameObject("UI Root");
        var go = new GameObject("UI Camera");
        go.Transform.SetParent(root.Transform, false);
        // The root stays at the origin, so the camera sits 50 units back along z.
        go.Transform.LocalPosition = new Vector3(0f, 0f, -50f);
        var cam = go.AddComponent<Camera>();
        cam.orthographic = orthographic;
        cam.orthographicSize = orthographicSize;
        return cam;
    }

    public static Canvas Canvas(string name = "Canvas", Camera? camera = null, int sortingOrder = 0)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        var canvas = go.AddComponent<Canvas>();
        canvas.worldCamera = camera;
        canvas.sortingOrder = sortingOrder;
        // Refreshing comes last so that it sees the camera and order set above; a caller that
        // changes the canvas afterwards has to refresh again.
        canvas.Refresh();
        return canvas;
    }

    public static RectTransform Rect(Component parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        var go = new GameObject(name);
        // Passing false keeps the child's local values instead of preserving its world placement.
        go.Transform.SetParent(parent.Transform, false);
        var rt = go.AddComponent<RectTransform>();
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = pivot;
        rt.SizeDelta = sizeDelta;
        rt.AnchoredPosition = anchoredPosition;
        return rt;
    }

    /// <summary>A centred element of the given size at the given anchored position.</summary>
    public static RectTransform Rect(Component parent, string name, Vector2 anchoredPosition, Vector2 size) =>
        Rect(parent, name, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), anchoredPosition, size);

    public static Image Image(Component parent, string name, Vector2 anchoredPosition, Vector2 size)
    {
        var rt = Rect(parent, name, anchoredPosition, size);
        return rt.GameObject.AddComponent<Image>();
    }
}
