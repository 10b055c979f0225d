namespace Shunt.Bench;

/// <summary>Counts the animation events it receives.</summary>
public sealed class EventCounter : Component
{
    public int count;

    private void Beat() => count++;
}

/// <summary>
/// The animation and sound steps of a frame. <see cref="Animation100"/> advances 100 playing
/// players: 50 clip players and 50 state players, each on an object with two children, looping
/// a 0.25 s clip with position, rotation and scale curves and an event every cycle, so events
/// fire on some frames. <see cref="AudioFrame"/> is the headless device's step with 20 sources
/// playing looped music-like clips and one-shots that end and are started again, and every
/// source asked whether it is playing.
/// </summary>
[MemoryDiagnoser]
public class AnimationAudioBench
{
    private const float FRAME = 1f / 80f;

    private readonly AudioSource[] _sources = new AudioSource[20];
    private AudioClip _shot = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        World.Current = new World();
        var clip = new AnimationClip("beat", 0.25f, true,
        [
            new AnimationCurve("", AnimatedProperty.Scale, [new Keyframe(0f, Vector3.One), new Keyframe(0.125f, new Vector3(1.2f)), new Keyframe(0.25f, Vector3.One)]),
            new AnimationCurve("Arm", AnimatedProperty.Rotation, [new Keyframe(0f, Vector3.Zero), new Keyframe(0.25f, new Vector3(0, 360, 0))]),
            new AnimationCurve("Arm/Tip", AnimatedProperty.Position, [new Keyframe(0f, Vector3.Zero), new Keyframe(0.1f, Vector3.UnitY), new Keyframe(0.25f, Vector3.Zero)]),
        ],
        [new AnimationEvent(0.2f, "Beat")]);

        for (int i = 0; i < 100; i++)
        {
            var root = new GameObject("animated " + i);
            var arm = new GameObject("Arm");
            arm.Transform.SetParent(root.Transform, false);
            new GameObject("Tip").Transform.SetParent(arm.Transform, false);
            root.AddComponent<EventCounter>();
            if (i % 2 == 0)
            {
                var player = root.AddComponent<ClipPlayer>();
                player.clips.Add(clip);
                player.Play("beat");
            }
            else
            {
                var player = root.AddComponent<StatePlayer>();
                player.states.Add(new StateClip { name = "beat", clip = clip });
                player.Play("beat");
            }
        }

        var music = AudioClip.CreateSilent("music", 3f);
        _shot = AudioClip.CreateSilent("hit", 0.05f);
        for (int i = 0; i < _sources.Length; i++)
        {
            _sources[i] = new GameObject("speaker " + i).AddComponent<AudioSource>();
            _sources[i].Clip = music;
            _sources[i].Loop = true;
            _sources[i].Play();
        }
        // Warm both steps so lists and arrays have grown to their working size.
        for (int i = 0; i < 200; i++)
        {
            Animation100();
            AudioFrame();
        }
    }

    [Benchmark]
    public void Animation100() => AnimationPlayers.Update(FRAME);

    [Benchmark]
    public bool AudioFrame()
    {
        // Every eighth frame each source fires a one-shot, which ends a few frames later.
        if ((_frame++ & 7) == 0)
        {
            for (int i = 0; i < _sources.Length; i++)
                _sources[i].PlayOneShot(_shot);
        }
        var device = AudioDevice.Headless!;
        device.Update(FRAME);
        // The log is the headless device's test record and grows with every voice; the desktop
        // device keeps none, so the steady state here is an emptied log.
        device.ClearLog();
        bool any = false;
        for (int i = 0; i < _sources.Length; i++)
            any |= _sources[i].IsPlaying;
        return any;
    }
}
