using System.Numerics;
using Raylib_cs;
using Shunt.Engine;
using EColor = Shunt.Engine.Color;
using EMaterial = Shunt.Engine.Material;
using EMesh = Shunt.Engine.Mesh;
using EShader = Shunt.Engine.Shader;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;
using RMesh = Raylib_cs.Mesh;
using RShader = Raylib_cs.Shader;
using RTexture = Raylib_cs.Texture2D;

namespace Shunt.Desktop;

/// <summary>
/// Draws the scene's mesh renderers and particle bursts through the main camera into the game
/// view. This is the one place where the engine's left-handed frame meets OpenGL's right-handed
/// one: every model matrix is followed by a mirror of Z, the view matrix is mirrored on both
/// sides, and triangle windings are reversed when meshes are uploaded, so the picture is the
/// one the engine's camera maths describe.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable, IBatchStore, IDrawMerged
{
    private static readonly Matrix4x4 s_mirror = Matrix4x4.CreateScale(1f, 1f, -1f);
    private static readonly EColor s_defaultColor = new(0.78f, 0.78f, 0.8f, 1f);

    /// <summary>The direction the sunlight travels, in the engine's frame: from above, behind the viewer's left shoulder.</summary>
    private static readonly Vector3 s_lightDirection = Vector3.Normalize(new Vector3(0.35f, -1f, 0.5f));
    internal static Vector3 LightDirection => s_lightDirection;
    private static readonly Vector3 s_lightColor = new(0.55f, 0.53f, 0.5f);
    private static readonly Vector3 s_ambientSky = new(0.6f, 0.62f, 0.68f);
    private static readonly Vector3 s_ambientGround = new(0.38f, 0.36f, 0.36f);

    private readonly LitProgram _cut;
    private readonly LitProgram _uncut;
    private readonly LitProgram _plain;
    private readonly RShader _shader;
    private readonly int _locPlaneCount, _locPlanePos, _locPlanes;

    /// <summary>A compiled level shader with the material raylib draws it through and its uniform places.</summary>
    private sealed class LitProgram
    {
        public readonly RShader Shader;
        public RMaterial Material;
        public readonly int BaseColor, Unlit, LightDirection, LightColor, AmbientSky, AmbientGround;

        public LitProgram(string fragment, string what)
        {
            Shader = Raylib.LoadShaderFromMemory(Shaders.LIT_VERTEX, fragment);
            if (!Raylib.IsShaderValid(Shader))
                throw new InvalidOperationException($"the {what} did not compile; see the log above");
            Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(Shader, "matModel");
            Shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(Shader, "matNormal");
            BaseColor = Raylib.GetShaderLocation(Shader, "_BaseColor");
            Unlit = Raylib.GetShaderLocation(Shader, "_Unlit");
            LightDirection = Raylib.GetShaderLocation(Shader, "_LightDirection");
            LightColor = Raylib.GetShaderLocation(Shader, "_LightColor");
            AmbientSky = Raylib.GetShaderLocation(Shader, "_AmbientSky");
            AmbientGround = Raylib.GetShaderLocation(Shader, "_AmbientGround");
            Material = Raylib.LoadMaterialDefault();
            Material.Shader = Shader;
        }

        public void SetLight(Vector3 direction, Vector3 color, Vector3 sky, Vector3 ground)
        {
            Raylib.SetShaderValue(Shader, LightDirection, direction, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, LightColor, color, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, AmbientSky, sky, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, AmbientGround, ground, ShaderUniformDataType.Vec3);
        }
    }
    private readonly int _planeCountId = EShader.PropertyToID("_PlaneCount");
    private readonly int _planePosId = EShader.PropertyToID("_PlanePosArr");
    private readonly int _planesId = EShader.PropertyToID("_PlaneArr");
    private readonly Dictionary<EMesh, RMesh[]> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Action<EMesh> _evict;
    private readonly StaticBatches _batcher;
    // Each batch's pieces, in lists handed back to _spareChunks when it is dropped, so a rebuild
    // of a busy board makes no garbage.
    private readonly Dictionary<BatchKey, List<RMesh>> _batchMeshes = new();
    private readonly Stack<List<RMesh>> _spareChunks = new();
    private readonly List<Vector3> _mergeVertices = new();
    private readonly List<Vector3> _mergeNormals = new();
    private readonly List<Vector2> _mergeUVs = new();
    private readonly List<int> _mergeIndices = new();
    private readonly Dictionary<int, int> _mergeRemap = new();
    private static readonly Dictionary<int, int> s_uploadRemap = new();
    private static readonly List<int> s_uploadOrder = new();
    private readonly Dictionary<string, RTexture> _textures = new(StringComparer.Ordinal);
    private readonly RTexture _particleTexture;
    private readonly BlobShadows _shadows = new(s_lightDirection);
    private readonly List<TransparentPart> _transparent = new();
    private readonly MovingBatches _moving = new();
    private readonly Vector4[] _planeScratch = new Vector4[Shaders.MAX_PLANES];
    private int _globalsVersion = -1;
    private readonly Vector4[] _cutSpheres = new Vector4[Shaders.MAX_PLANES];
    private int _cutCount;

    private readonly record struct TransparentPart(MeshRenderer Renderer, int Part, float Depth);

    private sealed class FarthestFirst : IComparer<TransparentPart>
    {
        public static readonly FarthestFirst Instance = new();

        public int Compare(TransparentPart a, TransparentPart b) => b.Depth.CompareTo(a.Depth);
    }

    /// <summary>Soft shadows under what stands on the board; the bench switches them off to price them.</summary>
    public bool ShadowsEnabled { get; set; } = true;

    /// <summary>Mesh draws and their triangles since the counters were last reset (the bench reads them).</summary>
    public int DrawCalls { get; private set; }

    public long Triangles { get; private set; }

    public void ResetCounters() => (DrawCalls, Triangles) = (0, 0);

    /// <summary>What no cut plane reaches is drawn without the plane loop and discard; the bench switches it off to price it.</summary>
    public bool UncutShaderEnabled { get; set; } = true;

    /// <summary>Static renderers drawn merged, one mesh per material; the bench switches it off to price it.</summary>
    public bool BatchingEnabled { get; set; } = true;

    public SceneRenderer()
    {
        _evict = Evict;
        _batcher = new StaticBatches(this);
        _cut = new LitProgram(Shaders.LIT_FRAGMENT, "level shader");
        _uncut = new LitProgram(Shaders.LIT_FRAGMENT_UNCUT, "level shader without cut planes");
        _plain = new LitProgram(Shaders.LIT_FRAGMENT_PLAIN, "level shader without cut planes or pictures");
        _shader = _cut.Shader;
        _locPlaneCount = Raylib.GetShaderLocation(_shader, "_PlaneCount");
        _locPlanePos = Raylib.GetShaderLocation(_shader, "_PlanePosArr");
        _locPlanes = Raylib.GetShaderLocation(_shader, "_PlaneArr");

        var disc = Raylib.GenImageGradientRadial(64, 64, 0.15f, new RColor(255, 255, 255, 255), new RColor(255, 255, 255, 0));
        _particleTexture = Raylib.LoadTextureFromImage(disc);
        Raylib.UnloadImage(disc);
        Raylib.SetTextureFilter(_particleTexture, TextureFilter.Bilinear);
    }

    /// <summary>
    /// Draws the 3D picture of <paramref name="world"/> into <paramref name="view"/> (pixels,
    /// top-left origin) of a framebuffer (the window's, or an off-screen target)
    /// <paramref name="framebufferWidth"/> × <paramref name="framebufferHeight"/> pixels. Without
    /// a main camera the view is cleared to black. With <paramref name="clip"/> (pixels of the
    /// framebuffer, inside the view) only that part is cleared and drawn again: the rest of the
    /// framebuffer keeps what was drawn there before.
    /// </summary>
    public void Draw(World world, PixelRect view, int framebufferWidth, int framebufferHeight, PixelRect? clip = null)
    {
        var cam = world.MainCamera;
        var area = clip ?? view;
        Raylib.BeginScissorMode(area.X, area.Y, area.Width, area.Height);
        Raylib.ClearBackground(cam is null ? new RColor(0, 0, 0, 255) : ToRaylib(cam.backgroundColor));
        if (clip is null || cam is null)
            Raylib.EndScissorMode();
        if (cam is null)
            return;

        Rlgl.DrawRenderBatchActive();
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelview = Rlgl.GetMatrixModelview();
        Rlgl.Viewport(view.X, framebufferHeight - view.Y - view.Height, view.Width, view.Height);
        Rlgl.SetMatrixProjection(Projection(cam, (float)view.Width / view.Height));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(s_mirror * cam.WorldToCameraMatrix * s_mirror));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        // Uniforms set before the first frame did not survive into drawing on every driver; set them each frame.
        _cut.SetLight(s_lightDirection, s_lightColor, s_ambientSky, s_ambientGround);
        _uncut.SetLight(s_lightDirection, s_lightColor, s_ambientSky, s_ambientGround);
        _plain.SetLight(s_lightDirection, s_lightColor, s_ambientSky, s_ambientGround);
        UploadGlobals();

        var worldToCamera = cam.WorldToCameraMatrix;
        _transparent.Clear();
        var renderers = world.MeshRenderers;
        // With batching off the batches are left as they are and every renderer is drawn alone.
        bool batching = BatchingEnabled;
        if (batching)
            _batcher.Update(renderers, cam.cullingMask);
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if ((cam.cullingMask & (1 << r.GameObject.Layer)) == 0)
                continue;
            var mesh = r.SharedMesh;
            if (mesh is null || mesh.IsReleased || (batching && _batcher.IsBatched(r)))
                continue;
            var parts = Upload(mesh);
            var model = Matrix4x4.Transpose(r.Transform.LocalToWorldMatrix * s_mirror);
            bool touchesCut = TouchesCutPlane(r.WorldBounds);
            for (int p = 0; p < parts.Length; p++)
            {
                var m = r.MaterialForSubmesh(p);
                if (m is not null && m.color.A < 0.999f)
                {
                    float depth = Vector3.Transform(r.WorldBounds.Center, worldToCamera).Z;
                    _transparent.Add(new TransparentPart(r, p, depth));
                    continue;
                }
                // Outside a static batch, opaque parts of one material are drawn together.
                if (batching && _moving.Add(new BatchKey(m, touchesCut), parts[p], r.Transform.LocalToWorldMatrix))
                    continue;
                DrawPart(parts[p], m, model, touchesCut);
            }
        }

        // Merged batches hold world-space vertices: their model matrix is the mirror alone.
        var keys = _batcher.Keys;
        for (int k = 0; batching && k < keys.Count; k++)
        {
            var key = keys[k];
            var parts = _batchMeshes[key];
            // Where parts of the same material move this frame, the batch joins them in one draw.
            bool joins = _moving.Gathers(key);
            for (int p = 0; p < parts.Count; p++)
            {
                if (joins && _moving.Add(key, parts[p], Matrix4x4.Identity))
                    continue;
                DrawPart(parts[p], key.Material, s_mirror, key.TouchesCutPlane);
            }
        }
        // Merged in world space, like the static batches: their model matrix is the mirror alone.
        _moving.Flush(this);

        var planes = CutPlanes();
        if (ShadowsEnabled)
            _shadows.Draw(cam, renderers, planes.Count, planes.Positions, planes.Planes);

        if (_transparent.Count > 0)
        {
            // Far to near, so what is behind shows through what is in front.
            _transparent.Sort(FarthestFirst.Instance);
            Rlgl.DisableDepthMask();
            for (int i = 0; i < _transparent.Count; i++)
            {
                var t = _transparent[i];
                var model = Matrix4x4.Transpose(t.Renderer.Transform.LocalToWorldMatrix * s_mirror);
                DrawPart(Upload(t.Renderer.SharedMesh!)[t.Part], t.Renderer.MaterialForSubmesh(t.Part), model);
            }
            Rlgl.EnableDepthMask();
        }

        DrawParticles(world, cam);

        Rlgl.DrawRenderBatchActive();
        if (clip is not null)
            Raylib.EndScissorMode();
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelview);
        Rlgl.Viewport(0, 0, framebufferWidth, framebufferHeight);
    }

    void IDrawMerged.Draw(BatchKey key, RMesh mesh) => DrawPart(mesh, key.Material, s_mirror, key.TouchesCutPlane);

    private void DrawPart(RMesh part, EMaterial? material, Matrix4x4 model, bool touchesCutPlane = true)
    {
        var program = touchesCutPlane || !UncutShaderEnabled ? _cut : material?.mainTexture is null ? _plain : _uncut;
        var color = material?.color ?? s_defaultColor;
        var c = color.ToVector4();
        Raylib.SetShaderValue(program.Shader, program.BaseColor, c, ShaderUniformDataType.Vec4);
        float unlit = material is not null && IsUnlit(material.ShaderName) ? 1f : 0f;
        Raylib.SetShaderValue(program.Shader, program.Unlit, unlit, ShaderUniformDataType.Float);
        program.Material.Maps[(int)MaterialMapIndex.Albedo].Texture = TextureFor(material?.mainTexture);
        Raylib.DrawMesh(part, program.Material, model);
        DrawCalls++;
        Triangles += part.TriangleCount;
    }

    private static bool IsUnlit(string shaderName) => shaderName is "Shunt/Unlit" or "Shunt/Particle";

    private void DrawParticles(World world, Camera cam)
    {
        var bursts = world.ParticleBursts;
        bool any = false;
        for (int i = 0; i < bursts.Count; i++)
            any |= bursts[i].ParticleCount > 0;
        if (!any)
            return;
        var right = ToGl(cam.Transform.Right);
        var up = ToGl(cam.Transform.Up);
        // Particles are drawn without the level shader, so the cut planes are applied here: smoke
        // of a train that has driven into a tunnel stays hidden with it.
        var cut = CutPlanes();
        int planeCount = cut.Count;
        var planePos = cut.Positions;
        var planes = cut.Planes;
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(_particleTexture.Id);
        Rlgl.Begin(DrawMode.Quads);
        for (int b = 0; b < bursts.Count; b++)
        {
            var burst = bursts[b];
            if ((cam.cullingMask & (1 << burst.GameObject.Layer)) == 0)
                continue;
            var tint = burst.material?.color ?? EColor.White;
            var particles = burst.Particles;
            for (int i = 0; i < particles.Length; i++)
            {
                ref readonly var p = ref particles[i];
                if (IsCut(p.Position, planeCount, planePos, planes))
                    continue;
                var c = p.Color * tint;
                var centre = ToGl(p.Position);
                var dx = right * (p.Size * 0.5f);
                var dy = up * (p.Size * 0.5f);
                Rlgl.Color4f(c.R, c.G, c.B, c.A);
                Corner(centre - dx - dy, 0f, 1f);
                Corner(centre + dx - dy, 1f, 1f);
                Corner(centre + dx + dy, 1f, 0f);
                Corner(centre - dx + dy, 0f, 0f);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();

        static void Corner(Vector3 p, float u, float v)
        {
            Rlgl.TexCoord2f(u, v);
            Rlgl.Vertex3f(p.X, p.Y, p.Z);
        }
    }

    /// <summary>The cut planes the game published, for what is drawn without the level shader.</summary>
    private CutPlaneView CutPlanes()
    {
        int count = Math.Clamp(EShader.GetGlobalInt(_planeCountId), 0, Shaders.MAX_PLANES);
        var positions = EShader.GetGlobalVectorArray(_planePosId);
        var planes = EShader.GetGlobalVectorArray(_planesId);
        return new CutPlaneView(Math.Min(count, Math.Min(positions.Length, planes.Length)), positions, planes);
    }

    private readonly ref struct CutPlaneView(int count, ReadOnlySpan<Vector4> positions, ReadOnlySpan<Vector4> planes)
    {
        public readonly int Count = count;
        public readonly ReadOnlySpan<Vector4> Positions = positions;
        public readonly ReadOnlySpan<Vector4> Planes = planes;
    }

    /// <summary>The fragment rule of the level shader: within a plane's radius and on the side its normal points to.</summary>
    internal static bool IsCut(Vector3 world, int count, ReadOnlySpan<Vector4> planePos, ReadOnlySpan<Vector4> planes)
    {
        for (int i = 0; i < count; i++)
        {
            var pos = planePos[i];
            var d = world - new Vector3(pos.X, pos.Y, pos.Z);
            var plane = planes[i];
            if (d.LengthSquared() < pos.W && Vector3.Dot(new Vector3(plane.X, plane.Y, plane.Z), world) + plane.W > 0f)
                return true;
        }
        return false;
    }

    private void UploadGlobals()
    {
        if (_globalsVersion == EShader.GlobalsVersion)
            return;
        _globalsVersion = EShader.GlobalsVersion;
        int count = Math.Clamp(EShader.GetGlobalInt(_planeCountId), 0, Shaders.MAX_PLANES);
        Raylib.SetShaderValue(_shader, _locPlaneCount, count, ShaderUniformDataType.Int);
        SendArray(_locPlanePos, EShader.GetGlobalVectorArray(_planePosId));
        SendArray(_locPlanes, EShader.GetGlobalVectorArray(_planesId));
        // Which batch is drawn with which shader depends on where the planes are.
        var cut = CutPlanes();
        bool moved = cut.Count != _cutCount;
        for (int i = 0; i < cut.Count && !moved; i++)
            moved = cut.Positions[i] != _cutSpheres[i];
        if (!moved)
            return;
        _cutCount = cut.Count;
        for (int i = 0; i < cut.Count; i++)
            _cutSpheres[i] = cut.Positions[i];
        _batcher.CutPlanesMoved();
    }

    /// <summary>Whether a cut plane's sphere of reach (centre and squared radius) meets <paramref name="world"/>.</summary>
    public bool TouchesCutPlane(in Bounds world)
    {
        for (int i = 0; i < _cutCount; i++)
        {
            var s = _cutSpheres[i];
            var centre = new Vector3(s.X, s.Y, s.Z);
            var nearest = Vector3.Clamp(centre, world.Min, world.Max);
            if (Vector3.DistanceSquared(nearest, centre) <= s.W)
                return true;
        }
        return false;
    }

    private void SendArray(int location, ReadOnlySpan<Vector4> values)
    {
        Array.Clear(_planeScratch);
        values[..Math.Min(values.Length, _planeScratch.Length)].CopyTo(_planeScratch);
        fixed (Vector4* p = _planeScratch)
            Raylib.SetShaderValueV(_shader, location, p, ShaderUniformDataType.Vec4, _planeScratch.Length);
    }

    private static Matrix4x4 Projection(Camera cam, float aspect)
    {
        if (cam.orthographic)
        {
            double halfH = cam.orthographicSize, halfW = halfH * aspect;
            return Raymath.MatrixOrtho(-halfW, halfW, -halfH, halfH, cam.nearClipPlane, cam.farClipPlane);
        }
        return Raymath.MatrixPerspective(cam.fieldOfView * Rotations.DEG2RAD, aspect, cam.nearClipPlane, cam.farClipPlane);
    }

    /// <summary>Meshes uploaded and not yet released, and the moving parts' kept meshes: what this renderer holds on the graphics card.</summary>
    public int LiveUploads => _meshes.Count + _moving.Count;

    /// <summary>
    /// One GPU mesh per submesh, uploaded the first time the mesh is drawn (meshes never change)
    /// and freed when the mesh is released.
    /// </summary>
    private RMesh[] Upload(EMesh mesh)
    {
        if (_meshes.TryGetValue(mesh, out var parts))
            return parts;
        mesh.Released += _evict;
        parts = new RMesh[mesh.SubMeshCount];
        for (int s = 0; s < parts.Length; s++)
            parts[s] = UploadPart(mesh.Vertices, mesh.Normals, mesh.UVs, mesh.GetIndices(s));
        _meshes.Add(mesh, parts);
        return parts;
    }

    void IBatchStore.Build(BatchKey key, IReadOnlyList<BatchPart> parts)
    {
        ((IBatchStore)this).Drop(key);
        // Merged in world space, in pieces small enough for 16-bit indices, through lists kept
        // between builds so a rebuild allocates nothing once they have grown.
        var chunks = _spareChunks.Count > 0 ? _spareChunks.Pop() : new List<RMesh>();
        var vertices = _mergeVertices;
        var normals = _mergeNormals;
        var uvs = _mergeUVs;
        var indices = _mergeIndices;
        var remap = _mergeRemap;
        chunks.Clear();
        // By index: the parts come through their interface, whose enumerator would be boxed.
        for (int k = 0; k < parts.Count; k++)
        {
            var part = parts[k];
            var mesh = part.Mesh;
            var src = mesh.GetIndices(part.Submesh);
            if (vertices.Count > 0 && vertices.Count + Math.Min(src.Length, mesh.VertexCount) > ushort.MaxValue)
                Flush();
            var m = part.LocalToWorld;
            Matrix4x4.Invert(m, out var inverse);
            var normalMatrix = Matrix4x4.Transpose(inverse);
            remap.Clear();
            var mv = mesh.Vertices;
            var mn = mesh.Normals;
            var muv = mesh.UVs;
            foreach (int i in src)
            {
                if (!remap.TryGetValue(i, out int at))
                {
                    at = vertices.Count;
                    remap.Add(i, at);
                    vertices.Add(Vector3.Transform(mv[i], m));
                    var wn = Vector3.TransformNormal(mn[i], normalMatrix);
                    float len = wn.Length();
                    normals.Add(len > 1e-12f ? wn / len : Vector3.UnitY);
                    uvs.Add(muv[i]);
                }
                indices.Add(at);
            }
        }
        Flush();
        _batchMeshes[key] = chunks;

        void Flush()
        {
            if (indices.Count == 0)
                return;
            chunks.Add(UploadPart(
                System.Runtime.InteropServices.CollectionsMarshal.AsSpan(vertices),
                System.Runtime.InteropServices.CollectionsMarshal.AsSpan(normals),
                System.Runtime.InteropServices.CollectionsMarshal.AsSpan(uvs),
                System.Runtime.InteropServices.CollectionsMarshal.AsSpan(indices)));
            vertices.Clear();
            normals.Clear();
            uvs.Clear();
            indices.Clear();
        }
    }

    void IBatchStore.Drop(BatchKey key)
    {
        if (!_batchMeshes.Remove(key, out var parts))
            return;
        for (int i = 0; i < parts.Count; i++)
            Raylib.UnloadMesh(parts[i]);
        parts.Clear();
        _spareChunks.Push(parts);
    }

    /// <summary>Merged batches built and not yet dropped.</summary>
    public int BatchCount => _batcher.BatchCount;

    private void Evict(EMesh mesh)
    {
        if (!_meshes.Remove(mesh, out var parts))
            return;
        foreach (var p in parts)
            Raylib.UnloadMesh(p);
    }

    private static RMesh UploadPart(ReadOnlySpan<Vector3> v, ReadOnlySpan<Vector3> n, ReadOnlySpan<Vector2> uv, ReadOnlySpan<int> indices)
    {
        // Raylib indexes with 16 bits; a submesh's own vertices are gathered and renumbered.
        var remap = s_uploadRemap;
        var order = s_uploadOrder;
        remap.Clear();
        order.Clear();
        foreach (int i in indices)
        {
            if (!remap.ContainsKey(i))
            {
                remap.Add(i, order.Count);
                order.Add(i);
            }
        }
        bool indexed = order.Count <= ushort.MaxValue;
        int vertexCount = indexed ? order.Count : indices.Length;
        var rm = new RMesh { VertexCount = vertexCount, TriangleCount = indices.Length / 3 };
        rm.Vertices = (float*)Raylib.MemAlloc((uint)(vertexCount * 3 * sizeof(float)));
        rm.Normals = (float*)Raylib.MemAlloc((uint)(vertexCount * 3 * sizeof(float)));
        rm.TexCoords = (float*)Raylib.MemAlloc((uint)(vertexCount * 2 * sizeof(float)));
        for (int k = 0; k < vertexCount; k++)
        {
            // Unindexed meshes walk the triangles with the winding already reversed.
            int src = indexed ? order[k] : indices[k - k % 3 + (k % 3 == 0 ? 0 : 3 - k % 3)];
            rm.Vertices[k * 3] = v[src].X;
            rm.Vertices[k * 3 + 1] = v[src].Y;
            rm.Vertices[k * 3 + 2] = v[src].Z;
            rm.Normals[k * 3] = n[src].X;
            rm.Normals[k * 3 + 1] = n[src].Y;
            rm.Normals[k * 3 + 2] = n[src].Z;
            // Pictures are stored top row first, the engine's V counts from the bottom.
            rm.TexCoords[k * 2] = uv[src].X;
            rm.TexCoords[k * 2 + 1] = 1f - uv[src].Y;
        }
        if (indexed)
        {
            rm.Indices = (ushort*)Raylib.MemAlloc((uint)(indices.Length * sizeof(ushort)));
            for (int t = 0; t + 2 < indices.Length; t += 3)
            {
                // The mirror to OpenGL turns clockwise fronts counter-clockwise only if the order flips too.
                rm.Indices[t] = (ushort)remap[indices[t]];
                rm.Indices[t + 1] = (ushort)remap[indices[t + 2]];
                rm.Indices[t + 2] = (ushort)remap[indices[t + 1]];
            }
        }
        Raylib.UploadMesh(ref rm, false);
        return rm;
    }

    private RTexture TextureFor(string? resourcePath)
    {
        if (resourcePath is null)
            return new RTexture { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        if (_textures.TryGetValue(resourcePath, out var tex))
            return tex;
        if (!Resources.TryResolve(typeof(Shunt.Engine.Texture2D), resourcePath, out string full))
            throw new AssetLoadException(resourcePath + ".png", "", "the picture a material names does not exist");
        tex = Raylib.LoadTexture(full);
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        _textures.Add(resourcePath, tex);
        return tex;
    }


    private static Vector3 ToGl(Vector3 p) => new(p.X, p.Y, -p.Z);

    internal static RColor ToRaylib(EColor c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.A * 255f), 0, 255));

    public void Dispose()
    {
        foreach (var (mesh, parts) in _meshes)
        {
            mesh.Released -= _evict;
            foreach (var p in parts)
                Raylib.UnloadMesh(p);
        }
        _meshes.Clear();
        foreach (var parts in _batchMeshes.Values)
        {
            foreach (var p in parts)
                Raylib.UnloadMesh(p);
        }
        _batchMeshes.Clear();
        foreach (var t in _textures.Values)
            Raylib.UnloadTexture(t);
        _textures.Clear();
        Raylib.UnloadTexture(_particleTexture);
        _shadows.Dispose();
        _moving.Dispose();
        Raylib.UnloadShader(_cut.Shader);
        Raylib.UnloadShader(_uncut.Shader);
        Raylib.UnloadShader(_plain.Shader);
    }
}
