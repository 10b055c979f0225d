using System.Numerics;
using Shunt.Engine.Persistence;
using Shunt.Engine.Services;

namespace Shunt.Engine;

/// <summary>A system the frame loop ticks after the scene step (tweens, animation players).</summary>
public interface IFrameSystem
{
    void Tick(float deltaTime);
}

/// <summary>The primary pointer as the host saw it this frame, in screen pixels (origin bottom-left).</summary>
public readonly record struct PointerFrame(bool Pressed, bool Held, bool Released, Vector2 Position, int TouchCount = 0)
{
    public static PointerFrame Idle(Vector2 position) => new(false, false, false, position);
}

/// <summary>
/// One frame, in the order every host runs it: input, clock, scene step, then the late systems
/// (tweens, then animation, in registration order), then rendering if the host draws.
/// </summary>
public sealed class FrameLoop
{
    private readonly List<IFrameSystem> _lateSystems = new();
    private static readonly List<Func<IFrameSystem>> s_defaultSystems = new();

    public FrameLoop(World world)
    {
        World = world;
        for (int i = 0; i < s_defaultSystems.Count; i++)
            _lateSystems.Add(s_defaultSystems[i]());
    }

    public World World { get; }

    /// <summary>Called last in each frame; the desktop host draws here, a headless run leaves it empty.</summary>
    public Action? Render { get; set; }

    /// <summary>
    /// Engine subsystems announce themselves here once (tweens before animation), so every new loop
    /// ticks them in the same order without the host naming them.
    /// </summary>
    public static void RegisterDefaultSystem(Func<IFrameSystem> factory)
    {
        if (!s_defaultSystems.Contains(factory))
            s_defaultSystems.Add(factory);
    }

    public void AddLateSystem(IFrameSystem system) => _lateSystems.Add(system);

    public void RunFrame(float rawDeltaSeconds, double realtime, in PointerFrame pointer)
    {
        Pointer.SetFrame(pointer.Pressed, pointer.Held, pointer.Released, pointer.Position, pointer.TouchCount);
        Time.BeginFrame(rawDeltaSeconds, realtime);
        var previous = World.Current;
        World.Current = World;
        try
        {
            World.Step();
            float dt = Time.DeltaTime;
            for (int i = 0; i < _lateSystems.Count; i++)
                _lateSystems[i].Tick(dt);
            Render?.Invoke();
        }
        finally
        {
            World.Current = previous;
        }
    }
}

/// <summary>
/// Steps a world with a fixed delta time and scripted pointer input, for tests, tools and bots.
/// A tap is a press on one frame and a release on the next, as a quick click would be.
/// </summary>
public sealed class HeadlessRunner
{
    private readonly Queue<PointerFrame> _pending = new();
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
        _pending.Enqueue(new PointerFrame(true, true, false, screenPosition));
        _pending.Enqueue(new PointerFrame(false, false, true, screenPosition));
    }

    public void Enqueue(in PointerFrame frame) => _pending.Enqueue(frame);

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            var input = _pending.Count > 0 ? _pending.Dequeue() : PointerFrame.Idle(_lastPosition);
            _lastPosition = input.Position;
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
}

/// <summary>
/// Puts the engine's class-level state back to a fresh start between test cases. Subsystems with
/// static state register their own reset once.
/// </summary>
public static class EngineState
{
    private static readonly List<Action> s_resets = new();

    public static void RegisterReset(Action reset)
    {
        if (!s_resets.Contains(reset))
            s_resets.Add(reset);
    }

    public static void ResetForTests()
    {
        World.Current = new World();
        Time.Reset();
        Pointer.Reset();
        Screen.SetSize(720, 1280);
        RandomSource.SeedShared(1);
        Preferences.ResetForTests();
        Analytics.ResetForTests();
        Ads.ResetForTests();
        Haptics.ResetForTests();
        Browser.ResetForTests();
        for (int i = 0; i < s_resets.Count; i++)
            s_resets[i]();
    }
}
