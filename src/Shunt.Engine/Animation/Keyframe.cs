using System.Numerics;

namespace Shunt.Engine;

/// <summary>One keyframe of a curve: the value at a time in seconds from the clip's start.</summary>
public readonly record struct Keyframe(float Time, Vector3 Value);
