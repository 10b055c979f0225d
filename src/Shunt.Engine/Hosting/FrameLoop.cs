namespace Shunt.Engine;

/// <summary>
/// One frame of the game, the same for every host. <see cref="RunFrame"/> names the order; the
/// host draws after it returns, and the loop never calls back into the host.
/// </summary>
public sealed class FrameLoop
{
    public FrameLoop(World world) => World = world;

    /// <summary>The world this loop steps; it is current while a frame runs, so what the frame creates lands in it.</summary>
    public World World { get; }

    /// <summary>
    /// Input, clock, scene step, tweens, animation players, sound. Tweens run after the components
    /// that start them, animation after tweens so a clip's pose wins on a shared transform, and the
    /// sound clock last so it hears what the tween callbacks and animation events started.
    /// </summary>
    public void RunFrame(float rawDeltaSeconds, double realtime, in FrameInput input)
    {
        World.Input.Frame = input;
        Time.BeginFrame(rawDeltaSeconds, realtime);
        var previous = World.Current;
        World.Current = World;
        try
        {
            World.Step();
            Tweens.Update(Time.DeltaTime);
            AnimationPlayers.Update(Time.DeltaTime);
            // Sound runs in real time: a slowed game clock must not stretch the music.
            AudioDevice.Backend.Update(Time.UnscaledDeltaTime);
        }
        finally
        {
            World.Current = previous;
        }
    }
}
