namespace Shunt.Engine;

/// <summary>What the game asks of the host that runs its world; the host reads it after each frame.</summary>
public interface IHostRequests
{
    /// <summary>Frames a second the game wants, or -1 for the host's own pace.</summary>
    int TargetFrameRate { get; }

    /// <summary>Whether the system pointer should show.</summary>
    bool CursorVisible { get; }
}

/// <summary>The game's side of <see cref="IHostRequests"/>: written by the game, owned by its world.</summary>
public sealed class HostRequests : IHostRequests
{
    public int TargetFrameRate { get; set; } = -1;

    public bool CursorVisible { get; set; } = true;
}
