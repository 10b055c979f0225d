using System.Numerics;

namespace Shunt.Engine;

/// <summary>
/// A point in a clip at which the player calls the method <see cref="Function"/> (no parameters,
/// returning nothing) on every component of the player's object that has one.
/// </summary>
public readonly record struct AnimationEvent(float Time, string Function);
