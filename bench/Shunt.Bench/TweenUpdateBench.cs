namespace Shunt.Bench;

/// <summary>
/// The tween engine's frame. <see cref="Update100"/> advances 100 running tweens (endless, so
/// they stay running): transform moves, scales, shortest and full rotations, shakes, accessor
/// floats with update callbacks, and sequences holding two tweens and a callback step each.
/// <see cref="CreatePlayKill"/> is the pooled life cycle: a tween and a sequence are built,
/// played one frame, killed and handed back to their pools by the next update.
/// </summary>
[MemoryDiagnoser]
public class TweenUpdateBench
{
    private const float FRAME = 1f / 80f;

    private readonly Transform[] _objects = new Transform[100];
    private readonly float[] _values = new float[10];
    private Transform _cycled = null!;
    private Action _step = null!;
    private int _steps;

    [GlobalSetup]
    public void Setup()
    {
        World.Current = new World();
        for (int i = 0; i < _objects.Length; i++)
            _objects[i] = new GameObject("tweened " + i).Transform;
        _step = () => _steps++;

        for (int i = 0; i < 20; i++)
            _objects[i].TweenLocalPosition(new Vector3(i, 1, 0), 0.5f + i * 0.01f).SetLoops(-1, LoopType.Yoyo);
        for (int i = 20; i < 30; i++)
            _objects[i].TweenPositionY(5f, 0.7f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        for (int i = 30; i < 50; i++)
            _objects[i].TweenScale(1.1f, 0.1f).SetLoops(-1, LoopType.Yoyo);
        for (int i = 50; i < 60; i++)
            _objects[i].TweenLocalRotation(new Vector3(0, 90, 0), 0.35f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        for (int i = 60; i < 70; i++)
            _objects[i].TweenLocalRotation(new Vector3(0, 1440, 0), 1.5f, RotateMode.Full).SetEase(Ease.OutCubic).SetLoops(-1);
        for (int i = 70; i < 80; i++)
            _objects[i].ShakeRotation(0.5f, new Vector3(0, 0, 15), 20, 90f, false, ShakeRandomness.Full).SetLoops(-1);
        for (int i = 0; i < _values.Length; i++)
        {
            int k = i;
            Tween.To(() => _values[k], v => _values[k] = v, 1f, 1f).SetLoops(-1, LoopType.Yoyo).OnUpdate(_step);
        }
        for (int i = 80; i < 90; i++)
        {
            Tween.Sequence()
                .Append(_objects[i].TweenScale(0f, 0.25f).SetEase(Ease.InBack))
                .AppendCallback(_step)
                .Append(_objects[i + 10].TweenScale(1f, 0.25f).SetEase(Ease.OutBack))
                .SetLoops(-1, LoopType.Restart);
        }
        Tweens.Update(0f);
        if (Tweens.ActiveCount != 100)
            throw new InvalidOperationException($"expected 100 running tweens, found {Tweens.ActiveCount}");

        _cycled = new GameObject("cycled").Transform;
        for (int i = 0; i < 4; i++)
            CreatePlayKill();
    }

    [Benchmark]
    public void Update100() => Tweens.Update(FRAME);

    [Benchmark]
    public void CreatePlayKill()
    {
        var t = _cycled.TweenLocalPositionX(1f, 1f).SetEase(Ease.OutCubic);
        var s = Tween.Sequence().Append(_cycled.TweenScale(2f, 0.5f)).AppendCallback(_step).Append(_cycled.TweenScale(1f, 0.5f));
        Tweens.Update(FRAME);
        t.Kill();
        s.Kill(complete: true);
        Tweens.Update(FRAME);
    }
}
