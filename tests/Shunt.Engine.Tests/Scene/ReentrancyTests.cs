/*
 * Exercises hooks that alter the scene while an instantiate, deactivate, destroy or update pass is
 * still running. Small components each make one such change from a hook, and probes placed around
 * them record what the pass does next. Each scenario compares the shared probe log with an
 * expected order, then walks the world to check that activity flags and component states agree.
 * Separate tests cover clearing the world during an update and using destroyed objects as parents
 * or originals.
 */
using System.Numerics;

namespace Shunt.Engine.Tests.Scene;

/// <summary>Makes what it needs in Awake, as a component that adds its own helper does.</summary>
public sealed class AddsProbeOnAwake : Component
{
    /// <summary>
    /// The new probe joins the object while its tree is still being awakened. It must get Awake and
    /// OnEnable exactly once, neither missed nor repeated by the pass already under way.
    /// </summary>
    protected internal override void Awake() => GameObject.AddComponent<Probe>();
}

public sealed class DestroysSelfOnAwake : Component
{
    protected internal override void Awake() => Destroy(this);
}

public sealed class DestroysOnDisable : Component
{
    public EngineObject? victim;

    protected internal override void OnDisable() => Destroy(victim);
}

public sealed class DestroysOnDestroy : Component
{
    /// <summary>
    /// Fill this before the owner is destroyed. Victims are destroyed in list order, which shows up
    /// in the log.
    /// </summary>
    public List<Component> victims = new();

    protected internal override void OnDestroy()
    {
        foreach (var v in victims)
            Destroy(v);
    }
}

/// <summary>Goes back to the scene root when disabled, as a pooled effect returns to its pool.</summary>
public sealed class LeavesOnDisable : Component
{
    /// <summary>
    /// The object is active in itself, so leaving an inactive parent for the root makes it live
    /// again in the middle of the deactivation.
    /// </summary>
    protected internal override void OnDisable() => Transform.SetParent(null);
}

public sealed class EnablesOnDisable : Component
{
    /// <summary>
    /// Must be assigned before the owner is disabled, since the hook dereferences it without a null
    /// check.
    /// </summary>
    public Component? other;

    protected internal override void OnDisable() => other!.Enabled = true;
}

/// <summary>Hooks that destroy, re-parent or enable things while the engine is half-way through a pass.</summary>
public class ReentrancyTests : FreshStart
{
    public ReentrancyTests()
    {
        Probe.Log.Clear();
    }

