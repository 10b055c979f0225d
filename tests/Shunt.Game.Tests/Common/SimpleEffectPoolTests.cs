/*
 * Checks the pool that hands out effect copies by type and takes them back, by hand or when their
 * timer runs out. Effect and Pool build templates and a live pool from a short list of entries,
 * and CopiesNamed counts copies at the scene root. Pop activates and places a copy, Push
 * deactivates and parks it, and PopWithRecycle adds a callback on the copy's EffectTimer that
 * pushes it back.
 */
using System.Numerics;
using Shunt.Engine;

namespace Shunt.Game.Tests.Common;

public class SimpleEffectPoolTests : FreshStart
{
    /// <summary>
    /// Without a time the template gets no EffectTimer, so its copies can be popped but not
    /// recycled.
    /// </summary>
    private static GameObject Effect(string name, float? timerTime = null)
    {
        var template = GameObject.CreateTemplate(name);
        if (timerTime is float t)
            template.AddComponent<EffectTimer>().time = t;
        return template;
    }

    /// <summary>
    /// The entries are added to the template before it is instantiated, so the live copy starts
    /// with its list filled. The component returned is the copy's, not the template's.
    /// </summary>
    private static SimpleEffectPool Pool(params (EEffectType Type, GameObject Template, int InitCount)[] entries)
    {
        var template = GameObject.CreateTemplate("EffectPool");
        var pool = template.AddComponent<SimpleEffectPool>();
        foreach (var (type, effect, initCount) in entries)
            pool.templates.Add(new SimpleEffectPool.TemplateData { type = type, template = effect, initCount = initCount });
        return EngineObject.Instantiate(template).GetComponent<SimpleEffectPool>()!;
    }

    /// <summary>
    /// Looks only at scene roots, so a copy popped under a parent is not counted.
    /// </summary>
    private static int CopiesNamed(string name, bool active)
    {
        int n = 0;
        foreach (var root in World.Current.Roots)
        {
            if (root.Name == name && root.ActiveSelf == active)
                n++;
        }
        return n;
    }

    [Fact]
    public void A_recycled_effect_goes_back_when_its_time_is_up_and_is_the_next_one_handed_out()
    {
        var pool = Pool((EEffectType.Back, Effect("Back", 1.25f), 0));
        // 1/16 s frames add up exactly, so the frame that reaches the timer's time is known.
        var runner = new HeadlessRunner(World.Current, 0.0625f);
        var rotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0f, 0f);
        var parent = new GameObject("Carriage").Transform;

