using System.Numerics;
using Shunt.Engine;
using EMaterial = Shunt.Engine.Material;
using EMesh = Shunt.Engine.Mesh;
using EShader = Shunt.Engine.Shader;

namespace Shunt.Desktop;

/// <summary>
/// Says whether the 3D picture could differ from the last one drawn: any renderer added, removed,
/// moved, re-meshed, re-layered or given another material, any change inside a material it uses,
/// any change of the camera, of the shader globals (cut planes), of the view's size, or any live
/// particle. When it says no, the host shows the previous picture instead of drawing it again.
/// It errs towards "changed": a picture is never shown stale.
/// </summary>
internal sealed class PictureWatch
{
    private sealed class Seen
    {
        public Matrix4x4 Matrix;
        public EMesh? Mesh;
        public EMaterial?[] Materials = [];
        public int[] Versions = [];
        public int Layer;
        public int Frame;
    }

    private readonly Dictionary<MeshRenderer, Seen> _seen = new(ReferenceEqualityComparer.Instance);
    private readonly List<MeshRenderer> _gone = new();
    private int _frame;
    private Camera? _camera;
    private Matrix4x4 _view;
    private (bool Ortho, float Size, float Fov, float Near, float Far, Color Background, int Mask) _lens;
    private int _globals = -1;
    private (int W, int H) _size;
    private bool _hadParticles;

    /// <summary>Compares this frame with the last call and remembers it; true when anything that is drawn changed.</summary>
    public bool Changed(World world, Camera? cam, int width, int height, IReadOnlyList<ParticleBurst> bursts)
    {
        _frame++;
        bool changed = false;
        if (!ReferenceEquals(cam, _camera))
        {
            _camera = cam;
            changed = true;
        }
        if (cam is not null)
        {
            var view = cam.WorldToCameraMatrix;
            var lens = (cam.orthographic, cam.orthographicSize, cam.fieldOfView, cam.nearClipPlane, cam.farClipPlane, cam.backgroundColor, cam.cullingMask);
            if (view != _view || lens != _lens)
            {
                _view = view;
                _lens = lens;
                changed = true;
            }
        }
        if (EShader.GlobalsVersion != _globals || (width, height) != _size)
        {
            _globals = EShader.GlobalsVersion;
            _size = (width, height);
            changed = true;
        }
        bool particles = false;
        for (int i = 0; i < bursts.Count && !particles; i++)
            particles = bursts[i].ParticleCount > 0;
        changed |= particles || _hadParticles;
        _hadParticles = particles;

        var renderers = world.MeshRenderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!_seen.TryGetValue(r, out var s))
            {
                s = new Seen();
                _seen.Add(r, s);
                changed = true;
                Record(r, s);
            }
            else if (Differs(r, s))
            {
                changed = true;
                Record(r, s);
            }
            s.Frame = _frame;
        }
        _gone.Clear();
        foreach (var (r, s) in _seen)
        {
            if (s.Frame != _frame)
                _gone.Add(r);
        }
        foreach (var r in _gone)
            _seen.Remove(r);
        return changed || _gone.Count > 0;
    }

    private static bool Differs(MeshRenderer r, Seen s)
    {
        var mesh = r.SharedMesh;
        if (!ReferenceEquals(mesh, s.Mesh) || (mesh is { IsReleased: true }) || r.Transform.LocalToWorldMatrix != s.Matrix || r.GameObject.Layer != s.Layer)
            return true;
        int parts = mesh?.SubMeshCount ?? 0;
        if (parts != s.Materials.Length)
            return true;
        for (int p = 0; p < parts; p++)
        {
            var m = r.MaterialForSubmesh(p);
            if (!ReferenceEquals(m, s.Materials[p]) || (m?.Version ?? 0) != s.Versions[p])
                return true;
        }
        return false;
    }

    private static void Record(MeshRenderer r, Seen s)
    {
        var mesh = r.SharedMesh;
        int parts = mesh?.SubMeshCount ?? 0;
        s.Mesh = mesh;
        s.Matrix = r.Transform.LocalToWorldMatrix;
        s.Layer = r.GameObject.Layer;
        if (s.Materials.Length != parts)
        {
            s.Materials = new EMaterial?[parts];
            s.Versions = new int[parts];
        }
        for (int p = 0; p < parts; p++)
        {
            var m = r.MaterialForSubmesh(p);
            s.Materials[p] = m;
            s.Versions[p] = m?.Version ?? 0;
        }
    }
}