    /// <summary>
    /// The label is set after AddComponent returns, so the setup hooks are logged under the
    /// object's name. Scenarios that use this clear the log before the change they test.
    /// </summary>
    private static Probe AddProbe(GameObject go, string label)
    {
        var p = go.AddComponent<Probe>();
        p.label = label;
        return p;
    }

    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    /// <summary>
    /// Each expected string shows two things: a component touched by the hook gets no hook twice
    /// for the same change, and the pass still reaches what comes after it, such as "b" in the
    /// deactivation cases.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        { "awake adds a component while the tree is instantiated", "x:Awake x:OnEnable" },
        { "awake destroys itself while the tree is instantiated", "x:Awake x:OnEnable" },
        { "disable hook destroys an earlier component of its object", "a:OnDisable a:OnDestroy b:OnDisable" },
        { "disable hook moves its object out of the deactivated subtree", "a:OnDisable a:OnEnable b:OnDisable" },
        { "disable hook destroys its own object", "a:OnDisable a:OnDestroy b:OnDisable" },
        { "destroy hook destroys the other components of its dying object", "b:OnDisable a:OnDisable a:OnDestroy b:OnDestroy" },
        { "disable hook enables a component of its dying object", "a:OnDestroy" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Hooks_that_change_the_scene_mid_pass_leave_every_component_consistent(string scenario, string expected)
    {
        var root = new GameObject("root");
        switch (scenario)
        {
            case "awake adds a component while the tree is instantiated":
                {
                    var template = GameObject.CreateTemplate("x");
                    template.AddComponent<AddsProbeOnAwake>();
                    EngineObject.Instantiate(template, root.Transform);
                    break;
                }
            // The self-destroying component sits ahead of the probe, so its removal changes the
            // component list while the pass is walking it. The probe behind it must still be
            // awakened and enabled.
            case "awake destroys itself while the tree is instantiated":
                {
                    var template = GameObject.CreateTemplate("x");
                    template.AddComponent<DestroysSelfOnAwake>();
                    template.AddComponent<Probe>();
                    EngineObject.Instantiate(template, root.Transform);
                    break;
                }
            // The component order is a, destroyer, b. By the time the destroyer runs, a is already
            // disabled and so gains only OnDestroy. Its removal moves b forward in the list, and b
            // must still be disabled.
            case "disable hook destroys an earlier component of its object":
                {
                    var a = AddProbe(root, "a");
                    root.AddComponent<DestroysOnDisable>().victim = a;
                    AddProbe(root, "b");
                    Probe.Log.Clear();
                    root.SetActive(false);
                    break;
                }
            // a is disabled first, then its object moves to the root and a is enabled again. The
            // pass must carry on to "second", although "first" is no longer among root's children.
            case "disable hook moves its object out of the deactivated subtree":
                {
                    var first = Child(root, "first");
                    AddProbe(first, "a");
                    first.AddComponent<LeavesOnDisable>();
                    AddProbe(Child(root, "second"), "b");
                    Probe.Log.Clear();
                    root.SetActive(false);
                    break;
                }
            // The destroyer comes before a on the same object, so a is still live when the object
            // is destroyed. It gets OnDisable and OnDestroy from that inner call, and the outer
            // pass goes on to b without repeating them.
            case "disable hook destroys its own object":
                {
                    var first = Child(root, "first");
                    first.AddComponent<DestroysOnDisable>().victim = first;
                    AddProbe(first, "a");
                    AddProbe(Child(root, "second"), "b");
                    Probe.Log.Clear();
                    root.SetActive(false);
                    break;
                }
            // Components are disabled last to first, hence b before a. The killer's list then
            // destroys a before b, and the outer pass must not send either a second OnDestroy.
            case "destroy hook destroys the other components of its dying object":
                {
                    var a = AddProbe(root, "a");
                    var b = AddProbe(root, "b");
                    // Last on the object, so its destroy hook runs first and removes what the pass has yet to reach.
                    var killer = root.AddComponent<DestroysOnDestroy>();
                    killer.victims.Add(a);
                    killer.victims.Add(b);
                    Probe.Log.Clear();
                    EngineObject.Destroy(root);
                    break;
                }
            // a starts out disabled and is switched on while its object is dying. It must not
            // receive OnEnable, so its only entry is OnDestroy.
            case "disable hook enables a component of its dying object":
                {
                    var enabler = root.AddComponent<EnablesOnDisable>();
                    var a = AddProbe(root, "a");
                    a.Enabled = false;
                    enabler.other = a;
                    Probe.Log.Clear();
                    EngineObject.Destroy(root);
                    break;
                }
        }
        Assert.Equal(expected, string.Join(' ', Probe.Log));
        AssertConsistent(World.Current);
    }

    [Fact]
    public void Clearing_the_world_from_an_update_ends_the_step_cleanly()
    {
        var first = AddProbe(new GameObject("first"), "first");
        AddProbe(new GameObject("second"), "second");
        // Clears the world while the step still has "second" to visit. That probe is torn down
        // without ever starting, and the second requested frame finds nothing to run.
        first.onUpdate = _ => World.Current.Clear();
        Probe.Log.Clear();
        var runner = new HeadlessRunner(World.Current);
        runner.Step(2);
        Assert.Equal("first:Start first:Update second:OnDisable second:OnDestroy first:OnDisable first:OnDestroy", string.Join(' ', Probe.Log));
        Assert.Equal(0, World.Current.ComponentCount);
    }

    [Fact]
    public void A_destroyed_parent_or_original_is_refused_with_a_clear_error()
    {
        var parent = new GameObject("parent");
        var loose = new GameObject("loose");
        var probe = AddProbe(new GameObject("source"), "s");
        EngineObject.Destroy(parent);
        // Destroys only the probe component, so the last refusal below concerns a destroyed
        // component as the original, not a destroyed object.
        EngineObject.Destroy(probe);
        var template = GameObject.CreateTemplate("t");

        Assert.Contains("destroyed", Assert.Throws<ArgumentException>(() => EngineObject.Instantiate(template, parent.Transform)).Message);
        Assert.Contains("destroyed", Assert.Throws<ArgumentException>(() => loose.Transform.SetParent(parent.Transform)).Message);
        Assert.Contains("destroyed", Assert.Throws<ArgumentException>(() => EngineObject.Instantiate(probe)).Message);
        // The refused SetParent must leave the scene untouched: "loose" is still listed as a root,
        // exactly once.
        Assert.Single(World.Current.Roots, r => r == loose);
    }

    /// <summary>Every object's activity follows its parents, and every component is live exactly when it should be.</summary>
    private static void AssertConsistent(World world)
    {
        // Roots have no parent to hold them back, so the walk starts with an active parent and
        // passes each object's computed activity down to its children.
        foreach (var root in world.Roots)
            AssertConsistent(root, parentActive: true);
    }

    private static void AssertConsistent(GameObject go, bool parentActive)
    {
        Assert.False(go.IsDestroyed, $"{go.Path} is destroyed but still in the scene");
        // Activity is recomputed from the parent's result instead of being read from the engine,
        // so a stale cached flag shows up as a mismatch.
        bool active = parentActive && go.ActiveSelf;
        Assert.True(active == go.ActiveInHierarchy, $"{go.Path}: active in hierarchy {go.ActiveInHierarchy}, expected {active}");
        foreach (var c in go.Components)
        {
            Assert.False(c.IsDestroyed, $"{go.Path} still lists a destroyed {c.GetType().Name}");
            // Checks both directions: a component that should be live but is not fails, and so
            // does one left live on an inactive object.
            Assert.True((active && c.Enabled) == c.IsActiveAndEnabled, $"{go.Path}: {c.GetType().Name} live {c.IsActiveAndEnabled}");
        }
        foreach (var child in go.Transform.Children)
            AssertConsistent(child.GameObject, active);
    }
}
