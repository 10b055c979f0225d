/*
 * Checks the order in which component hooks run when objects are activated, re-parented,
 * destroyed, instantiated and stepped. A probe component appends each hook it receives to one
 * static log, and a test compares that log, joined with spaces, with an expected string. Tests
 * build a small scene, usually clear the log to drop the setup hooks, then perform the change
 * under test. Objects join the current world when created, and frames advance only when a test
 * steps a runner.
 */
namespace Shunt.Engine.Tests.Scene;

/// <summary>Records every hook into a shared log as "name:Hook".</summary>
public sealed class Probe : Component
{
    /// <summary>
    /// Static so that probes on different objects write into one sequence, which is what makes
    /// order across objects testable. It outlives a single test, so the test classes clear it in
    /// their constructors.
    /// </summary>
    public static readonly List<string> Log = new();
    public string label = "";
    /// <summary>
    /// Both callbacks run after the probe has logged its own hook, so whatever they trigger appears
    /// later in the log than the hook that caused it.
    /// </summary>
    public Action<Probe>? onAwake;
    public Action<Probe>? onUpdate;

    /// <summary>
    /// A label can only be set once AddComponent has returned, by which time a live object's Awake
    /// and OnEnable have already run. Those entries therefore use Name, as with the unlabelled
    /// probe on object "b", which logs "b:Awake".
    /// </summary>
    private string Who => label.Length > 0 ? label : Name;

    protected internal override void Awake() { Log.Add(Who + ":Awake"); onAwake?.Invoke(this); }
    protected internal override void OnEnable() => Log.Add(Who + ":OnEnable");
    protected internal override void OnDisable() => Log.Add(Who + ":OnDisable");
    protected internal override void Start() => Log.Add(Who + ":Start");
    protected internal override void Update() { Log.Add(Who + ":Update"); onUpdate?.Invoke(this); }
    protected internal override void OnDestroy() => Log.Add(Who + ":OnDestroy");
}

