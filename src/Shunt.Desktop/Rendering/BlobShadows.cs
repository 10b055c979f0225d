using System.Numerics;
using Raylib_cs;
using Shunt.Engine;
using RColor = Raylib_cs.Color;
using RTexture = Raylib_cs.Texture2D;

namespace Shunt.Desktop;

/// <summary>
/// Soft contact shadows on the ground: under everything that stands on the board (carriages,
/// locomotives, trees, houses, signals) a dark soft-edged ellipse the shape of its footprint,
/// turned with it and pushed a little away from the light. The board is the renderer with the
/// largest footprint; its top is the ground. Flat things (tracks, pads, the board itself) and
/// things that do not start near the ground (a mark on a roof) cast none.
/// </summary>
/// <remarks>
/// Chosen over a shadow map because it costs one batched draw of a few hundred vertices, where a
/// shadow map redraws every caster into a depth target and samples it for every pixel; see
/// bench/README.md for the two measured against the empty frame.
/// </remarks>
internal sealed class BlobShadows : IDisposable
{
    /// <summary>How high above the ground a caster may start (a carriage's wheels stand on rails).</summary>
    private const float MAX_LIFT = 0.35f;
    /// <summary>Shorter than this casts nothing (tracks, pads, grass).</summary>
    private const float MIN_HEIGHT = 0.2f;
    private const float GROUND_OFFSET = 0.012f;
    private const float SPREAD = 1.5f;
    private const float DARKNESS = 0.45f;

    private readonly RTexture _blob;
    private readonly Vector3 _shift;

    public BlobShadows(Vector3 lightDirection)
    {
        var image = Raylib.GenImageGradientRadial(64, 64, 0.45f, new RColor(255, 255, 255, 255), new RColor(255, 255, 255, 0));
        _blob = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(_blob, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(_blob, TextureWrap.Clamp);
        _shift = ShiftFor(lightDirection);
    }

    /// <summary>Shadows drawn in the last <see cref="Draw"/>.</summary>
    public int LastCount { get; private set; }

    /// <summary>
    /// Draws the shadows of <paramref name="renderers"/> seen by <paramref name="cam"/>, after the
    /// opaque scene and with its matrices set; blobs whose centre a cut plane hides are skipped.
    /// </summary>
    public void Draw(Camera cam, IReadOnlyList<MeshRenderer> renderers, CutPlaneView cut, PartCull cull)
    {
        LastCount = 0;
        float groundY = Ground(renderers, out float largest);
        if (largest <= 0f)
            return;

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(_blob.Id);
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if ((cam.cullingMask & (1 << r.GameObject.Layer)) == 0 || r.SharedMesh is not { } mesh)
                continue;
            var world = r.WorldBounds;
            float area = world.Size.X * world.Size.Z;
            if (area >= largest * 0.25f || world.Size.Y < MIN_HEIGHT)
                continue;
            float lift = world.Min.Y - groundY;
            if (lift < -MAX_LIFT || lift > MAX_LIFT)
                continue;
            var m = r.Transform.LocalToWorldMatrix;
            var local = mesh.Bounds;
            float y = MathF.Max(groundY, world.Min.Y) + GROUND_OFFSET;
            var shift = _shift * world.Size.Y;
            var centre = Flat(Vector3.Transform(local.Center, m), y) + shift;
            if (CutPlanes.IsCut(centre, cut.Count, cut.Positions, cut.Planes))
                continue;
            // The footprint's two axes as the object is turned, flattened onto the ground.
            var ax = Flatten(Vector3.TransformNormal(new Vector3(local.Extents.X * SPREAD, 0f, 0f), m));
            var az = Flatten(Vector3.TransformNormal(new Vector3(0f, 0f, local.Extents.Z * SPREAD), m));
            var reach = Vector3.Abs(ax) + Vector3.Abs(az);
            if (cull.Misses(Bounds.FromMinMax(centre - reach, centre + reach)))
                continue;
            Rlgl.Color4f(0f, 0f, 0f, DARKNESS);
            Corner(centre - ax - az, 0f, 0f);
            Corner(centre - ax + az, 0f, 1f);
            Corner(centre + ax + az, 1f, 1f);
            Corner(centre + ax - az, 1f, 0f);
            LastCount++;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();

        static Vector3 Flat(Vector3 p, float y) => new(p.X, y, p.Z);
        static Vector3 Flatten(Vector3 v) => new(v.X, 0f, v.Z);

        static void Corner(Vector3 p, float u, float v)
        {
            Rlgl.TexCoord2f(u, v);
            // Into OpenGL's frame, as every position the renderer hands over.
            Rlgl.Vertex3f(p.X, p.Y, -p.Z);
        }
    }

    /// <summary>The ground's height: the top of the renderer with the largest footprint (0 when there is none).</summary>
    public static float GroundY(IReadOnlyList<MeshRenderer> renderers) => Ground(renderers, out _);

    private static float Ground(IReadOnlyList<MeshRenderer> renderers, out float largest)
    {
        float groundY = 0f;
        largest = -1f;
        for (int i = 0; i < renderers.Count; i++)
        {
            var b = renderers[i].WorldBounds;
            float area = b.Size.X * b.Size.Z;
            if (area > largest)
            {
                largest = area;
                groundY = b.Max.Y;
            }
        }
        return groundY;
    }

    /// <summary>
    /// A box holding the shadow <see cref="Draw"/> may lay for a renderer with these world bounds
    /// on ground at <paramref name="groundY"/>, whether or not it casts one: the footprint's turned
    /// axes reach at most <see cref="SPREAD"/> times the bounds' extents each, pushed away from
    /// the light by the renderer's height.
    /// </summary>
    public static Bounds Reach(in Bounds world, float groundY, Vector3 lightDirection)
    {
        var shift = ShiftFor(lightDirection) * world.Size.Y;
        var e = world.Extents;
        float rx = 2f * SPREAD * e.X, rz = 2f * SPREAD * e.Z;
        var c = world.Center + new Vector3(shift.X, 0f, shift.Z);
        float y = MathF.Max(groundY, world.Min.Y) + GROUND_OFFSET;
        var min = new Vector3(c.X - rx, MathF.Min(y, world.Min.Y) - GROUND_OFFSET, c.Z - rz);
        var max = new Vector3(c.X + rx, MathF.Max(y, world.Max.Y) + GROUND_OFFSET, c.Z + rz);
        return Bounds.FromMinMax(min, max);
    }

    private static Vector3 ShiftFor(Vector3 lightDirection)
    {
        var flat = new Vector3(lightDirection.X, 0f, lightDirection.Z);
        return flat * (0.35f / MathF.Max(1e-3f, -lightDirection.Y));
    }

    public void Dispose() => Raylib.UnloadTexture(_blob);
}
