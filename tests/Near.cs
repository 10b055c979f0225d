using System.Numerics;
using Xunit;

namespace Shunt;

/// <summary>
/// Closeness of vectors and rotations, the one helper every test project asserts it with (linked
/// from tests/ into each). Vectors compare by distance; a rotation and its negation are the same
/// rotation.
/// </summary>
internal static class Near
{
    public static void Equal(Vector2 expected, Vector2 actual, float tolerance = 1e-4f, string? what = null) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, Message(what, expected, actual));

    public static void Equal(Vector3 expected, Vector3 actual, float tolerance = 1e-4f, string? what = null) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, Message(what, expected, actual));

    /// <param name="tolerance">How far |expected · actual| may fall short of 1.</param>
    public static void Equal(Quaternion expected, Quaternion actual, float tolerance = 1e-5f, string? what = null) =>
        Assert.True(1f - MathF.Abs(Quaternion.Dot(expected, actual)) <= tolerance, Message(what, expected, actual));

    private static string Message<T>(string? what, T expected, T actual) =>
        what is null ? $"expected {expected}, found {actual}" : $"{what}: expected {expected}, found {actual}";
}