        var obj = pool.PopWithRecycle(EEffectType.Back, parent, new Vector3(1, 2, 3), rotation);
        Assert.Same(pool, SimpleEffectPool.Instance);
        Assert.Same(parent, obj.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), obj.Transform.Position);

        // The time of 1.25 s is 20 frames of 1/16 s. After 19 frames, at 1.1875 s, the effect must
        // still be active, and the next frame returns it.
        runner.Step(19);
        Assert.True(obj.ActiveSelf);

        runner.Step();
        Assert.False(obj.ActiveSelf);
        Assert.Null(obj.Transform.Parent);

        // Kept to compare later: a second recycled pop must find this same callback and not attach
        // another.
        var recycler = obj.GetComponent<EffectTimer>()!.callback;
        Assert.NotNull(recycler);
        Assert.Same(obj, pool.Pop(EEffectType.Back));
        Assert.True(obj.ActiveSelf);

        // Popped again with recycling, the copy keeps the recycler it already had.
        pool.Push(EEffectType.Back, obj);
        Assert.Same(obj, pool.PopWithRecycle(EEffectType.Back, new Vector3(0, 0, 0), Quaternion.Identity));
        Assert.Same(recycler, obj.GetComponent<EffectTimer>()!.callback);
        // The full 20 frames are needed again, so the timer starts over with each use.
        runner.Step(20);
        Assert.False(obj.ActiveSelf);
    }

    [Fact]
    public void An_effect_popped_at_a_place_bursts_there_not_where_its_copy_last_stood()
    {
        // The burst sits on a child, so it takes its place from the popped parent. A pool that
        // activated the copy before moving it could burst at the old spot.
        var effect = Effect("Finish", 1f);
        var sparks = GameObject.CreateTemplate("Sparks").Transform;
        sparks.SetParent(effect.Transform, false);
        sparks.GameObject.AddComponent<ParticleBurst>().count = 5;
        var pool = Pool((EEffectType.Finish, effect, 0));
        var runner = new HeadlessRunner(World.Current, 0.0125f);

        var obj = pool.PopWithRecycle(EEffectType.Finish, new Vector3(10, 0, 5), Quaternion.Identity);
        runner.Step();
        var burst = obj.GetComponentInChildren<ParticleBurst>()!;
        // The whole count of 5 is out after one short frame, so the position read next is that of
        // a fresh particle.
        Assert.Equal(5, burst.ParticleCount);
        Assert.Equal(new Vector3(10, 0, 5), burst.Particles[0].Position);

        // Handed out again elsewhere, the same copy bursts at the new place.
        pool.Push(EEffectType.Finish, obj);
        Assert.Same(obj, pool.PopWithRecycle(EEffectType.Finish, new Vector3(-4, 1, 2), Quaternion.Identity));
        runner.Step();
        Assert.Equal(new Vector3(-4, 1, 2), burst.Particles[0].Position);
    }

    [Fact]
    public void When_two_entries_name_one_type_the_first_in_the_list_is_used()
    {
        // Both entries are for Collide, and only the template names tell which one was used.
        var pool = Pool((EEffectType.Collide, Effect("First"), 0), (EEffectType.Collide, Effect("Second"), 0));

        Assert.Equal("First", pool.Pop(EEffectType.Collide).Name);
    }

    [Fact]
    public void The_first_pop_warms_the_pool_and_a_pop_beyond_the_warm_copies_makes_a_new_one()
    {
        var pool = Pool((EEffectType.Finish, Effect("Finish"), 3));
        // Setting up the pool makes no copies. The first pop makes all three and hands one out,
        // which leaves two inactive.
        Assert.Equal(0, CopiesNamed("Finish", active: false));

        var first = pool.Pop(EEffectType.Finish);
        Assert.Equal(2, CopiesNamed("Finish", active: false));
        Assert.True(first.ActiveSelf);

        pool.Pop(EEffectType.Finish);
        pool.Pop(EEffectType.Finish);
        Assert.Equal(0, CopiesNamed("Finish", active: false));
        // The three warm copies are used up, so this fourth pop has to make one, and four are
        // active.
        pool.Pop(EEffectType.Finish);
        Assert.Equal(4, CopiesNamed("Finish", active: true));
    }

    [Fact]
    public void Types_naming_one_template_share_its_copies()
    {
        var shared = Effect("Spark");
        // Copies are kept by template and not by type, so one pushed as Finish can be popped as
        // EndWin.
        var pool = Pool((EEffectType.Finish, shared, 0), (EEffectType.EndWin, shared, 0));

        var obj = pool.Pop(EEffectType.Finish);
        pool.Push(EEffectType.Finish, obj);

        Assert.Same(obj, pool.Pop(EEffectType.EndWin));
    }

    [Fact]
    public void Pops_place_the_effect_as_asked()
    {
        var pool = Pool((EEffectType.Drag, Effect("Drag"), 0));
        var parent = new GameObject("Parent").Transform;
        parent.LocalPosition = new Vector3(10, 0, 0);
        var rotation = Quaternion.CreateFromYawPitchRoll(1f, 0f, 0f);

        var underParent = pool.Pop(EEffectType.Drag, parent);
        // Local x of 1 under a parent at 10 is world x 11. The copy keeps the 1 while parked at
        // the root, so the next pop under that parent reads 11 again.
        underParent.Transform.LocalPosition = new Vector3(1, 0, 0);
        pool.Push(EEffectType.Drag, underParent);
        // Re-parented with its local numbers: the pose it was returned with, now read in the new parent.
        var again = pool.Pop(EEffectType.Drag, parent);
        Assert.Same(underParent, again);
        Assert.Equal(new Vector3(11, 0, 0), again.Transform.Position);

        var placed = pool.Pop(EEffectType.Drag, parent, new Vector3(0, 5, 0), rotation);
        Assert.Same(parent, placed.Transform.Parent);
        // A position given along with a parent is a world position: the parent stands at x 10, yet
        // the effect is at x 0.
        Assert.Equal(new Vector3(0, 5, 0), placed.Transform.Position);
        // A dot product near 1 means the same rotation while allowing for rounding.
        Assert.True(Quaternion.Dot(rotation, placed.Transform.Rotation) > 0.99999f);

        var atRoot = pool.Pop(EEffectType.Drag, new Vector3(3, 0, 0), rotation);
        Assert.Null(atRoot.Transform.Parent);
        Assert.Equal(new Vector3(3, 0, 0), atRoot.Transform.Position);
    }

    [Fact]
    public void Pushing_nothing_or_a_destroyed_effect_is_ignored()
    {
        var pool = Pool((EEffectType.Drag, Effect("Drag"), 0));
        var obj = pool.Pop(EEffectType.Drag);
        // A destroyed effect must not enter the pool, or the next pop would hand out a dead
        // object. Null is ignored in the same way.
        EngineObject.Destroy(obj);

        pool.Push(EEffectType.Drag, obj);
        pool.Push(EEffectType.Drag, null);

        Assert.NotSame(obj, pool.Pop(EEffectType.Drag));
    }

    [Fact]
    public void A_type_without_a_template_or_a_recycled_effect_without_a_timer_is_refused()
    {
        var pool = Pool((EEffectType.Collide, Effect("Collide"), 0));

        // Each refusal names what is missing, the type or the timer component, so that a wrong
        // pool setup can be traced from the message.
        var missing = Assert.Throws<InvalidOperationException>(() => pool.Pop(EEffectType.Coin3d));
        Assert.Contains("Coin3d", missing.Message);
        var noTimer = Assert.Throws<InvalidOperationException>(() => pool.PopWithRecycle(EEffectType.Collide, null));
        Assert.Contains("EffectTimer", noTimer.Message);
    }
}
