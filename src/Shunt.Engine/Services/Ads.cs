namespace Shunt.Engine;

/// <summary>
/// The desktop has no ad network; what remains is the "initialised" notification, which the host
/// raises once at start-up so the game's handler runs as it would on a device.
/// </summary>
public static class Ads
{
    private static bool s_initialised;

    public static event Action? OnInitialised;

    public static bool IsInitialised => s_initialised;

    /// <summary>Marks the service ready and notifies the listeners; later calls do nothing.</summary>
    public static void NotifyInitialised()
    {
        if (s_initialised)
        {
            return;
        }
        s_initialised = true;
        OnInitialised?.Invoke();
    }

    /// <summary>Forgets the listeners and the initialised state.</summary>
    public static void ResetForTests()
    {
        s_initialised = false;
        OnInitialised = null;
    }
}
