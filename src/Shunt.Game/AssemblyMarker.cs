/*
 * Declares a single empty static type, which typeof can name to reach this assembly.
 */
namespace Shunt.Game;

internal static class AssemblyMarker { }
