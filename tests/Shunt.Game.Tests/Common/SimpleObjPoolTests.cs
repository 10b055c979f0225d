/*
 * Checks the pool that keeps reusable copies for each template. It can be reached through GetPool
 * or through static Spawn and Despawn, which find or create the template's pool themselves. Spawn
 * reuses a parked copy or makes a new one, and Despawn parks it inactive at the scene root. The
 * tests share one template and count its copies among the world's roots.
 */
using System.Numerics;
using Shunt.Engine;

namespace Shunt.Game.Tests.Common;

public class SimpleObjPoolTests : FreshStart
{
    private readonly GameObject _template;

    public SimpleObjPoolTests()
    {
        _template = GameObject.CreateTemplate("Spark");
        // A position other than zero shows whether a new copy takes over the template's pose.
        _template.Transform.LocalPosition = new Vector3(1, 2, 3);
    }

    /// <summary>
    /// Finds copies by the template's name, which they keep unchanged. The expected counts do not
    /// include the template itself.
    /// </summary>
    private static int CopiesInScene(bool active)
    {
        int n = 0;
        foreach (var root in World.Current.Roots)
            if (root.Name == "Spark" && root.ActiveSelf == active)
                n++;
        return n;
    }

    [Fact]
    public void A_pool_is_warmed_once_and_later_sizes_are_ignored()
    {
        var pool = SimpleObjPool.GetPool(_template, 3, 4);

        Assert.Equal(3, CopiesInScene(active: false));
        // The pool already exists, so the sizes in this call and the next add nothing: the count
        // stays at 3, neither rising to 10 nor growing by 10.
        Assert.Same(pool, SimpleObjPool.GetPool(_template, 10, 16));
        Assert.Same(pool, SimpleObjPool.GetPool(_template, 0, 8));
        Assert.Equal(3, CopiesInScene(active: false));

        var obj = pool.Spawn();
        Assert.True(obj.ActiveSelf);
        Assert.Equal(2, CopiesInScene(active: false));
    }

    [Fact]
    public void The_static_forms_create_an_empty_pool_and_copy_at_the_scene_root()
    {
        var obj = SimpleObjPool.Spawn(_template);

        Assert.Equal(0, CopiesInScene(active: false));
        Assert.True(obj.ActiveSelf);
        Assert.Null(obj.Transform.Parent);
        Assert.NotSame(_template, obj);
        Assert.Equal(new Vector3(1, 2, 3), obj.Transform.LocalPosition);
        // The first Spawn created the pool without warming it, so asking for 5 copies here comes
        // too late and none are made.
        Assert.Same(SimpleObjPool.GetPool(_template, 5, 5), SimpleObjPool.GetPool(_template, 0, 8));
        Assert.Equal(0, CopiesInScene(active: false));
    }

    [Fact]
    public void Returned_copies_come_back_last_returned_first_then_new_ones_are_made()
    {
        var a = SimpleObjPool.Spawn(_template);
        var b = SimpleObjPool.Spawn(_template);
        SimpleObjPool.Despawn(_template, a);
        SimpleObjPool.Despawn(_template, b);

        // The copies are handed back as from a stack: b was returned last and comes first, then a.
        // With both out, the third spawn must make a new one.
        Assert.Same(b, SimpleObjPool.Spawn(_template));
        Assert.Same(a, SimpleObjPool.Spawn(_template));
        var c = SimpleObjPool.Spawn(_template);
        Assert.NotSame(a, c);
        Assert.NotSame(b, c);
        Assert.Equal(3, CopiesInScene(active: true));
    }

    [Fact]
    public void Despawn_parks_the_copy_inactive_at_the_root_keeping_its_local_numbers()
    {
        var parent = new GameObject("Parent");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        var obj = SimpleObjPool.Spawn(_template, parent.Transform, new Vector3(0, 1, 0), Quaternion.Identity, Space.Local);

        SimpleObjPool.Despawn(_template, obj);

        Assert.False(obj.ActiveSelf);
        Assert.Null(obj.Transform.Parent);
        // Under the parent the copy stood at world (10, 1, 0). Parked at the root it keeps local
        // (0, 1, 0), so its world position changes, and the next plain spawn starts from there.
        Assert.Equal(new Vector3(0, 1, 0), obj.Transform.Position);

        var again = SimpleObjPool.Spawn(_template);
        Assert.Same(obj, again);
        Assert.True(again.ActiveSelf);
        Assert.Equal(new Vector3(0, 1, 0), again.Transform.Position);
    }

