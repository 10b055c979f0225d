using System.Numerics;
using Raylib_cs;
using Shunt.Engine;
using EColor = Shunt.Engine.Color;
using RColor = Raylib_cs.Color;
using RTexture = Raylib_cs.Texture2D;

namespace Shunt.Desktop;

/// <summary>The particle bursts' live particles, each a soft disc turned to the camera, in one batch.</summary>
internal sealed class ParticleQuads : IDisposable
{
    private readonly RTexture _disc;

    public ParticleQuads()
    {
        var disc = Raylib.GenImageGradientRadial(64, 64, 0.15f, new RColor(255, 255, 255, 255), new RColor(255, 255, 255, 0));
        _disc = Raylib.LoadTextureFromImage(disc);
        Raylib.UnloadImage(disc);
        Raylib.SetTextureFilter(_disc, TextureFilter.Bilinear);
    }

    /// <summary>
    /// Draws the live particles seen by <paramref name="cam"/>, after the scene and with its
    /// matrices set. Particles are drawn without the level shader, so the cut planes are applied
    /// here: smoke of a train that has driven into a tunnel stays hidden with it.
    /// </summary>
    public void Draw(World world, Camera cam, CutPlaneView cut, PartCull cull)
    {
        var bursts = world.ParticleBursts;
        bool any = false;
        for (int i = 0; i < bursts.Count; i++)
            any |= bursts[i].ParticleCount > 0;
        if (!any)
            return;
        var right = ToGl(cam.Transform.Right);
        var up = ToGl(cam.Transform.Up);
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(_disc.Id);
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
                if (CutPlanes.IsCut(p.Position, cut.Count, cut.Positions, cut.Planes))
                    continue;
                // Half the quad's diagonal reaches every corner however it is turned.
                float reach = p.Size * 0.7072f;
                if (cull.Misses(new Bounds(p.Position, new Vector3(reach, reach, reach))))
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

    private static Vector3 ToGl(Vector3 p) => new(p.X, p.Y, -p.Z);

    public void Dispose() => Raylib.UnloadTexture(_disc);
}
