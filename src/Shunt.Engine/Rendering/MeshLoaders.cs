/*
 * Turns the text of a model file into a Mesh. Load picks the parser by file extension, Obj.Parse
 * reads the lines and merges face corners into vertices, and ToEngine converts the finished lists
 * to the engine's frame and builds the mesh. Parsing is a single pass, so a face can refer only to
 * data on lines above it. The local functions of Parse share that call's lists and flags, and
 * nothing is kept between calls. Malformed input ends in an AssetLoadException that names the file
 * and, for a bad line, its number.
 */
using System.Globalization;
using System.Numerics;

namespace Shunt.Engine;

/// <summary>
/// Model files to meshes. OBJ is right-handed with counter-clockwise fronts; the engine is
/// left-handed with clockwise fronts, so X is mirrored and every triangle's winding is reversed
/// here, once, and the asset's +Z forward stays +Z forward. Texture coordinates keep OBJ's origin
/// at the bottom-left of the picture.
/// </summary>
internal static class MeshLoaders
{
    public static Mesh Load(string fullPath, string resourcePath)
    {
        // Error messages show the path relative to the resource root, with forward slashes; the
        // mesh itself is named by resourcePath.
        string file = Path.GetRelativePath(Resources.Root, fullPath).Replace('\\', '/');
        return Path.GetExtension(fullPath).ToLowerInvariant() switch
        {
            ".obj" => Obj.Parse(AssetFile.ReadText(fullPath, file), file, resourcePath),
            var ext => throw new AssetLoadException(file, "", $"'{ext}' is not a model format (expected .obj)"),
        };
    }

    /// <summary>Mirrors X and reverses the winding: right-handed, counter-clockwise to the engine's frame.</summary>
    private static Mesh ToEngine(string name, List<Vector3> positions, List<Vector3> normals, List<Vector2> uvs, List<List<int>> submeshes)
    {
        var p = new Vector3[positions.Count];
        for (int i = 0; i < p.Length; i++)
            p[i] = new Vector3(-positions[i].X, positions[i].Y, positions[i].Z);
        // An empty list stays empty here, which makes the Mesh constructor compute smooth normals
        // from the triangles already reversed below.
        var n = new Vector3[normals.Count];
        for (int i = 0; i < n.Length; i++)
            n[i] = new Vector3(-normals[i].X, normals[i].Y, normals[i].Z);
        var subs = new int[submeshes.Count][];
        for (int s = 0; s < subs.Length; s++)
        {
            var src = submeshes[s];
            var dst = new int[src.Count];
            for (int i = 0; i + 2 < src.Count; i += 3)
            {
                // Mirroring X alone would turn the faces inside out. Corners (0,0,0), (1,0,0),
                // (0,1,0) have the normal +Z; mirrored, the second becomes (-1,0,0) and the cross
                // product gives -Z. Swapping the last two corners brings back +Z, in agreement
                // with the mirrored normals.
                dst[i] = src[i];
                dst[i + 1] = src[i + 2];
                dst[i + 2] = src[i + 1];
            }
            subs[s] = dst;
        }
        return new Mesh(name, p, n, [.. uvs], subs);
    }

