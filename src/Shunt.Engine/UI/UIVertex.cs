using System.Numerics;

namespace Shunt.Engine;

/// <summary>
/// A corner of an image's triangles: a point of the element's local rectangle space (canvas
/// units, pivot at the origin) and where it samples the texture (u right, v down, in the sprite's
/// <see cref="Sprite.UvMin"/> … <see cref="Sprite.UvMax"/>; 0 … 1 for an image without a sprite).
/// </summary>
public readonly record struct UIVertex(Vector2 Position, Vector2 Uv);
