/*
 * Loads the documented level prefab, a tree with two nested wagon instances, and checks it in two
 * stages. The constructor writes the document's marked files into a scratch resource root. One
 * test reads the template and compares authored values, references and overrides; the other
 * instantiates it and checks which references move to the copy and which stay on shared assets.
 * Changing the example in the document therefore means changing the expected values here.
 */
using System.Numerics;

namespace Shunt.Engine.Tests.Assets;

/// <summary>The example of docs/assets.md, loaded from the document itself so the two cannot drift apart.</summary>
public sealed class PrefabExampleTests : FreshStart
{
    private readonly AssetFolder _assets;

    public PrefabExampleTests()
    {
        _assets = new();
        // The count catches a marked file that was added, removed or no longer matches the
        // pattern, before a load fails in a less obvious way.
        Assert.Equal(3, _assets.WriteDocumentedExample());
    }

    protected override void Cleanup() => _assets.Dispose();

    [Fact]
    public void Template_HoldsTheAuthoredTree()
    {
        var level = Resources.Load<GameObject>("Levels/Demo")!;
        Assert.True(level.IsTemplate);
        Assert.Equal("Demo", level.Name);
        Assert.Equal(["Track", "Wagon A", "Wagon B"], level.Transform.Children.Select(t => t.GameObject.Name));
        // Asking for a component type gives the component on the root of the same cached template.
        Assert.Same(level.GetComponent<DemoLevel>(), Resources.Load<DemoLevel>("Levels/Demo"));

        var demo = level.GetComponent<DemoLevel>()!;
        Assert.Equal(12, demo.moveCount);
        // Compared with a tolerance, because turning Euler degrees into a quaternion rounds.
        Near.Equal(Rotations.FromEuler(30, 45, 0), demo.cameraRotation);
        var track = level.Transform.Find("Track")!.GameObject;
        var a = level.Transform.Find("Wagon A")!.GameObject;
        var b = level.Transform.Find("Wagon B")!.GameObject;
        Assert.Equal([a.GetComponent<Wagon>()!, b.GetComponent<Wagon>()!], demo.wagons);

        var wagonA = a.GetComponent<Wagon>()!;
        Assert.Equal((1, ECargo.Coal, 6.5f, true), (wagonA.typeIndex, wagonA.cargo, wagonA.speed, wagonA.StartsLoaded));
        Assert.Equal(Color.ParseHex("#FF8800FF"), wagonA.tint);
        Assert.Equal([new Vector3(0, 0, 0.6f), new Vector3(0, 0, -0.6f)], wagonA.wheelOffsets);
        Assert.Equal([("yard", 0f), ("mine", 12.5f)], wagonA.stops.Select(s => (s.label, s.distance)));
        // The track lies outside the nested wagon prefab and is referenced from the level, while
        // the smoke point below lies inside the wagon's own instance.
        Assert.Same(track, wagonA.track);
        Assert.Same(a.Transform.Find("Body/Chimney"), wagonA.smokePoint);
        Assert.Same(Resources.Load<GameObject>("Effects/Puff"), wagonA.puffEffect);
        Assert.Equal(0.75f, wagonA.puffEffect!.GetComponent<Puff>()!.lifetime);
        Assert.Equal(Color.ParseHex("#3366CCFF"), a.Transform.Find("Body")!.GetComponent<Tint>()!.color);
        Assert.Equal((31, "Obstacle", new Vector3(1, 1, 2)), (a.Transform.Find("Body")!.GameObject.Layer, a.Transform.Find("Body")!.GameObject.Tag, a.Transform.Find("Body")!.LocalScale));
        Assert.Equal(new Vector3(2, 0, 0), a.Transform.LocalPosition);
        Assert.Equal(31, a.Layer);

        var wagonB = b.GetComponent<Wagon>()!;
        Assert.Equal((2, ECargo.Empty), (wagonB.typeIndex, wagonB.cargo));
        Assert.Equal(Color.White, wagonB.tint);
        Assert.False(b.ActiveSelf);
        // The two chimneys differ, so the active flag belongs to each instance and not to the
        // wagon prefab they share.
        Assert.False(b.Transform.Find("Body/Chimney")!.GameObject.ActiveSelf);
        Assert.True(a.Transform.Find("Body/Chimney")!.GameObject.ActiveSelf);
        Near.Equal(Rotations.FromEuler(0, 180, 0), b.Transform.LocalRotation);
        Assert.Equal(["Body", "Lamp"], b.Transform.Children.Select(t => t.GameObject.Name));

        // Overrides land on the instances; the nested prefab's own template is untouched.
        var wagonTemplate = Resources.Load<Wagon>("Pieces/Wagon")!;
        // The cast gives the bare null a type, without which the tuple would have none.
        Assert.Equal((0, Color.White, (GameObject?)null), (wagonTemplate.typeIndex, wagonTemplate.tint, wagonTemplate.track));
        Assert.Equal(Color.White, wagonTemplate.GetComponentInChildren<Tint>()!.color);
        Assert.Same(wagonTemplate.Transform.Find("Body/Chimney"), wagonTemplate.smokePoint);
    }

    [Fact]
    public void Instance_PointsIntoItself_AndSharesAssets()
    {
        var template = Resources.Load<GameObject>("Levels/Demo")!;
        var live = EngineObject.Instantiate(template);
        Assert.False(live.IsTemplate);
        // The template has the same name, yet the search by name finds the live object.
        Assert.Same(live, World.Current.Find("Demo"));

        var demo = live.GetComponent<DemoLevel>()!;
        var wagonA = live.Transform.Find("Wagon A")!.GetComponent<Wagon>()!;
        // References inside the prefab are redirected to the copied objects. If they still pointed
        // into the template, a live level would drive objects that are not in the world.
        Assert.Same(wagonA, demo.wagons[0]);
        Assert.Same(live.Transform.Find("Track")!.GameObject, wagonA.track);
        Assert.Same(live.Transform.Find("Wagon A/Body/Chimney"), wagonA.smokePoint);
        // An asset reference is not copied along; the instance shares the loaded effect template.
        Assert.Same(Resources.Load<GameObject>("Effects/Puff"), wagonA.puffEffect);
        // The list itself is copied, so adding a stop to a live wagon leaves the template's list
        // alone.
        Assert.NotSame(template.GetComponentInChildren<Wagon>()!.stops, wagonA.stops);
        Assert.True(wagonA.IsActiveAndEnabled);
        // Wagon B is authored inactive, and a component is not active while its object is off.
        Assert.False(live.Transform.Find("Wagon B")!.GetComponent<Wagon>()!.IsActiveAndEnabled);

        // The cache hands out the same template again, parsed once.
        Assert.Same(template, Resources.Load<GameObject>("Levels/Demo"));
    }
}
