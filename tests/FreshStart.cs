using Shunt.Engine;

namespace Shunt;

/// <summary>
/// Base of every test class that touches engine or game state (linked from tests/ into each test
/// project). xunit builds one instance per case, so each case starts from a fresh world, the
/// engine's clock, input, tweens and process-wide services as at start-up, and no class-level game
/// state left over; disposing puts the process back the same way for whatever runs next. The one
/// place tests reset: the game, the tools and the benchmarks start a world of their own instead.
/// </summary>
public abstract class FreshStart : IDisposable
{
    protected FreshStart() => StartFresh();

    public void Dispose()
    {
        try
        {
            Cleanup();
        }
        finally
        {
            StartFresh();
        }
        GC.SuppressFinalize(this);
    }

    /// <summary>What a case leaves behind besides engine state (temporary folders): removed before the reset.</summary>
    protected virtual void Cleanup()
    {
    }

    /// <summary>A fresh start inside one case, for a case that runs several independent plays in a row.</summary>
    protected static void StartFresh() => EngineState.ResetForTests();
}
