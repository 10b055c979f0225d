using System.Numerics;

namespace Shunt.Authoring;

/// <summary>Everything models.json describes: the models and the pictures they are painted with.</summary>
internal sealed record ModelBank(IReadOnlyList<ModelRecipe> Models, IReadOnlyList<TextureRecipe> Textures);

/// <summary>
/// One model file: its material slots in submesh order (slot i is drawn with a renderer's
/// material i) and the parts it is built from.
/// </summary>
internal sealed record ModelRecipe(string Name, IReadOnlyList<string> Slots, IReadOnlyList<PartRecipe> Parts);

/// <summary>
/// One shape placed in a model: turned by <c>Rotation</c> (Euler degrees, Z then X then Y),
/// moved to <c>Position</c>, repeated <c>RepeatCount</c> times <c>RepeatStep</c> apart, and
/// copied mirrored across x = 0 and z = 0 when asked. <c>Where</c> names it in messages.
/// </summary>
internal sealed record PartRecipe(
    string Where,
    Shape Shape,
    int Slot,
    int SecondSlot,
    Vector3 Position,
    Vector3 Rotation,
    bool MirrorX,
    bool MirrorZ,
    int RepeatCount,
    Vector3 RepeatStep,
    UvRecipe? Uv);

/// <summary>
/// Texture coordinates by projection along an axis in the shape's own frame: (a, b) in
/// [−Extent, Extent] map onto Rect (u0, v0, u1, v1); faces turned away from the axis by more
/// than 60° take the single point <c>Side</c> (a coin's rim).
/// </summary>
internal sealed record UvRecipe(Axis Axis, float Extent, Vector4 Rect, Vector2 Side);

/// <summary>A picture made by the tool, written as NAME.png beside the models.</summary>
internal sealed record TextureRecipe(string Name, int Size, CoinColours Colours);

internal sealed record CoinColours(Rgba8 Rim, Rgba8 Face, Rgba8 Light, Rgba8 Shade);

internal readonly record struct Rgba8(byte R, byte G, byte B, byte A);
