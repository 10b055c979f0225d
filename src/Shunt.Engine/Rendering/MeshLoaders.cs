using System.Buffers.Binary;
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Shunt.Engine;

/// <summary>
/// Model files to meshes. Both glTF and OBJ are right-handed with counter-clockwise fronts; the
/// engine is left-handed with clockwise fronts, so X is mirrored and every triangle's winding is
/// reversed here, once, and the asset's +Z forward stays +Z forward. Texture coordinates come out
/// with the origin at the bottom-left of the picture (glTF's V is flipped, OBJ's kept).
/// </summary>
internal static class MeshLoaders
{
    public static Mesh Load(string fullPath, string resourcePath)
    {
        string file = Path.GetRelativePath(Resources.Root, fullPath).Replace('\\', '/');
        return Path.GetExtension(fullPath).ToLowerInvariant() switch
        {
            ".gltf" => Gltf.Parse(File.ReadAllBytes(fullPath), binary: false, Path.GetDirectoryName(fullPath)!, file, resourcePath),
            ".glb" => Gltf.Parse(File.ReadAllBytes(fullPath), binary: true, Path.GetDirectoryName(fullPath)!, file, resourcePath),
            ".obj" => Obj.Parse(File.ReadAllText(fullPath), file, resourcePath),
            var ext => throw new AssetLoadException(file, "", $"'{ext}' is not a model format (expected .gltf, .glb or .obj)"),
        };
    }