    [Theory]
    [InlineData(Space.Local, true, 12f, 2f, 0f)]
    [InlineData(Space.World, true, 2f, 2f, 0f)]
    [InlineData(Space.Local, false, 2f, 2f, 0f)]
    [InlineData(Space.World, false, 2f, 2f, 0f)]
    public void Spawn_with_a_pose_reads_it_in_the_given_space(Space space, bool underParent, float x, float y, float z)
    {
        // The parent is both moved and scaled, so reading the pose in the wrong space gives a
        // clearly different place. Without a parent the two spaces are the same.
        var parent = new GameObject("Parent");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalScale = new Vector3(3, 3, 3);
        var turn = Quaternion.CreateFromYawPitchRoll(MathF.PI / 2, 0, 0);

        var obj = underParent
            ? SimpleObjPool.Spawn(_template, parent.Transform, new Vector3(2, 2, 0), turn, space)
            : SimpleObjPool.Spawn(_template, new Vector3(2, 2, 0), turn, space);

        Assert.Same(underParent ? parent.Transform : null, obj.Transform.Parent);
        var expected = new Vector3(x, y, z);
        if (space == Space.Local && underParent)
        {
            Assert.Equal(new Vector3(2, 2, 0), obj.Transform.LocalPosition);
            // The parent's scale counts as well as its position: x is 10 + 3 * 2 = 16 and y is 3 *
            // 2 = 6.
            expected = parent.Transform.TransformPoint(new Vector3(2, 2, 0));
        }
        Assert.True(Vector3.Distance(expected, obj.Transform.Position) < 1e-4f, $"at {obj.Transform.Position}");
        // The parent is not turned, so the same rotation is expected in either space.
        Assert.True(Quaternion.Dot(turn, obj.Transform.Rotation) > 0.9999f);
    }

    [Theory]
    [InlineData(false, false, 2f)]
    [InlineData(true, false, 1f)]
    [InlineData(false, true, 2f)]
    [InlineData(true, true, 1f)]
    public void SpawnAndReset_zeroes_the_local_pose_and_the_scale_only_when_asked(bool resetScale, bool underParent, float scale)
    {
        var parent = new GameObject("Parent");
        parent.Transform.LocalPosition = new Vector3(0, 5, 0);
        // The copy is scaled and turned, then returned, because only a reused copy carries old
        // values for the reset to clear. Unless asked for, the scale of 2 survives.
        var used = SimpleObjPool.Spawn(_template);
        used.Transform.LocalScale = new Vector3(2, 2, 2);
        used.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(1f, 0, 0);
        SimpleObjPool.Despawn(_template, used);

        var obj = underParent
            ? SimpleObjPool.SpawnAndReset(_template, parent.Transform, resetScale)
            : SimpleObjPool.SpawnAndReset(_template, resetScale);

        Assert.Same(used, obj);
        Assert.Same(underParent ? parent.Transform : null, obj.Transform.Parent);
        // The local position is zeroed, so under the parent the copy stands at the parent, at
        // height 5, and not at the world's origin.
        Assert.Equal(Vector3.Zero, obj.Transform.LocalPosition);
        Assert.Equal(Quaternion.Identity, obj.Transform.LocalRotation);
        Assert.Equal(new Vector3(scale, scale, scale), obj.Transform.LocalScale);
    }

    [Fact]
    public void A_missing_template_cannot_be_pooled()
    {
        // Null and a destroyed template are told apart. Assert.Throws wants the exact type, so the
        // destroyed one must not give an ArgumentNullException.
        Assert.Throws<ArgumentNullException>(() => SimpleObjPool.Spawn(null!));
        var gone = GameObject.CreateTemplate("gone");
        EngineObject.Destroy(gone);
        Assert.Throws<ArgumentException>(() => SimpleObjPool.Spawn(gone));
    }

    [Fact]
    public void Game_state_reset_forgets_every_pool()
    {
        var pool = SimpleObjPool.GetPool(_template, 1, 1);

        // Pools outlive a single call because they are found by template, so a reset has to drop
        // them. The same template then gets a new pool.
        StartFresh();

        Assert.NotSame(pool, SimpleObjPool.GetPool(_template, 0, 8));
    }
}
