namespace Shunt.Bench;

/// <summary>
/// One physics query against 200 box colliders spread over a 20 × 20 level: carriage-sized boxes
/// at random places and headings, half on the carriage layer and half on the piece layer, every
/// fifth a trigger. <see cref="OverlapBox"/> is a carriage's contact test (a few hits into the
/// shared ten-slot buffer), <see cref="CheckBox"/> a signal's guarded area over empty track (every
/// collider visited), <see cref="Raycast"/> a tap ray straight down from the camera.
/// </summary>
[MemoryDiagnoser]
public class PhysicsQueryBench
{
    private const int COLLIDERS = 200;
    private const int INTERACT_MASK = 1 << 30;
    private const int SEEKER_MASK = 1 << 31;

    private readonly BoxCollider[] _hits = new BoxCollider[10];
    private Vector3 _probeCenter;
    private Quaternion _probeRotation;
    private readonly Vector3 _probeHalf = new(0.4f, 0.5f, 0.9f);
    private Ray _tap;

    [GlobalSetup]
    public void Setup()
    {
        World.Current = new World();
        var random = new RandomSource(42);
        BoxCollider? first = null;
        for (int i = 0; i < COLLIDERS; i++)
        {
            var go = new GameObject("c" + i) { Layer = i % 2 == 0 ? 31 : 30 };
            go.Transform.SetPositionAndRotation(
                new Vector3(random.Range(-10f, 10f), 0f, random.Range(-10f, 10f)),
                Rotations.FromEuler(0f, random.Range(0f, 360f), 0f));
            var box = go.AddComponent<BoxCollider>();
            box.size = new Vector3(0.8f, 1f, 1.8f);
            box.isTrigger = i % 5 == 0;
            first ??= box;
        }
        // The contact test of the first carriage one step ahead of where it stands.
        var t = first!.Transform;
        _probeRotation = t.Rotation;
        _probeCenter = t.Position + t.Forward * 0.2f;
        _tap = new Ray(t.Position + new Vector3(0f, 20f, 0f), -Vector3.UnitY);
        if (OverlapBox() == 0 || !Engine.Physics.Raycast(_tap, out _, 100f, SEEKER_MASK))
            throw new InvalidOperationException("the benchmark scene lost its probe targets");
    }

    [Benchmark]
    public int OverlapBox() => Engine.Physics.OverlapBox(_probeCenter, _probeHalf, _probeRotation, _hits, SEEKER_MASK | INTERACT_MASK);

    [Benchmark]
    public bool CheckBox() => Engine.Physics.CheckBox(new Vector3(30f, 0f, 30f), new Vector3(0.4f, 0.5f, 3f), _probeRotation, SEEKER_MASK);

    [Benchmark]
    public bool Raycast() => Engine.Physics.Raycast(_tap, out _, 100f, SEEKER_MASK);
}
