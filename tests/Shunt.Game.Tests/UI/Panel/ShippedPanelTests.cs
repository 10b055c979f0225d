/*
 * Runs one case for each prefab path listed under UIPanel. The test derives a class name from the
 * path, looks it up in the game's assembly and calls UIController.Get through reflection, because
 * the panel type is known only at run time.
 */
using Shunt.Engine;

namespace Shunt.Game.Tests.UI.Panel;

/// <summary>Every panel asset under assets/UIPanel is made by the controller as its class: references bound, Init passed.</summary>
public class ShippedPanelTests : FreshStart
{
    public static TheoryData<string> PanelPaths()
    {
        PanelScene.UseShippedAssets();
        var data = new TheoryData<string>();
        foreach (var path in Resources.List<GameObject>("UIPanel"))
            data.Add(path);
        return data;
    }

    [Theory]
    [MemberData(nameof(PanelPaths))]
    public void Each_panel_asset_makes_its_panel(string path)
    {
        PanelScene.UseShippedAssets();
        PanelScene.Build();
        // Keeps what follows the last slash, so UIPanel/CutscenesPanel gives UI_CutscenesPanel.
        string className = "UI_" + path[(path.LastIndexOf('/') + 1)..];
        var type = typeof(UIController).Assembly.GetType("Shunt.Game." + className);
        Assert.True(type is not null && typeof(BasePanel).IsAssignableFrom(type), $"{path} names no panel class {className}");

        var get = typeof(UIController).GetMethod(nameof(UIController.Get))!.MakeGenericMethod(type!);
        var panel = (BasePanel)get.Invoke(UIController.Instance, null)!;

        Assert.Same(panel.GetComponent<Canvas>(), panel.canvas);
        Assert.False(panel.GameObject.ActiveSelf);
    }
}
