using System.Numerics;
using Shunt.Engine;

namespace Shunt.Authoring;

internal readonly record struct Corner(Vector3 Position, Vector3 Normal, Vector2 Uv);

internal readonly record struct Face(Corner A, Corner B, Corner C);

/// <summary>A model put together: per slot, its triangles in the engine's frame, fronts settled.</summary>
internal sealed record BuiltModel(string Name, IReadOnlyList<string> Slots, IReadOnlyList<IReadOnlyList<Face>> Faces, bool HasUvs)
{
    public int TriangleCount
    {
        get
        {
            int n = 0;
            foreach (var slot in Faces)
            {
                n += slot.Count;
            }
            return n;
        }
    }
}

/// <summary>
/// Builds each part's shape, places its copies and sorts the triangles into slots. A triangle's
/// front is the side its corner normals lean to: the corners are put in the order whose
/// (b − a) × (c − a) points that way, the engine's convention. Triangles too small to see are
/// dropped (the pole of a turned profile); one standing edge-on to its own normals is a broken
/// shape and stops the build.
/// </summary>
internal static class ModelBuilder
{
    /// <summary>Twice the smallest triangle area kept, in square units.</summary>
    private const float MinDoubleArea = 2e-6f;

    public static BuiltModel Build(ModelRecipe recipe)
    {
        var faces = new List<Face>[recipe.Slots.Count];
        for (int i = 0; i < faces.Length; i++)
        {
            faces[i] = new List<Face>();
        }
        bool hasUvs = false;
        foreach (var part in recipe.Parts)
        {
            hasUvs |= part.Uv is not null;
            var mesh = part.Shape.Build();
            var uvs = part.Uv is { } uv ? Project(mesh, uv) : null;
            var rotation = Rotations.FromEuler(part.Rotation);
            for (int copy = 0; copy < part.RepeatCount; copy++)
            {
                var offset = part.Position + part.RepeatStep * copy;
                foreach (var mirror in Mirrors(part))
                {
                    Place(faces, part, mesh, uvs, rotation, offset, mirror);
                }
            }
        }
        for (int i = 0; i < faces.Length; i++)
        {
            if (faces[i].Count == 0)
            {
                throw new InvalidDataException($"model '{recipe.Name}': slot '{recipe.Slots[i]}' has no triangles (no part uses it)");
            }
        }
        return new BuiltModel(recipe.Name, recipe.Slots, faces, hasUvs);
    }

    private static IEnumerable<Vector3> Mirrors(PartRecipe part)
    {
        yield return Vector3.One;
        if (part.MirrorX)
        {
            yield return new Vector3(-1, 1, 1);
        }
        if (part.MirrorZ)
        {
            yield return new Vector3(1, 1, -1);
        }
        if (part.MirrorX && part.MirrorZ)
        {
            yield return new Vector3(-1, 1, -1);
        }
    }

    private static void Place(List<Face>[] faces, PartRecipe part, ShapeMesh mesh, Vector2[]? uvs, Quaternion rotation, Vector3 offset, Vector3 mirror)
    {
        var corners = new Corner[mesh.Positions.Count];
        for (int i = 0; i < corners.Length; i++)
        {
            var p = (Vector3.Transform(mesh.Positions[i], rotation) + offset) * mirror;
            var n = Vector3.Normalize(Vector3.Transform(mesh.Normals[i], rotation) * mirror);
            corners[i] = new Corner(p, n, uvs?[i] ?? Vector2.Zero);
        }
        foreach (var (ia, ib, ic, sub) in mesh.Triangles)
        {
            Corner a = corners[ia], b = corners[ib], c = corners[ic];
            var geometric = Vector3.Cross(b.Position - a.Position, c.Position - a.Position);
            float doubleArea = geometric.Length();
            if (doubleArea < MinDoubleArea)
            {
                continue;
            }
            var lean = a.Normal + b.Normal + c.Normal;
            float agreement = Vector3.Dot(geometric / doubleArea, lean.LengthSquared() > 0 ? Vector3.Normalize(lean) : lean);
            if (MathF.Abs(agreement) < 0.2f)
            {
                throw new InvalidDataException(
                    $"{part.Where}: a triangle at {a.Position} stands edge-on to its normals, so which side faces out is unclear");
            }
            int slot = sub == 0 ? part.Slot : part.SecondSlot;
            faces[slot].Add(agreement > 0 ? new Face(a, b, c) : new Face(a, c, b));
        }
    }

    private static Vector2[] Project(ShapeMesh mesh, UvRecipe uv)
    {
        var axis = Shape.Direction(uv.Axis);
        var result = new Vector2[mesh.Positions.Count];
        for (int i = 0; i < result.Length; i++)
        {
            if (MathF.Abs(Vector3.Dot(mesh.Normals[i], axis)) < 0.5f)
            {
                result[i] = uv.Side;
                continue;
            }
            var ab = Shape.InPlane(uv.Axis, mesh.Positions[i]) / (2 * uv.Extent) + new Vector2(0.5f);
            result[i] = new Vector2(
                uv.Rect.X + ab.X * (uv.Rect.Z - uv.Rect.X),
                uv.Rect.Y + ab.Y * (uv.Rect.W - uv.Rect.Y));
        }
        return result;
    }
}
