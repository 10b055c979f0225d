using Shunt.Engine;

namespace Shunt.Game.Tests.UI;

/// <summary>The scene objects every panel needs: "UI Root" with its "UI Camera", and an event system.</summary>
internal static class PanelScene
{
    public static Transform Build()
    {
        var root = new GameObject(UIController.UI_ROOT_NAME).Transform;
        var cam = new GameObject(UIController.UI_CAMERA_NAME);
        cam.Transform.SetParent(root, false);
        cam.AddComponent<Camera>();
        new GameObject("EventSystem").AddComponent<EventSystem>();
        return root;
    }

    /// <summary>Points the resource store at the repository's shipped assets.</summary>
    public static void UseShippedAssets() => Resources.SetRoot(RepoPaths.AssetsFolder);
}
