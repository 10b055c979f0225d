using Shunt.Engine;

namespace Shunt.Desktop;

/// <summary>
/// The run without a window, for tests, tools and bots: the same frame loop on a virtual screen,
/// as fast as it goes, each frame one fixed step of game time; drawing is skipped and nothing else.
/// </summary>
internal static class HeadlessHost
{
    public static void Run(HostSession session)
    {
        while (!session.Done)
        {
            var input = session.InputFor(FrameInput.Idle(Pointer.Position));
            // Real time follows game time, so a headless run repeats exactly.
            session.RunFrame(session.FixedFrameTime, session.Elapsed + session.FixedFrameTime, input);
        }
    }
}