    /// <summary>Mirrors X and reverses the winding: right-handed, counter-clockwise to the engine's frame.</summary>
    private static Mesh ToEngine(string name, List<Vector3> positions, List<Vector3> normals, List<Vector2> uvs, List<List<int>> submeshes)
    {
        var p = new Vector3[positions.Count];
        for (int i = 0; i < p.Length; i++)
            p[i] = new Vector3(-positions[i].X, positions[i].Y, positions[i].Z);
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
                dst[i] = src[i];
                dst[i + 1] = src[i + 2];
                dst[i + 2] = src[i + 1];
            }
            subs[s] = dst;
        }
        return new Mesh(name, p, n, [.. uvs], subs);
    }

    /// <summary>
    /// glTF 2.0: every mesh reached from the default scene's nodes (or every mesh, when the file
    /// has no scene) is flattened into one mesh, node transforms applied; each primitive becomes
    /// one submesh, in the order met. Materials, skins and animations in the file are ignored:
    /// materials are the engine's own assets, assigned on the renderer.
    /// </summary>
    internal static class Gltf
    {
        private const int FLOAT = 5126, UBYTE = 5121, USHORT = 5123, UINT = 5125, BYTE = 5120, SHORT = 5122;

        public static Mesh Parse(byte[] bytes, bool binary, string directory, string file, string name)
        {
            ReadOnlyMemory<byte> json = bytes;
            byte[]? bin = null;
            if (binary)
                (json, bin) = SplitGlb(bytes, file);
            JsonDocument doc;
            try
            {
                doc = JsonDocument.Parse(json);
            }
            catch (JsonException e)
            {
                throw new AssetLoadException(file, $"line {(e.LineNumber ?? 0) + 1}", "not valid glTF JSON");
            }
            using (doc)
                return new Reader(doc.RootElement, bin, directory, file).Read(name);
        }

        private static (ReadOnlyMemory<byte> Json, byte[]? Bin) SplitGlb(byte[] b, string file)
        {
            if (b.Length < 20 || BinaryPrimitives.ReadUInt32LittleEndian(b) != 0x46546C67)
                throw new AssetLoadException(file, "header", "not a binary glTF file (expected the magic \"glTF\")");
            uint version = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(4));
            if (version != 2)
                throw new AssetLoadException(file, "header", $"glTF version {version} is not supported (expected 2)");
            int offset = 12;
            ReadOnlyMemory<byte>? json = null;
            byte[]? bin = null;
            while (offset + 8 <= b.Length)
            {
                int length = (int)BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(offset));
                uint type = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(offset + 4));
                if (length < 0 || offset + 8 + length > b.Length)
                    throw new AssetLoadException(file, $"chunk at byte {offset}", $"its length {length} runs past the end of the file");
                if (type == 0x4E4F534A && json is null)
                    json = b.AsMemory(offset + 8, length);
                else if (type == 0x004E4942 && bin is null)
                    bin = b.AsSpan(offset + 8, length).ToArray();
                offset += 8 + length;
            }
            if (json is null)
                throw new AssetLoadException(file, "header", "the binary glTF file has no JSON chunk");
            return (json.Value, bin);
        }

        private sealed class Reader(JsonElement root, byte[]? glbBin, string directory, string file)
        {
            private readonly Dictionary<int, byte[]> _buffers = new();
            private readonly List<Vector3> _positions = new();
            private readonly List<Vector3> _normals = new();
            private readonly List<Vector2> _uvs = new();
            private readonly List<List<int>> _submeshes = new();
            private bool _anyMissingNormals;

            public Mesh Read(string name)
            {
                if (root.ValueKind != JsonValueKind.Object)
                    throw Error("", "expected a glTF object at the top");
                if (!root.TryGetProperty("asset", out var asset) || !asset.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.String)
                    throw Error("asset", "expected \"asset\": {\"version\": \"2.0\"}");
                if (!version.GetString()!.StartsWith("2.", StringComparison.Ordinal))
                    throw Error("asset.version", $"glTF version {version.GetString()} is not supported (expected 2.0)");

                var meshes = Array(root, "meshes");
                if (meshes.Count == 0)
                    throw Error("meshes", "the file holds no mesh");
                var scenes = Array(root, "scenes");
                if (scenes.Count > 0)
                {
                    int sceneIndex = root.TryGetProperty("scene", out var s) ? Index(s, "scene", scenes.Count) : 0;
                    var nodes = Array(root, "nodes");
                    foreach (var (n, i) in Indices(scenes[sceneIndex], "nodes", $"scenes[{sceneIndex}]"))
                        VisitNode(nodes, Index(n, $"scenes[{sceneIndex}].nodes[{i}]", nodes.Count), Matrix4x4.Identity, 0);
                }
                else
                {
                    for (int m = 0; m < meshes.Count; m++)
                        AddMesh(meshes[m], m, Matrix4x4.Identity);
                }
                if (_submeshes.Count == 0)
                    throw Error("scenes", "the scene reaches no mesh");
                // Smooth normals are computed in the engine's frame when any primitive lacked them.
                var normals = _anyMissingNormals ? new List<Vector3>() : _normals;
                return ToEngine(name, _positions, normals, _uvs, _submeshes);
            }

            private void VisitNode(List<JsonElement> nodes, int index, Matrix4x4 parent, int depth)
            {
                if (depth > 64)
                    throw Error($"nodes[{index}]", "the node hierarchy is deeper than 64 levels or loops back on itself");
                var node = nodes[index];
                var world = LocalMatrix(node, $"nodes[{index}]") * parent;
                if (node.TryGetProperty("mesh", out var meshIndex))
                {
                    var meshes = Array(root, "meshes");
                    int m = Index(meshIndex, $"nodes[{index}].mesh", meshes.Count);
                    AddMesh(meshes[m], m, world);
                }
                foreach (var (c, i) in Indices(node, "children", $"nodes[{index}]"))
                    VisitNode(nodes, Index(c, $"nodes[{index}].children[{i}]", nodes.Count), world, depth + 1);
            }

            private Matrix4x4 LocalMatrix(JsonElement node, string place)
            {
                if (node.TryGetProperty("matrix", out var m))
                {
                    var f = Floats(m, 16, place + ".matrix");
                    // Column-major with column vectors is, read in order, the row-vector matrix.
                    return new Matrix4x4(f[0], f[1], f[2], f[3], f[4], f[5], f[6], f[7], f[8], f[9], f[10], f[11], f[12], f[13], f[14], f[15]);
                }
                var t = node.TryGetProperty("translation", out var tv) ? Floats(tv, 3, place + ".translation") : [0f, 0f, 0f];
                var r = node.TryGetProperty("rotation", out var rv) ? Floats(rv, 4, place + ".rotation") : [0f, 0f, 0f, 1f];
                var s = node.TryGetProperty("scale", out var sv) ? Floats(sv, 3, place + ".scale") : [1f, 1f, 1f];
                return Matrix4x4.CreateScale(s[0], s[1], s[2])
                    * Matrix4x4.CreateFromQuaternion(Quaternion.Normalize(new Quaternion(r[0], r[1], r[2], r[3])))
                    * Matrix4x4.CreateTranslation(t[0], t[1], t[2]);
            }

            private void AddMesh(JsonElement mesh, int meshIndex, Matrix4x4 world)
            {
                Matrix4x4.Invert(world, out var inverse);
                var normalMatrix = Matrix4x4.Transpose(inverse);
                var primitives = Array(mesh, "primitives");
                if (primitives.Count == 0)
                    throw Error($"meshes[{meshIndex}].primitives", "expected at least one primitive");
                for (int p = 0; p < primitives.Count; p++)
                {
                    string place = $"meshes[{meshIndex}].primitives[{p}]";
                    var prim = primitives[p];
                    if (prim.TryGetProperty("mode", out var mode) && (mode.ValueKind != JsonValueKind.Number || mode.GetInt32() != 4))
                        throw Error(place + ".mode", $"only triangle lists (mode 4) are supported, found {MaterialLoader.Kind(mode)}");
                    if (!prim.TryGetProperty("attributes", out var attrs) || !attrs.TryGetProperty("POSITION", out var posIndex))
                        throw Error(place + ".attributes", "expected a POSITION attribute");
                    var positions = ReadVec3(posIndex, place + ".attributes.POSITION");
                    int baseVertex = _positions.Count;
                    foreach (var v in positions)
                        _positions.Add(Vector3.Transform(v, world));

                    if (attrs.TryGetProperty("NORMAL", out var normIndex))
                    {
                        var normals = ReadVec3(normIndex, place + ".attributes.NORMAL");
                        if (normals.Length != positions.Length)
                            throw Error(place + ".attributes.NORMAL", $"{normals.Length} normals for {positions.Length} positions");
                        foreach (var n in normals)
                        {
                            var wn = Vector3.TransformNormal(n, normalMatrix);
                            float len = wn.Length();
                            _normals.Add(len > 1e-12f ? wn / len : Vector3.UnitY);
                        }
                    }
                    else
                    {
                        _anyMissingNormals = true;
                        for (int i = 0; i < positions.Length; i++)
                            _normals.Add(Vector3.UnitY);
                    }

                    if (attrs.TryGetProperty("TEXCOORD_0", out var uvIndex))
                    {
                        var uvs = ReadVec2(uvIndex, place + ".attributes.TEXCOORD_0");
                        if (uvs.Length != positions.Length)
                            throw Error(place + ".attributes.TEXCOORD_0", $"{uvs.Length} texture coordinates for {positions.Length} positions");
                        foreach (var uv in uvs)
                            _uvs.Add(new Vector2(uv.X, 1f - uv.Y));
                    }
                    else
                    {
                        for (int i = 0; i < positions.Length; i++)
                            _uvs.Add(Vector2.Zero);
                    }

                    var indices = new List<int>();
                    if (prim.TryGetProperty("indices", out var idxIndex))
                    {
                        foreach (uint i in ReadIndices(idxIndex, place + ".indices"))
                        {
                            if (i >= positions.Length)
                                throw Error(place + ".indices", $"index {i} is outside the {positions.Length} vertices");
                            indices.Add(baseVertex + (int)i);
                        }
                    }
                    else
                    {
                        for (int i = 0; i < positions.Length; i++)
                            indices.Add(baseVertex + i);
                    }
                    if (indices.Count % 3 != 0)
                        throw Error(place + ".indices", $"{indices.Count} indices do not make whole triangles");
                    _submeshes.Add(indices);
                }
            }

            private Vector3[] ReadVec3(JsonElement accessorIndex, string place)
            {
                var (data, count, _) = ReadAccessor(accessorIndex, place, "VEC3", [FLOAT]);
                var result = new Vector3[count];
                for (int i = 0; i < count; i++)
                    result[i] = new Vector3((float)data[i * 3], (float)data[i * 3 + 1], (float)data[i * 3 + 2]);
                return result;
            }

            private Vector2[] ReadVec2(JsonElement accessorIndex, string place)
            {
                var (data, count, _) = ReadAccessor(accessorIndex, place, "VEC2", [FLOAT, UBYTE, USHORT]);
                var result = new Vector2[count];
                for (int i = 0; i < count; i++)
                    result[i] = new Vector2((float)data[i * 2], (float)data[i * 2 + 1]);
                return result;
            }

            private uint[] ReadIndices(JsonElement accessorIndex, string place)
            {
                var (data, count, _) = ReadAccessor(accessorIndex, place, "SCALAR", [UBYTE, USHORT, UINT], rawIntegers: true);
                var result = new uint[count];
                for (int i = 0; i < count; i++)
                    result[i] = (uint)data[i];
                return result;
            }

            /// <summary>The accessor's components as doubles (normalised integers scaled to 0…1 unless raw).</summary>
            private (double[] Data, int Count, int ComponentType) ReadAccessor(JsonElement indexElement, string place, string type, int[] allowed, bool rawIntegers = false)
            {
                var accessors = Array(root, "accessors");
                int index = Index(indexElement, place, accessors.Count);
                var acc = accessors[index];
                string where = $"accessors[{index}] (from {place})";
                if (acc.TryGetProperty("sparse", out _))
                    throw Error(where, "sparse accessors are not supported");
                string accType = acc.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString()! : "";
                if (accType != type)
                    throw Error(where + ".type", $"expected \"{type}\", found \"{accType}\"");
                int componentType = acc.TryGetProperty("componentType", out var ct) && ct.ValueKind == JsonValueKind.Number ? ct.GetInt32() : 0;
                if (System.Array.IndexOf(allowed, componentType) < 0)
                    throw Error(where + ".componentType", $"{componentType} is not allowed here (expected one of {string.Join(", ", allowed)})");
                int count = acc.TryGetProperty("count", out var c) && c.ValueKind == JsonValueKind.Number ? c.GetInt32() : -1;
                if (count < 0)
                    throw Error(where + ".count", "expected a count of zero or more");
                int components = type switch { "SCALAR" => 1, "VEC2" => 2, "VEC3" => 3, _ => 4 };
                int size = componentType switch { FLOAT or UINT => 4, USHORT or SHORT => 2, _ => 1 };
                bool normalized = acc.TryGetProperty("normalized", out var nz) && nz.ValueKind == JsonValueKind.True;
                var data = new double[count * components];
                if (!acc.TryGetProperty("bufferView", out var bvIndex))
                    return (data, count, componentType); // all zeros, as the format says

                var views = Array(root, "bufferViews");
                int vi = Index(bvIndex, where + ".bufferView", views.Count);
                var view = views[vi];
                string viewPlace = $"bufferViews[{vi}]";
                int bufferIndex = Index(Property(view, "buffer", viewPlace), viewPlace + ".buffer", Array(root, "buffers").Count);
                var buffer = Buffer(bufferIndex);
                int viewOffset = OptionalInt(view, "byteOffset", viewPlace);
                int viewLength = RequiredInt(view, "byteLength", viewPlace);
                int stride = OptionalInt(view, "byteStride", viewPlace);
                if (stride == 0)
                    stride = components * size;
                int accOffset = OptionalInt(acc, "byteOffset", where);
                if (viewOffset + viewLength > buffer.Length)
                    throw Error(viewPlace, $"bytes {viewOffset}…{viewOffset + viewLength} run past the end of buffer {bufferIndex} ({buffer.Length} bytes)");
                if (count > 0 && accOffset + (long)stride * (count - 1) + components * size > viewLength)
                    throw Error(where, $"{count} elements do not fit in {viewPlace} ({viewLength} bytes)");

                var span = buffer.AsSpan(viewOffset, viewLength);
                for (int e = 0; e < count; e++)
                {
                    int at = accOffset + e * stride;
                    for (int k = 0; k < components; k++)
                    {
                        var s = span[(at + k * size)..];
                        double v = componentType switch
                        {
                            FLOAT => BinaryPrimitives.ReadSingleLittleEndian(s),
                            UINT => BinaryPrimitives.ReadUInt32LittleEndian(s),
                            USHORT => BinaryPrimitives.ReadUInt16LittleEndian(s),
                            SHORT => BinaryPrimitives.ReadInt16LittleEndian(s),
                            UBYTE => s[0],
                            _ => (sbyte)s[0],
                        };
                        if (normalized && !rawIntegers)
                        {
                            v = componentType switch
                            {
                                UBYTE => v / 255.0,
                                USHORT => v / 65535.0,
                                BYTE => Math.Max(v / 127.0, -1.0),
                                SHORT => Math.Max(v / 32767.0, -1.0),
                                _ => v,
                            };
                        }
                        data[e * components + k] = v;
                    }
                }
                return (data, count, componentType);
            }

            private byte[] Buffer(int index)
            {
                if (_buffers.TryGetValue(index, out var cached))
                    return cached;
                var buffer = Array(root, "buffers")[index];
                string place = $"buffers[{index}]";
                int byteLength = RequiredInt(buffer, "byteLength", place);
                byte[] data;
                if (!buffer.TryGetProperty("uri", out var uriElement))
                {
                    data = index == 0 && glbBin is not null
                        ? glbBin
                        : throw Error(place, "a buffer without a uri needs the binary chunk of a .glb file");
                }
                else
                {
                    string uri = uriElement.GetString() ?? "";
                    if (uri.StartsWith("data:", StringComparison.Ordinal))
                    {
                        int comma = uri.IndexOf(',');
                        if (comma < 0 || !uri.AsSpan(0, comma).EndsWith(";base64", StringComparison.Ordinal))
                            throw Error(place + ".uri", "expected a base64 data URI (\"data:application/octet-stream;base64,…\")");
                        try
                        {
                            data = Convert.FromBase64String(uri[(comma + 1)..]);
                        }
                        catch (FormatException)
                        {
                            throw Error(place + ".uri", "the data URI is not valid base64");
                        }
                    }
                    else
                    {
                        string relative = Uri.UnescapeDataString(uri);
                        if (Path.IsPathRooted(relative) || relative.Contains(':'))
                            throw Error(place + ".uri", $"\"{uri}\" must be a file beside the model");
                        string full = Path.Combine(directory, relative);
                        if (!File.Exists(full))
                            throw Error(place + ".uri", $"the buffer file \"{uri}\" does not exist");
                        try
                        {
                            Resources.RequireContained(full, file);
                        }
                        catch (AssetLoadException e)
                        {
                            throw Error(place + ".uri", $"the buffer file \"{uri}\" {e.Problem}");
                        }
                        data = File.ReadAllBytes(full);
                    }
                }
                if (data.Length < byteLength)
                    throw Error(place, $"holds {data.Length} bytes, fewer than its byteLength {byteLength}");
                _buffers[index] = data;
                return data;
            }

            private List<JsonElement> Array(JsonElement obj, string key)
            {
                var list = new List<JsonElement>();
                if (!obj.TryGetProperty(key, out var a))
                    return list;
                if (a.ValueKind != JsonValueKind.Array)
                    throw Error(key, $"expected an array, found {MaterialLoader.Kind(a)}");
                foreach (var e in a.EnumerateArray())
                    list.Add(e);
                return list;
            }

            private IEnumerable<(JsonElement, int)> Indices(JsonElement obj, string key, string place)
            {
                if (!obj.TryGetProperty(key, out var a))
                    yield break;
                if (a.ValueKind != JsonValueKind.Array)
                    throw Error($"{place}.{key}", $"expected an array of indices, found {MaterialLoader.Kind(a)}");
                int i = 0;
                foreach (var e in a.EnumerateArray())
                    yield return (e, i++);
            }

            private int Index(JsonElement e, string place, int count)
            {
                if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out int i) || i < 0 || i >= count)
                    throw Error(place, $"expected an index below {count}, found {MaterialLoader.Kind(e)}");
                return i;
            }

            private JsonElement Property(JsonElement obj, string key, string place) =>
                obj.TryGetProperty(key, out var v) ? v : throw Error(place, $"expected \"{key}\"");

            private int RequiredInt(JsonElement obj, string key, string place)
            {
                var v = Property(obj, key, place);
                if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i) || i < 0)
                    throw Error($"{place}.{key}", $"expected a whole number of zero or more, found {MaterialLoader.Kind(v)}");
                return i;
            }

            private int OptionalInt(JsonElement obj, string key, string place) => obj.TryGetProperty(key, out _) ? RequiredInt(obj, key, place) : 0;

            private float[] Floats(JsonElement a, int n, string place)
            {
                if (a.ValueKind != JsonValueKind.Array || a.GetArrayLength() != n)
                    throw Error(place, $"expected an array of {n} numbers, found {MaterialLoader.Kind(a)}");
                var f = new float[n];
                int i = 0;
                foreach (var e in a.EnumerateArray())
                {
                    if (e.ValueKind != JsonValueKind.Number)
                        throw Error(place, $"expected an array of {n} numbers, found {MaterialLoader.Kind(e)} in it");
                    f[i++] = e.GetSingle();
                }
                return f;
            }

            private AssetLoadException Error(string place, string problem) => new(file, place, problem);
        }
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
            var v = new List<Vector3>();
            var vt = new List<Vector2>();
            var vn = new List<Vector3>();
            var positions = new List<Vector3>();
            var normals = new List<Vector3>();
            var uvs = new List<Vector2>();
            var submeshes = new List<List<int>>();
            var submeshByMaterial = new Dictionary<string, int>(StringComparer.Ordinal);
            var corners = new Dictionary<(int, int, int), int>();
            List<int>? current = null;
            bool anyNormal = false, anyWithoutNormal = false;

            int lineNumber = 0;
            foreach (var rawLine in text.Split('\n'))
            {
                lineNumber++;
                string line = rawLine.TrimEnd('\r');
                int hash = line.IndexOf('#');
                if (hash >= 0)
                    line = line[..hash];
                var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length == 0)
                    continue;
                string place = $"line {lineNumber}";
                switch (parts[0])
                {
                    case "v":
                        v.Add(new Vector3(Number(parts, 1, place), Number(parts, 2, place), Number(parts, 3, place)));
                        break;
                    case "vt":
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
                            current ??= Submesh("");
                            Span<int> face = parts.Length - 1 <= 16 ? stackalloc int[parts.Length - 1] : new int[parts.Length - 1];
                            for (int k = 1; k < parts.Length; k++)
                                face[k - 1] = Corner(parts[k], place);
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
                int ti = f.Length > 1 && f[1].Length > 0 ? Resolve(f[1], vt.Count, "texture coordinate", token, place) : -1;
                int ni = f.Length > 2 && f[2].Length > 0 ? Resolve(f[2], vn.Count, "normal", token, place) : -1;
                if (ni >= 0)
                    anyNormal = true;
                else
                    anyWithoutNormal = true;
                if (corners.TryGetValue((pi, ti, ni), out int existing))
                    return existing;
                int index = positions.Count;
                positions.Add(v[pi]);
                uvs.Add(ti >= 0 ? vt[ti] : Vector2.Zero);
                normals.Add(ni >= 0 ? vn[ni] : Vector3.UnitY);
                corners.Add((pi, ti, ni), index);
                return index;
            }

            int Resolve(string s, int count, string what, string token, string place)
            {
                if (!int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i) || i == 0)
                    throw new AssetLoadException(file, place, $"'{token}': '{s}' is not a {what} number");
                int resolved = i > 0 ? i - 1 : count + i;
                if (resolved < 0 || resolved >= count)
                    throw new AssetLoadException(file, place, $"'{token}': {what} {i} does not exist ({count} defined so far)");
                return resolved;
            }

            float Number(string[] parts, int index, string place)
            {
                if (index >= parts.Length)
                    throw new AssetLoadException(file, place, $"'{parts[0]}' needs {index} numbers, found {parts.Length - 1}");
                if (!float.TryParse(parts[index], NumberStyles.Float, CultureInfo.InvariantCulture, out float f) || !float.IsFinite(f))
                    throw new AssetLoadException(file, place, $"'{parts[index]}' is not a number");
                return f;
            }
        }
    }
}
