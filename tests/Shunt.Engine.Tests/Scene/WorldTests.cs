/*
 * Checks that each world keeps its own lists of cameras, renderers, colliders and similar
 * components, and that these lists follow activation and destruction. A helper fills whichever
 * world is current with the same set of objects, so results that leak between worlds become
 * visible.
 */
using System.Numerics;

namespace Shunt.Engine.Tests.Scene;

public class WorldTests : FreshStart
{
    private static GameObject Furnished(string name)
    {
        // The tag is what lets this camera be found as the main camera.
        var go = new GameObject(name) { Tag = Camera.MAIN_CAMERA_TAG };
        go.AddComponent<Camera>();
        go.AddComponent<MeshRenderer>();
        go.AddComponent<BoxCollider>();
        go.AddComponent<ParticleBurst>();
        go.AddComponent<EventSystem>();
        // The canvas is a separate root object, so deactivating or destroying the returned object
        // does not affect it.
        var canvas = new GameObject(name + " canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        return go;
    }

    [Fact]
    public void Each_world_draws_and_queries_only_its_own_objects()
    {
        var first = World.Current;
        var a = Furnished("a");
        var second = new World();
        World.Current = second;
        var b = Furnished("b");

        // The checks run only after both worlds are filled, so the first world's lists are read
        // while the second exists. The static lookups and the raycast follow World.Current, which
        // is therefore switched before they are used.
        foreach (var (world, own) in new[] { (first, a), (second, b) })
        {
            Assert.Same(own.GetComponent<Camera>(), Assert.Single(world.Cameras));
            Assert.Same(own.GetComponent<Camera>(), world.MainCamera);
            Assert.Same(own.GetComponent<MeshRenderer>(), Assert.Single(world.MeshRenderers));
            Assert.Same(own.GetComponent<BoxCollider>(), Assert.Single(world.Colliders));
            Assert.Same(own.GetComponent<ParticleBurst>(), Assert.Single(world.ParticleBursts));
            Assert.Same(own.GetComponent<EventSystem>(), world.EventSystem);
            Assert.Equal(own.Name + " canvas", Assert.Single(world.Canvases).GameObject.Name);
            World.Current = world;
            Assert.Same(own.GetComponent<Camera>(), Camera.Main);
            Assert.Same(own.GetComponent<EventSystem>(), EventSystem.Current);
            // Both boxes sit at the same default position, so only the choice of world decides
            // which one the ray hits.
            Assert.True(Shunt.Engine.Physics.Raycast(new Ray(new Vector3(0, 0, -5), Vector3.UnitZ), out var hit));
            Assert.Same(own.GetComponent<BoxCollider>(), hit.collider);
        }
    }

    [Fact]
    public void A_disabled_or_destroyed_object_leaves_its_world_lists()
    {
        var a = Furnished("a");
        var world = World.Current;
        a.SetActive(false);
        Assert.Empty(world.Cameras);
        Assert.Empty(world.MeshRenderers);
        Assert.Empty(world.Colliders);
        Assert.Empty(world.ParticleBursts);
        Assert.Null(world.EventSystem);
        a.SetActive(true);
        Assert.Single(world.Colliders);
        EngineObject.Destroy(a);
        Assert.Empty(world.Cameras);
        Assert.Empty(world.Colliders);
    }
}
