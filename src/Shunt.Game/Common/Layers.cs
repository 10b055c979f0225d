/*
 * Numbers two physics layers and derives their single-bit masks and union.
 */
namespace Shunt.Game;

/// <summary>Physics layers of the track pieces.</summary>
public static class Layers
{
    public const int Interact = 30;
    public const int Seeker = 31;
    public const int InteractMask = 1 << Interact;
    /// <summary>
    /// Bit 31 is the int's sign, so this mask is negative: test overlaps with != 0, not &gt; 0.
    /// </summary>
    public const int SeekerMask = 1 << Seeker;
    public const int CheckOverlapMask = InteractMask | SeekerMask;
}
