namespace Shunt.Engine;

/// <summary>
/// Installs the engine's late frame systems when the engine loads, in the one order every frame
/// runs them: tweens, then animation players, then the sound clock. Each install chains the one
/// before it, so this single entry point keeps the order.
/// </summary>
internal static class EngineModule
{
#pragma warning disable CA2255 // The engine is the game's own library: registering at load keeps hosts from forgetting it.
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void InstallOnLoad() => AudioDevice.Install();
#pragma warning restore CA2255
}
