using System.Numerics;

namespace Shunt.Engine;

/// <summary>
/// Steps a world with a fixed delta time and scripted input, for tests, tools and bots.
/// A tap is a press on one frame and a release on the next, as a quick click would be.
/// </summary>
public sealed class HeadlessRunner
{
    private readonly Queue<FrameInput> _pending = new();
    private Vector2 _lastPosition;
    private double _realtime;

    public HeadlessRunner(World world, float fixedDeltaTime = 1f / 80f)
    {
        if (!(fixedDeltaTime > 0f))
            throw new ArgumentOutOfRangeException(nameof(fixedDeltaTime), fixedDeltaTime, "fixed delta time must be positive");
        FixedDeltaTime = fixedDeltaTime;
        Loop = new FrameLoop(world);
    }

    public FrameLoop Loop { get; }

    public World World => Loop.World;

    public float FixedDeltaTime { get; }

    public int FramesRun { get; private set; }

    public void Tap(Vector2 screenPosition)
    {
        _pending.Enqueue(new FrameInput(new PointerFrame(true, true, false, screenPosition), KeyFrame.None));
        _pending.Enqueue(new FrameInput(new PointerFrame(false, false, true, screenPosition), KeyFrame.None));
    }

    /// <summary>A frame on which <paramref name="key"/> goes down, the pointer resting where it was last.</summary>
    public void PressKey(Key key) => _pending.Enqueue(new FrameInput(PointerFrame.Idle(_pending.Count > 0 ? LastQueuedPosition() : _lastPosition), KeyFrame.None.WithPress(key)));

    public void Enqueue(in PointerFrame frame) => _pending.Enqueue(new FrameInput(frame, KeyFrame.None));

    public void Enqueue(in FrameInput frame) => _pending.Enqueue(frame);

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            var input = _pending.Count > 0 ? _pending.Dequeue() : FrameInput.Idle(_lastPosition);
            _lastPosition = input.Pointer.Position;
            _realtime += FixedDeltaTime;
            Loop.RunFrame(FixedDeltaTime, _realtime, input);
            FramesRun++;
        }
    }

    public void RunFor(float seconds) => Step(Math.Max(1, (int)MathF.Ceiling(seconds / FixedDeltaTime - 1e-4f)));

    /// <summary>Steps until <paramref name="condition"/> holds (checked after each frame); false if the time ran out.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds)
    {
        int maxFrames = (int)MathF.Ceiling(maxSeconds / FixedDeltaTime);
        for (int i = 0; i < maxFrames; i++)
        {
            Step();
            if (condition())
                return true;
        }
        return false;
    }

    private Vector2 LastQueuedPosition()
    {
        var last = _lastPosition;
        foreach (var frame in _pending)
            last = frame.Pointer.Position;
        return last;
    }
}
