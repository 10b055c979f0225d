/*
 * Builds a complete object tree in code, with no scene file or asset read by name. Build creates
 * the root and hangs camera, shapes, particles and canvas beneath it through Child, which Shape
 * and Label also use, so the returned root reaches everything. Motion comes afterwards from two
 * components whose Update runs per frame: DemoSpin turns the turntable, and DemoTapBurst polls the
 * pointer and plays the ParticleBurst on its own object.
 */
using System.Numerics;
using Shunt.Engine;

namespace Shunt.Desktop;

/// <summary>
/// The scene the host opens while the game has no scene of its own: a small diorama of lit
/// primitives under the game's camera angle, a burst of particles on every tap, and a slowly
/// turning piece, so a fresh checkout shows that window, renderer and input work.
/// </summary>
internal static class DemoScene
{
    public static GameObject Build()
    {
        var root = new GameObject("Demo");

        var camera = Child(root, "Main Camera", new Vector3(0, 0, 0));
        camera.Tag = Camera.MAIN_CAMERA_TAG;
        var cam = camera.AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = 7f;
        cam.backgroundColor = Color.ParseHex("#9FD3E8");
        // The rotation must be set before the position, which is derived from Forward. Backing off
        // 30 units along the view direction keeps the origin in the middle of the view; as the
        // projection is orthographic, that distance does not change how large things look.
        camera.Transform.LocalRotation = Rotations.FromEuler(50f, -36.5f, 0f);
        camera.Transform.LocalPosition = -camera.Transform.Forward * 30f;

        // Heights are stacked by hand from centre and scale: the ground's top is -0.25 + 0.25 = 0,
        // the track spans 0 to 0.1, and the carriages span 0.1 to 1.1. Changing one thickness
        // means moving whatever rests on it.
        Shape(root, "Ground", PrimitiveType.Box, new Vector3(0, -0.25f, 0), new Vector3(9, 0.5f, 9), "#8CC084");
        Shape(root, "Track", PrimitiveType.Box, new Vector3(0, 0.05f, 0), new Vector3(8, 0.1f, 0.8f), "#7A6A5A");
        Shape(root, "Red Carriage", PrimitiveType.Box, new Vector3(-2, 0.6f, 0), new Vector3(1.2f, 1f, 0.9f), "#E0533D");
        Shape(root, "Blue Carriage", PrimitiveType.Box, new Vector3(0.4f, 0.6f, 0), new Vector3(1.2f, 1f, 0.9f), "#3D7FE0");
        Shape(root, "Yellow Carriage", PrimitiveType.Box, new Vector3(2.8f, 0.6f, 0), new Vector3(1.2f, 1f, 0.9f), "#F2C230");
        Shape(root, "Tree", PrimitiveType.Cylinder, new Vector3(-3, 0.5f, 3), new Vector3(0.3f, 1f, 0.3f), "#8A5A3C");
        Shape(root, "Crown", PrimitiveType.Sphere, new Vector3(-3, 1.5f, 3), new Vector3(1.4f, 1.4f, 1.4f), "#4E9A4A");
        var spinner = Child(root, "Turntable", new Vector3(2.5f, 0f, 3f));
        Shape(spinner, "Base", PrimitiveType.Cylinder, new Vector3(0, 0.15f, 0), new Vector3(2f, 0.3f, 2f), "#D9D2C5");
        Shape(spinner, "Arm", PrimitiveType.Box, new Vector3(0, 0.5f, 0), new Vector3(1.6f, 0.4f, 0.3f), "#E0533D");
        // The component sits on the parent, so base and arm turn together about the turntable's
        // own centre.
        spinner.AddComponent<DemoSpin>();

        // Same x and z as the blue carriage, 0.3 above its top at 1.1.
        var sparks = Child(root, "Sparks", new Vector3(0.4f, 1.4f, 0));
        var burst = sparks.AddComponent<ParticleBurst>();
        burst.count = 24;
        burst.speed = 5f;
        burst.coneAngle = 50f;
        burst.startColor = Color.ParseHex("#FFF2A8FF");
        burst.endColor = Color.ParseHex("#FF8A3D00");
        sparks.AddComponent<DemoTapBurst>();

        var canvas = Child(root, "Canvas", Vector3.Zero);
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        Label(canvas, "Title", "Shunt", 150f, new Vector2(0, 0.92f), Color.ParseHex("#24415E"), FontStyle.Bold);
        Label(canvas, "Hint", "Engine demonstration scene: <b>click</b> for <color=#E07B24>sparks</color>", 44f, new Vector2(0, 0.1f), Color.ParseHex("#24415E"), FontStyle.Normal);
        return root;
    }

    private static void Label(GameObject canvas, string name, string text, float size, Vector2 anchorY, Color color, FontStyle style)
    {
        var go = Child(canvas, name, Vector3.Zero);
        var rect = go.AddComponent<RectTransform>();
        // Only Y of anchorY is read. The band reaches 0.06 of the parent's height either way, so
        // 0.92 gives 0.86 to 0.98.
        rect.AnchorMin = new Vector2(0f, anchorY.Y - 0.06f);
        rect.AnchorMax = new Vector2(1f, anchorY.Y + 0.06f);
        rect.SizeDelta = new Vector2(-60f, 0f);
        var label = go.AddComponent<Text>();
        label.text = text;
        label.fontSize = size;
        label.fontStyle = style;
        label.alignment = TextAnchor.MiddleCenter;
        label.color = color;
        label.raycastTarget = false;
    }

    private static GameObject Child(GameObject parent, string name, Vector3 position)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        // Relative to the parent: the turntable's arm at y 0.5 follows wherever the turntable
        // goes.
        go.Transform.LocalPosition = position;
        return go;
    }

    private static GameObject Shape(GameObject parent, string name, PrimitiveType type, Vector3 position, Vector3 scale, string color)
    {
        var go = Child(parent, name, position);
        go.Transform.LocalScale = scale;
        var r = go.AddComponent<MeshRenderer>();
        r.primitive = type;
        // A new material for each shape, so recolouring one leaves the others alone.
        var m = new Material { Name = name };
        m.color = Color.ParseHex(color);
        r.sharedMaterial = m;
        return go;
    }
}

/// <summary>Turns its object about the vertical axis.</summary>
internal sealed class DemoSpin : Component
{
    public float degreesPerSecond = 45f;

    /// <summary>
    /// Scaling by the frame time keeps the speed independent of frame rate: at 45 degrees per
    /// second a full turn takes 8 seconds.
    /// </summary>
    protected internal override void Update() => Transform.Rotate(new Vector3(0, degreesPerSecond * Time.DeltaTime, 0));
}

/// <summary>Plays the burst on its object whenever the pointer goes down.</summary>
internal sealed class DemoTapBurst : Component
{
    protected internal override void Update()
    {
        if (Pointer.PressedThisFrame)
            GetComponent<ParticleBurst>()?.Play();
    }
}
