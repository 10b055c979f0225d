namespace Shunt.Engine;

/// <summary>
/// One world's input: the frame the host handed its frame loop, and nothing else writes it.
/// <see cref="Pointer"/> and <see cref="Keyboard"/> read the slot of the current world, which
/// the world names as it becomes current.
/// </summary>
public sealed class InputSlot
{
    /// <summary>The current world's slot.</summary>
    internal static InputSlot s_current = new();

    /// <summary>What the player did before this frame.</summary>
    public FrameInput Frame { get; internal set; } = FrameInput.Idle(default);
}
