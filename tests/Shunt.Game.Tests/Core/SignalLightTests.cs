/*
 * Checks that a signal's lamp follows what stands in its guard box. Signal builds a template and
 * returns the parts of its live copy, Carriage puts a box into the world, and each runner step
 * gives the lamp a chance to change material. The tests then compare the lamp's material by
 * reference.
 */
using System.Numerics;
using Shunt.Engine;

namespace Shunt.Game.Tests;

public class SignalLightTests : FreshStart
{
    /// <summary>
    /// Both materials use the same shader, so only the instance tells them apart.
    /// </summary>
    private readonly Material _clear = new("Shunt/Unlit");
    private readonly Material _occupied = new("Shunt/Unlit");

    // A signal at the origin guarding the stretch 4 to 8 ahead of it, and its lamp.
    private (SignalLight Light, MeshRenderer Lamp) Signal()
    {
        var root = GameObject.CreateTemplate("Signal");
        var guard = GameObject.CreateTemplate("Guard");
        guard.Transform.SetParent(root.Transform, false);
        guard.Transform.LocalPosition = new Vector3(0, 0.6f, 6f);
        var box = guard.AddComponent<BoxCollider>();
        // Centred at z = 6 and 4 long, the box covers z 4 to 8; its width covers x -0.8 to 0.8.
        box.size = new Vector3(1.6f, 1.2f, 4f);
        var signal = root.AddComponent<PathSignal>();
        signal.signCollider = box;
        var lamp = root.AddComponent<MeshRenderer>();
        var light = root.AddComponent<SignalLight>();
        light.signal = signal;
        light.lamp = lamp;
        light.clearMaterial = _clear;
        light.occupiedMaterial = _occupied;
        var live = EngineObject.Instantiate(root);
        return (live.GetComponent<SignalLight>()!, live.GetComponent<MeshRenderer>()!);
    }

    /// <summary>
    /// The box reaches 1.4 ahead and behind and 0.6 to each side, raised by 0.6 to the height of
    /// the guard box.
    /// </summary>
    private static GameObject Carriage(Vector3 at)
    {
        var go = new GameObject("Carriage") { Layer = Layers.Seeker };
        go.AddComponent<BoxCollider>().size = new Vector3(1.2f, 1.2f, 2.8f);
        go.Transform.LocalPosition = at + new Vector3(0, 0.6f, 0);
        return go;
    }

    [Fact]
    public void The_lamp_shows_red_exactly_while_a_carriage_stands_in_the_guarded_stretch()
    {
        var (light, lamp) = Signal();
        var runner = new HeadlessRunner(World.Current);
        runner.Step();
        Assert.Same(_clear, lamp.sharedMaterial);

        // 9 - 1.4 = 7.6, which is inside the end at 8; at 9.5 the rear end is at 8.1, outside it.
        var carriage = Carriage(new Vector3(0, 0, 9f)); // its rear end reaches into the stretch
        runner.Step();
        Assert.Same(_occupied, lamp.sharedMaterial);
        Assert.False(light.ShowsClear);

        carriage.Transform.LocalPosition = new Vector3(0, 0.6f, 9.5f); // just clear of it
        runner.Step();
        Assert.Same(_clear, lamp.sharedMaterial);
        Assert.True(light.ShowsClear);
    }

    [Fact]
    public void A_carriage_beside_the_stretch_or_a_box_on_another_layer_leaves_the_lamp_green()
    {
        var (_, lamp) = Signal();
        var runner = new HeadlessRunner(World.Current);
        // Its near side is at x = 2 - 0.6 = 1.4, past the guard's edge at 0.8. The heap below does
        // stand inside the stretch, so only its layer keeps the lamp clear.
        Carriage(new Vector3(2f, 0, 6f));
        var heap = new GameObject("Heap") { Layer = Layers.Interact };
        heap.AddComponent<BoxCollider>();
        heap.Transform.LocalPosition = new Vector3(0, 0.5f, 6f);

        runner.Step(3);

        Assert.Same(_clear, lamp.sharedMaterial);
    }
}
