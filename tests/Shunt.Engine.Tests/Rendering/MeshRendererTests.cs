/*
 * Checks how a renderer hands out materials and meshes. Slots hold shared materials until material
 * or materials is read, which puts a private copy in the slot and returns that same copy
 * afterwards. The tests compare references rather than values, since the point is who owns which
 * material, and then follow a clone, the list of live renderers and the world bounds.
 */
using System.Numerics;

namespace Shunt.Engine.Tests.Rendering;

public sealed class MeshRendererTests : FreshStart
{
    /// <summary>
    /// Calling it with no arguments gives a renderer with zero slots, which the fallback checks
    /// below depend on.
    /// </summary>
    private static MeshRenderer Renderer(params Material?[] shared)
    {
        var r = new GameObject("Model").AddComponent<MeshRenderer>();
        r.primitive = PrimitiveType.Box;
        r.sharedMaterials = shared;
        return r;
    }

    [Fact]
    public void Material_makes_one_copy_on_demand_and_leaves_the_shared_one_alone()
    {
        var gold = new Material { Name = "Gold" };
        gold.color = Color.Yellow;
        var a = Renderer(gold);
        var b = Renderer(gold);

        var own = a.material;
        // Writing through the copy must not reach gold, which b still shows; otherwise one model's
        // tint would recolour the others.
        own.SetColor("_BaseColor", new Color(1, 1, 1, 0));

        Assert.Same(own, a.material);
        Assert.Same(own, a.sharedMaterial);
        Assert.True(a.HasOwnMaterial(0));
        Assert.Equal("Gold (Instance)", own.Name);
        Assert.Equal(Color.Yellow, gold.color);
        Assert.Same(gold, b.sharedMaterial);
        Assert.False(b.HasOwnMaterial(0));

        // A shared material put in the slot replaces the copy; asking again copies the new one.
        var red = new Material { Name = "Red" };
        a.sharedMaterial = red;
        Assert.False(a.HasOwnMaterial(0));
        var second = a.material;
        Assert.NotSame(own, second);
        Assert.Equal("Red (Instance)", second.Name);
    }

    [Fact]
    public void Slots_grow_on_demand_and_other_slots_keep_their_materials()
    {
        var m0 = new Material { Name = "0" };
        var m1 = new Material { Name = "1" };
        var r = Renderer(m0);

        // Writing slot 2 of a one-slot renderer grows the array to three and leaves the skipped
        // slot 1 null.
        r.SetSharedMaterial(2, m1);
        Assert.Equal(new[] { m0, null, m1 }, r.sharedMaterials);

        // Reading materials copies each slot in place, so the null slot 1 gets a copy of the
        // default material.
        var copies = r.materials;
        Assert.Equal(3, copies.Length);
        Assert.Equal("0 (Instance)", copies[0].Name);
        Assert.Equal("Default (Instance)", copies[1].Name);
        Assert.Same(copies[2], r.sharedMaterials[2]);

        // Extra submeshes reuse the last slot; none at all means the default look.
        Assert.Same(copies[2], r.MaterialForSubmesh(5));
        Assert.Null(Renderer().MaterialForSubmesh(0));
        Assert.Null(Renderer().sharedMaterial);
    }

    [Fact]
    public void A_clone_shares_the_slots_but_makes_its_own_copies()
    {
        var template = GameObject.CreateTemplate("Coin");
        var model = GameObject.CreateTemplate("Model");
        model.Transform.SetParent(template.Transform);
        var shared = new Material { Name = "Coin" };
        var tr = model.AddComponent<MeshRenderer>();
        tr.sharedMaterials = [shared];

        // Only the copied template is searched here, so the renderer found is the clone's own and
        // not tr.
        var clone = EngineObject.Instantiate(template).Transform.Find("Model")!.GameObject.GetComponent<MeshRenderer>()!;
        Assert.Same(shared, clone.sharedMaterial);
        Assert.NotSame(tr.sharedMaterials, clone.sharedMaterials);

        clone.material.color = Color.Red;
        Assert.Same(shared, tr.sharedMaterial);
        Assert.Equal(Color.White, shared.color);
    }

    [Fact]
    public void Live_renderers_follow_activation_and_bounds_follow_the_pose()
    {
        var r = Renderer();
        Assert.Contains(r, MeshRenderer.AllLive);
        r.GameObject.SetActive(false);
        Assert.DoesNotContain(r, MeshRenderer.AllLive);
        r.GameObject.SetActive(true);
        // The object is active again at this point, so disabling the component alone has to take
        // it off the list.
        r.Enabled = false;
        Assert.DoesNotContain(r, MeshRenderer.AllLive);

        r.Transform.Position = new Vector3(3, 0, 0);
        r.Transform.LocalScale = new Vector3(2, 4, 2);
        // The unit box has half extents of 0.5, which scale (2, 4, 2) turns into (1, 2, 1). Around
        // x = 3 that spans 2 to 4, -2 to 2 and -1 to 1.
        Assert.Equal(Bounds.FromMinMax(new Vector3(2, -2, -1), new Vector3(4, 2, 1)), r.WorldBounds);
        r.primitive = PrimitiveType.None;
        Assert.Null(r.SharedMesh);
    }
}
