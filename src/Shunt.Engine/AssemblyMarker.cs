/*
 * Declares one internal static type that carries no state or behaviour.
 */
namespace Shunt.Engine;

internal static class AssemblyMarker { }
