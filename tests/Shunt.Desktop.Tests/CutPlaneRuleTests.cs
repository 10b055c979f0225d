/*
 * Checks CutPlanes.IsCut against one plane, with points inside and outside its radius and on both
 * sides of it.
 */
using System.Numerics;


namespace Shunt.Desktop.Tests;

public class CutPlaneRuleTests
{
    // One plane through (0, 0, 2) facing +Z with radius 3.5, as a level publishes it.
    private static readonly Vector4[] Positions = { new(0, 0, 2, 12.25f) };
    /// <summary>
    /// The last number is the offset: at z = 3 the plane gives 3 - 2 = 1, the hidden side. The
    /// radius is stored squared, 3.5 * 3.5 = 12.25, so (3, 0, 2.5) at 9.25 is inside and (4, 0,
    /// 2.5) at 16.25 is outside.
    /// </summary>
    private static readonly Vector4[] Planes = { new(0, 0, 1, -2) };

    [Theory]
    [InlineData(0, 1, 3, true)]
    [InlineData(0, 1, 1.5f, false)]
    [InlineData(0, 0, 6, false)]
    [InlineData(3, 0, 2.5f, true)]
    [InlineData(4, 0, 2.5f, false)]
    public void A_particle_is_hidden_within_the_radius_on_the_side_the_normal_points_to(float x, float y, float z, bool hidden)
    {
        Assert.Equal(hidden, CutPlanes.IsCut(new Vector3(x, y, z), 1, Positions, Planes));
        // With a count of 0 the plane in the arrays must be ignored, so the same point is never
        // hidden.
        Assert.False(CutPlanes.IsCut(new Vector3(x, y, z), 0, Positions, Planes));
    }
}
