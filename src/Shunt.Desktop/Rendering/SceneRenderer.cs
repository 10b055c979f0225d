using System.Numerics;
using Raylib_cs;
using Shunt.Engine;
using EColor = Shunt.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Shunt.Desktop;

/// <summary>
/// Draws the scene's mesh renderers and particle bursts through the main camera into the game
/// view, in this order: opaque parts (merged static batches, the moving parts merged per
/// material, the rest one by one), blob shadows, see-through parts far to near, particles.
/// This is the one place where the engine's left-handed frame meets OpenGL's right-handed one:
/// every model matrix is followed by a mirror of Z, the view matrix is mirrored on both sides,
/// and triangle windings are reversed when meshes are uploaded (<see cref="GpuUploads"/>), so the
/// picture is the one the engine's camera maths describe.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private readonly GpuUploads _uploads = new();
    private readonly LevelShading _shading;
    private readonly CutPlanes _planes;
    private readonly BatchMeshes _batches;
    private readonly MovingBatches _moving = new();
    private readonly BlobShadows _shadows = new(SceneLight.Direction);
    private readonly ParticleQuads _particles = new();
    private readonly List<TransparentPart> _transparent = new();
    private readonly ScreenProjection _projection = new();

    private readonly record struct TransparentPart(MeshRenderer Renderer, int Part, float Depth);

    private sealed class FarthestFirst : IComparer<TransparentPart>
    {
        public static readonly FarthestFirst Instance = new();

        public int Compare(TransparentPart a, TransparentPart b) => b.Depth.CompareTo(a.Depth);
    }

    public SceneRenderer()
    {
        _shading = new LevelShading(_uploads);
        _planes = new CutPlanes(_shading.CutShader);
        _batches = new BatchMeshes(_planes);
    }

    /// <summary>Soft shadows under what stands on the board; the bench switches them off to price them.</summary>
    public bool ShadowsEnabled { get; set; } = true;

    /// <summary>Mesh draws and their triangles since the counters were last reset (the bench reads them).</summary>
    public int DrawCalls => _shading.DrawCalls;

    public long Triangles => _shading.Triangles;

    public void ResetCounters() => _shading.ResetCounters();

    /// <summary>What no cut plane reaches is drawn without the plane loop and discard; the bench switches it off to price it.</summary>
    public bool UncutShaderEnabled
    {
        get => _shading.UncutShaderEnabled;
        set => _shading.UncutShaderEnabled = value;
    }

    /// <summary>Static renderers drawn merged, one mesh per material; the bench switches it off to price it.</summary>
    public bool BatchingEnabled { get; set; } = true;

    /// <summary>Merged batches built and not yet dropped.</summary>
    public int BatchCount => _batches.Batches.BatchCount;

    /// <summary>Meshes uploaded and not yet released, and the moving parts' kept meshes: what this renderer holds on the graphics card.</summary>
    public int LiveUploads => _uploads.Count + _moving.Count;

    /// <summary>
    /// Draws the 3D picture of <paramref name="world"/> into <paramref name="view"/> (pixels,
    /// top-left origin) of a framebuffer (the window's, or an off-screen target)
    /// <paramref name="framebufferWidth"/> × <paramref name="framebufferHeight"/> pixels. Without
    /// a main camera the view is cleared to black. With <paramref name="clip"/> (pixels of the
    /// framebuffer, inside the view) only that part is cleared and drawn again: the rest of the
    /// framebuffer keeps what was drawn there before, and only what can reach that part is sent
    /// to the graphics card: the static batches' tiles, renderers, shadows and particles whose
    /// boxes on screen meet it.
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
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(LevelShading.Mirror * cam.WorldToCameraMatrix * LevelShading.Mirror));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        _shading.SetLight();
        // Which batch is drawn with which shader depends on where the planes are.
        if (_planes.Upload())
            _batches.Batches.CutPlanesMoved();

        // The part to draw again, in the view's pixels, and the lens that says what reaches it.
        PixelRect? part = clip is { } c ? new PixelRect(c.X - view.X, c.Y - view.Y, c.Width, c.Height) : null;
        _projection.Set(cam, view.Width, view.Height);
        var cull = new PartCull(_projection, part);

        DrawOpaque(world, cam, cull);

        var planes = _planes.Current();
        if (ShadowsEnabled)
            _shadows.Draw(cam, world.MeshRenderers, planes, cull);
        DrawTransparent();
        _particles.Draw(world, cam, planes, cull);

        Rlgl.DrawRenderBatchActive();
        if (clip is not null)
            Raylib.EndScissorMode();
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelview);
        Rlgl.Viewport(0, 0, framebufferWidth, framebufferHeight);
    }

    /// <summary>The opaque parts, gathering the see-through ones for <see cref="DrawTransparent"/>.</summary>
    private void DrawOpaque(World world, Camera cam, PartCull cull)
    {
        var worldToCamera = cam.WorldToCameraMatrix;
        _transparent.Clear();
        var renderers = world.MeshRenderers;
        // With batching off the batches are left as they are and every renderer is drawn alone.
        bool batching = BatchingEnabled;
        var batcher = _batches.Batches;
        if (batching)
            batcher.Update(renderers, cam.cullingMask);
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if ((cam.cullingMask & (1 << r.GameObject.Layer)) == 0)
                continue;
            var mesh = r.SharedMesh;
            if (mesh is null || mesh.IsReleased || (batching && batcher.IsBatched(r)))
                continue;
            // Worked out from the transform on every read: taken once for the cull, the cut planes and the depth.
            var bounds = r.WorldBounds;
            if (cull.Misses(bounds))
                continue;
            var parts = _uploads.Upload(mesh);
            var model = Matrix4x4.Transpose(r.Transform.LocalToWorldMatrix * LevelShading.Mirror);
            bool touchesCut = _planes.Touches(bounds);
            for (int p = 0; p < parts.Length; p++)
            {
                var m = r.MaterialForSubmesh(p);
                if (m is not null && m.color.A < 0.999f)
                {
                    float depth = Vector3.Transform(bounds.Center, worldToCamera).Z;
                    _transparent.Add(new TransparentPart(r, p, depth));
                    continue;
                }
                // Outside a static batch, opaque parts of one material are drawn together.
                if (batching && _moving.Add(new BatchKey(m, touchesCut), parts[p], r.Transform.LocalToWorldMatrix))
                    continue;
                _shading.Draw(parts[p], m, model, touchesCut);
            }
        }

        var keys = batcher.Keys;
        for (int k = 0; batching && k < keys.Count; k++)
        {
            var key = keys[k];
            var geometry = _batches.GeometryOf(key);
            // Where parts of the same material move this frame, the batch joins them in one draw.
            bool joins = _moving.Gathers(key);
            if (!cull.Active)
            {
                var whole = geometry.Whole;
                for (int p = 0; p < whole.Count; p++)
                    DrawStatic(key, whole[p], joins);
                continue;
            }
            var tiles = geometry.Tiles;
            for (int p = 0; p < tiles.Count; p++)
            {
                if (!cull.Misses(tiles[p].Box))
                    DrawStatic(key, tiles[p].Mesh, joins);
            }
        }
        // Merged in world space, like the static batches: their model matrix is the mirror alone.
        _moving.Flush(_shading);
    }

    private void DrawStatic(BatchKey key, Raylib_cs.Mesh piece, bool joins)
    {
        if (joins && _moving.Add(key, piece, Matrix4x4.Identity))
            return;
        _shading.Draw(piece, key.Material, LevelShading.Mirror, key.TouchesCutPlane);
    }

    private void DrawTransparent()
    {
        if (_transparent.Count == 0)
            return;
        // Far to near, so what is behind shows through what is in front.
        _transparent.Sort(FarthestFirst.Instance);
        Rlgl.DisableDepthMask();
        for (int i = 0; i < _transparent.Count; i++)
        {
            var t = _transparent[i];
            var model = Matrix4x4.Transpose(t.Renderer.Transform.LocalToWorldMatrix * LevelShading.Mirror);
            _shading.Draw(_uploads.Upload(t.Renderer.SharedMesh!)[t.Part], t.Renderer.MaterialForSubmesh(t.Part), model);
        }
        Rlgl.EnableDepthMask();
    }

    private int _warmSteps;

    /// <summary>True once every step of <see cref="WarmUp"/> has run.</summary>
    public bool WarmedUp => _warmSteps >= LevelShading.WARM_UP_STEPS;

    /// <summary>
    /// On a frame that draws nothing new (behind the loading bar), every program this renderer
    /// draws the level with draws once into the bound target with the states a level's frame
    /// uses, a triangle past the far plane that changes no pixel: a software driver builds its
    /// shader code on a program's first draw, which would else land in the level's first frame.
    /// One program a call, so no frame pays for them all.
    /// </summary>
    public void WarmUp(PixelRect view, int framebufferWidth, int framebufferHeight)
    {
        if (WarmedUp)
            return;
        Rlgl.DrawRenderBatchActive();
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelview = Rlgl.GetMatrixModelview();
        Rlgl.Viewport(view.X, framebufferHeight - view.Y - view.Height, view.Width, view.Height);
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        _shading.SetLight();
        _planes.Upload();
        // Beyond the far plane (clip Z above 1) whatever the winding: clipped away whole.
        ReadOnlySpan<Vector3> corners = [new(0f, 0f, 4f), new(1f, 0f, 4f), new(0f, 1f, 4f)];
        ReadOnlySpan<Vector3> normals = [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ];
        ReadOnlySpan<Vector2> uvs = [Vector2.Zero, Vector2.UnitX, Vector2.UnitY];
        var hidden = GpuUploads.UploadPart(corners, normals, uvs, [0, 1, 2]);
        _shading.WarmUp(hidden, Matrix4x4.Identity, _warmSteps++);
        Rlgl.DrawRenderBatchActive();
        Raylib.UnloadMesh(hidden);
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelview);
        Rlgl.Viewport(0, 0, framebufferWidth, framebufferHeight);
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

    internal static RColor ToRaylib(EColor c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.A * 255f), 0, 255));

    public void Dispose()
    {
        _uploads.Dispose();
        _batches.Dispose();
        _particles.Dispose();
        _shadows.Dispose();
        _moving.Dispose();
        _shading.Dispose();
    }
}