public class LifecycleTests : FreshStart
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so this empties the shared log before each
    /// one.
    /// </summary>
    public LifecycleTests()
    {
        Probe.Log.Clear();
    }

    /// <summary>
    /// Builds an active parent and child with one probe each. The log is cleared last, so a
    /// scenario sees only the hooks it causes itself.
    /// </summary>
    private static (GameObject parent, GameObject child, Probe p, Probe c) MakePair()
    {
        var parent = new GameObject("parent");
        var child = new GameObject("child");
        child.Transform.SetParent(parent.Transform, false);
        var p = parent.AddComponent<Probe>();
        p.label = "p";
        var c = child.AddComponent<Probe>();
        c.label = "c";
        Probe.Log.Clear();
        return (parent, child, p, c);
    }

    /// <summary>
    /// Deactivation reaches the parent before the child, while destruction finishes the child
    /// first, giving "c:OnDisable c:OnDestroy p:OnDisable p:OnDestroy". A component that is already
    /// disabled gets no second OnDisable: destroying an inactive parent adds only the two OnDestroy
    /// entries.
    /// </summary>
    public static TheoryData<string, string> ActivationCases => new()
    {
        { "deactivate parent", "p:OnDisable c:OnDisable" },
        { "deactivate child", "c:OnDisable" },
        { "deactivate child then parent then reactivate parent", "c:OnDisable p:OnDisable p:OnEnable" },
        { "disable component then deactivate parent", "c:OnDisable p:OnDisable" },
        { "deactivate parent then toggle child component", "p:OnDisable c:OnDisable" },
        { "deactivate twice", "p:OnDisable c:OnDisable" },
        { "reparent child under inactive object", "c:OnDisable" },
        { "destroy parent", "c:OnDisable c:OnDestroy p:OnDisable p:OnDestroy" },
        { "destroy inactive parent", "p:OnDisable c:OnDisable c:OnDestroy p:OnDestroy" },
        { "destroy component", "c:OnDisable c:OnDestroy" },
    };

    [Theory]
    [MemberData(nameof(ActivationCases))]
    public void Hooks_follow_liveness_changes(string scenario, string expected)
    {
        var (parent, child, p, c) = MakePair();
        switch (scenario)
        {
            case "deactivate parent": parent.SetActive(false); break;
            case "deactivate child": child.SetActive(false); break;
            // The child stays inactive in its own right, so bringing the parent back enables p
            // alone.
            case "deactivate child then parent then reactivate parent":
                child.SetActive(false); parent.SetActive(false); parent.SetActive(true); break;
            case "disable component then deactivate parent":
                c.Enabled = false; parent.SetActive(false); break;
            // Toggling Enabled under an inactive parent leaves liveness unchanged, so neither
            // assignment logs anything.
            case "deactivate parent then toggle child component":
                parent.SetActive(false); c.Enabled = false; c.Enabled = true; break;
            case "deactivate twice": parent.SetActive(false); parent.SetActive(false); break;
            case "reparent child under inactive object":
                var off = new GameObject("off");
                off.SetActive(false);
                Probe.Log.Clear();
                child.Transform.SetParent(off.Transform);
                break;
            case "destroy parent": EngineObject.Destroy(parent); break;
            case "destroy inactive parent":
                parent.SetActive(false); EngineObject.Destroy(parent); break;
            case "destroy component": EngineObject.Destroy(c); break;
        }
        // A scenario name with no matching case would leave the log empty and fail here, because
        // no expected string is empty.
        Assert.Equal(expected, string.Join(' ', Probe.Log));
    }

    /// <summary>
    /// Awake runs on the whole copied tree before any OnEnable, and it runs even under an inactive
    /// parent. Activating that parent later adds only the OnEnable calls. In the two-step case
    /// Start comes directly before each probe's first Update, so the second frame holds just
    /// "t:Update k:Update".
    /// </summary>
    public static TheoryData<string, string> InstantiateCases => new()
    {
        { "at the root", "t:Awake k:Awake t:OnEnable k:OnEnable" },
        { "under an inactive parent", "t:Awake k:Awake" },
        { "under an inactive parent, then activate it", "t:Awake k:Awake t:OnEnable k:OnEnable" },
        { "with the child's component disabled", "t:Awake k:Awake t:OnEnable" },
        { "then step twice", "t:Awake k:Awake t:OnEnable k:OnEnable t:Start t:Update k:Start k:Update t:Update k:Update" },
        { "then destroy the copy", "t:Awake k:Awake t:OnEnable k:OnEnable k:OnDisable k:OnDestroy t:OnDisable t:OnDestroy" },
        { "then copy the live copy", "t:Awake k:Awake t:OnEnable k:OnEnable" },
        { "then move its child under an inactive object and back", "k:OnDisable k:OnEnable" },
    };

    [Theory]
    [MemberData(nameof(InstantiateCases))]
    public void Instantiated_trees_follow_the_same_hook_order(string scenario, string expected)
    {
        // Probes on templates log nothing while the tree is built, so the log needs no clearing
        // before the switch and holds only hooks of the copies.
        var template = GameObject.CreateTemplate("t");
        template.AddComponent<Probe>().label = "t";
        var child = GameObject.CreateTemplate("k");
        child.Transform.SetParent(template.Transform, false);
        var k = child.AddComponent<Probe>();
        k.label = "k";
        var off = new GameObject("off");
        off.SetActive(false);
        switch (scenario)
        {
            case "at the root": EngineObject.Instantiate(template); break;
            case "under an inactive parent": EngineObject.Instantiate(template, off.Transform); break;
            case "under an inactive parent, then activate it":
                EngineObject.Instantiate(template, off.Transform); off.SetActive(true); break;
            case "with the child's component disabled":
                k.Enabled = false; EngineObject.Instantiate(template); break;
            case "then step twice":
                EngineObject.Instantiate(template); new HeadlessRunner(World.Current).Step(2); break;
            case "then destroy the copy": EngineObject.Destroy(EngineObject.Instantiate(template)); break;
            case "then copy the live copy":
                var first = EngineObject.Instantiate(template);
                Probe.Log.Clear();
                EngineObject.Instantiate(first);
                break;
            // The log is cleared after the copy is made, so it shows only the two moves. Leaving
            // and re-entering an active hierarchy costs one OnDisable and one OnEnable, with no
            // second Awake.
            case "then move its child under an inactive object and back":
                var copy = EngineObject.Instantiate(template);
                Probe.Log.Clear();
                var copiedChild = copy.Transform.GetChild(0);
                copiedChild.SetParent(off.Transform);
                copiedChild.SetParent(copy.Transform);
                break;
        }
        Assert.Equal(expected, string.Join(' ', Probe.Log));
    }

    [Fact]
    public void Start_runs_once_before_first_update_and_objects_made_during_a_step_wait()
    {
        var world = World.Current;
        var a = new GameObject("a").AddComponent<Probe>();
        a.label = "a";
        a.onUpdate = self =>
        {
            // Limits the creation to the first frame; without the check the second step would add
            // another "b".
            if (Time.FrameCount == 1)
            {
                new GameObject("b").AddComponent<Probe>();
            }
        };
        Probe.Log.Clear();
        var runner = new HeadlessRunner(world);
        runner.Step(2);
        // In frame 1 "b" wakes and is enabled at once, inside a's Update, but its Start and first
        // Update wait for frame 2, where they follow a's Update.
        Assert.Equal("a:Start a:Update b:Awake b:OnEnable a:Update b:Start b:Update", string.Join(' ', Probe.Log));
    }

    [Fact]
    public void Destroyed_during_a_step_stops_at_once()
    {
        var first = new GameObject("first").AddComponent<Probe>();
        first.label = "first";
        var second = new GameObject("second").AddComponent<Probe>();
        second.label = "second";
        // The second probe is destroyed before its turn in the same frame, so it gets neither
        // Start nor Update, and its teardown hooks run inside the Destroy call.
        first.onUpdate = _ => EngineObject.Destroy(second.GameObject);
        Probe.Log.Clear();
        new HeadlessRunner(World.Current).Step();
        Assert.Equal("first:Start first:Update second:OnDisable second:OnDestroy", string.Join(' ', Probe.Log));
        // The variable still holds a reference, yet comparison with null and conversion to bool
        // both treat a destroyed object as missing. IsDestroyed can still be read through it.
        Assert.True(second == null);
        Assert.False(second);
        Assert.True(second!.IsDestroyed);
    }

    [Fact]
    public void Instantiate_runs_all_awakes_then_enables_in_hierarchy_order_and_skips_inactive()
    {
        var template = GameObject.CreateTemplate("root");
        template.AddComponent<Probe>().label = "root";
        var a = GameObject.CreateTemplate("a");
        a.Transform.SetParent(template.Transform, false);
        a.AddComponent<Probe>().label = "a";
        var off = GameObject.CreateTemplate("off");
        off.Transform.SetParent(template.Transform, false);
        off.SetActive(false);
        off.AddComponent<Probe>().label = "off";
        // Adding components, parenting and deactivating within a template run no hooks.
        Assert.Empty(Probe.Log);

        var copy = EngineObject.Instantiate(template);
        // The inactive "off" child is still awakened with the others; only its OnEnable is
        // withheld.
        Assert.Equal("root:Awake a:Awake off:Awake root:OnEnable a:OnEnable", string.Join(' ', Probe.Log));
        Assert.True(copy.ActiveInHierarchy);
        Assert.False(copy.Transform.Find("off")!.GameObject.ActiveInHierarchy);
        Assert.Contains(copy, World.Current.Roots);
        Assert.DoesNotContain(template, World.Current.Roots);
    }
}
