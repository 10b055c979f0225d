using System.Numerics;

namespace Shunt.Engine;

/// <summary>The part of a transform a curve drives: local position, local Euler angles (degrees) or local scale.</summary>
public enum AnimatedProperty
{
    Position,
    Rotation,
    Scale,
}
