using System.Numerics;

namespace Shunt.Authoring;

internal enum Axis
{
    X,
    Y,
    Z,
}

/// <summary>
/// One building block of a model, in its own frame. Shapes that lie in a plane or turn about an
/// axis name it; their 2D coordinates (a, b) and the coordinate t along the axis map to
/// (a, t, b) for Y, (a, b, t) for Z and (t, b, a) for X, so a roof mark's outline is drawn as
/// seen from above with b pointing forward, and a wheel's as seen from the side.
/// </summary>
internal abstract record Shape
{
    public abstract ShapeMesh Build();

    public static Vector3 Place(Axis axis, float a, float b, float t) => axis switch
    {
        Axis.X => new Vector3(t, b, a),
        Axis.Y => new Vector3(a, t, b),
        _ => new Vector3(a, b, t),
    };

    public static Vector3 Direction(Axis axis) => Place(axis, 0, 0, 1);

    /// <summary>The in-plane coordinates of a point, the inverse of <see cref="Place"/> without t.</summary>
    public static Vector2 InPlane(Axis axis, Vector3 p) => axis switch
    {
        Axis.X => new Vector2(p.Z, p.Y),
        Axis.Y => new Vector2(p.X, p.Z),
        _ => new Vector2(p.X, p.Y),
    };
}