    /// <summary>
    /// Wavefront OBJ: <c>v</c>, <c>vt</c>, <c>vn</c> and <c>f</c> (polygons become triangle fans;
    /// indices 1-based or negative from the end). Each <c>usemtl</c> name is one submesh, in the
    /// order first used; <c>o</c>, <c>g</c>, <c>s</c> and <c>mtllib</c> are accepted and ignored.
    /// </summary>
    internal static class Obj
    {
        public static Mesh Parse(string text, string file, string name)
        {
            // These three hold the file's own numbering. The next three run in parallel, one entry
            // per finished vertex, and the submesh indices point into those.
            var v = new List<Vector3>();
            var vt = new List<Vector2>();
            var vn = new List<Vector3>();
            var positions = new List<Vector3>();
            var normals = new List<Vector3>();
            var uvs = new List<Vector2>();
            var submeshes = new List<List<int>>();
            // Names are compared case-sensitively. A name that comes back later continues its
            // earlier submesh, so material slots follow first use.
            var submeshByMaterial = new Dictionary<string, int>(StringComparer.Ordinal);
            var corners = new Dictionary<(int, int, int), int>();
            List<int>? current = null;
            bool anyNormal = false, anyWithoutNormal = false;

            foreach (var line in CommentedLines.Read(text))
            {
                var parts = line.Words;
                string place = $"line {line.Number}";
                switch (parts[0])
                {
                    case "v":
                        v.Add(new Vector3(Number(parts, 1, place), Number(parts, 2, place), Number(parts, 3, place)));
                        break;
                    case "vt":
                        // The second coordinate is optional and defaults to 0; any further one is
                        // ignored.
                        vt.Add(new Vector2(Number(parts, 1, place), parts.Length > 2 ? Number(parts, 2, place) : 0f));
                        break;
                    case "vn":
                        vn.Add(new Vector3(Number(parts, 1, place), Number(parts, 2, place), Number(parts, 3, place)));
                        break;
                    case "usemtl":
                        {
                            string material = parts.Length > 1 ? string.Join(' ', parts, 1, parts.Length - 1) : "";
                            current = Submesh(material);
                            break;
                        }
                    case "f":
                        {
                            if (parts.Length < 4)
                                throw new AssetLoadException(file, place, $"a face needs at least 3 corners, found {parts.Length - 1}");
                            // Faces before any usemtl go to the submesh of the empty name, which a
                            // usemtl without a name also selects.
                            current ??= Submesh("");
                            Span<int> face = parts.Length - 1 <= 16 ? stackalloc int[parts.Length - 1] : new int[parts.Length - 1];
                            for (int k = 1; k < parts.Length; k++)
                                face[k - 1] = Corner(parts[k], place);
                            // Corners 0 1 2 3 give triangles 0 1 2 and 0 2 3, so n corners make n
                            // - 2 triangles with the polygon's winding.
                            for (int k = 1; k + 1 < face.Length; k++)
                            {
                                current.Add(face[0]);
                                current.Add(face[k]);
                                current.Add(face[k + 1]);
                            }
                            break;
                        }
                    case "o" or "g" or "s" or "mtllib":
                        break;
                    default:
                        throw new AssetLoadException(file, place, $"'{parts[0]}' is not supported (expected v, vt, vn, f, usemtl, o, g, s or mtllib)");
                }
            }
            if (submeshes.Count == 0)
                throw new AssetLoadException(file, "", "the file holds no face");
            // Corners without a normal would get a made-up one; smooth normals for the whole model are better.
            if (anyWithoutNormal || !anyNormal)
                normals.Clear();
            return ToEngine(name, positions, normals, uvs, submeshes);

            List<int> Submesh(string material)
            {
                if (!submeshByMaterial.TryGetValue(material, out int index))
                {
                    index = submeshes.Count;
                    submeshes.Add(new List<int>());
                    submeshByMaterial.Add(material, index);
                }
                return submeshes[index];
            }

            int Corner(string token, string place)
            {
                var f = token.Split('/');
                if (f.Length > 3 || f[0].Length == 0)
                    throw new AssetLoadException(file, place, $"'{token}' is not a face corner (expected v, v/vt, v//vn or v/vt/vn)");
                int pi = Resolve(f[0], v.Count, "vertex", token, place);
                // An absent or empty field, as in "7//3", becomes -1, which no resolved index can
                // be.
                int ti = f.Length > 1 && f[1].Length > 0 ? Resolve(f[1], vt.Count, "texture coordinate", token, place) : -1;
                int ni = f.Length > 2 && f[2].Length > 0 ? Resolve(f[2], vn.Count, "normal", token, place) : -1;
                if (ni >= 0)
                    anyNormal = true;
                else
                    anyWithoutNormal = true;
                // Corners share a vertex only when position, texture coordinate and normal all
                // match. A cube with flat normals thus gets 24 vertices from its 8 positions.
                if (corners.TryGetValue((pi, ti, ni), out int existing))
                    return existing;
                int index = positions.Count;
                positions.Add(v[pi]);
                uvs.Add(ti >= 0 ? vt[ti] : Vector2.Zero);
                // The up vector only keeps the lists the same length: such a corner has set
                // anyWithoutNormal, so the normals are cleared before the mesh is built.
                normals.Add(ni >= 0 ? vn[ni] : Vector3.UnitY);
                corners.Add((pi, ti, ni), index);
                return index;
            }

            int Resolve(string s, int count, string what, string token, string place)
            {
                if (!int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i) || i == 0)
                    throw new AssetLoadException(file, place, $"'{token}': '{s}' is not a {what} number");
                // With 8 entries so far, 1 gives 0, -1 gives 7 and -8 gives 0, while 9 and -9 fall
                // outside and are rejected below.
                int resolved = i > 0 ? i - 1 : count + i;
                if (resolved < 0 || resolved >= count)
                    throw new AssetLoadException(file, place, $"'{token}': {what} {i} does not exist ({count} defined so far)");
                return resolved;
            }

            float Number(string[] parts, int index, string place)
            {
                // The index doubles as the count needed, since word 0 is the keyword: "v 1 2"
                // fails at index 3 with 2 found.
                if (index >= parts.Length)
                    throw new AssetLoadException(file, place, $"'{parts[0]}' needs {index} numbers, found {parts.Length - 1}");
                // The invariant culture keeps the point as decimal separator on every machine. The
                // finite check also rejects NaN and values too large for a float, such as 1e99,
                // which parse as infinity.
                if (!float.TryParse(parts[index], NumberStyles.Float, CultureInfo.InvariantCulture, out float f) || !float.IsFinite(f))
                    throw new AssetLoadException(file, place, $"'{parts[index]}' is not a number");
                return f;
            }
        }
    }
}
