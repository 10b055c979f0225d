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
/// It also says where the picture can differ (<see cref="Area"/>): the old and new places on
/// screen of every renderer that changed, came or went (its blob shadow included) and of the live
/// particles of this frame and the last, or the whole view for anything it cannot place (the
/// camera, the view's size, the shader globals, the ground the shadows lie on, a corner behind the
/// camera, a renderer without a mesh).
/// </summary>
internal sealed class PictureWatch
{
    private sealed class Seen
    {
        public Matrix4x4 Matrix;
        public EMesh? Mesh;
        /// <summary>Grow-only: the first <see cref="Parts"/> slots are the renderer's submeshes.</summary>
        public EMaterial?[] Materials = [];
        public int[] Versions = [];
        public int Parts;
        public int Layer;
        public int Frame;
        /// <summary>Where it was drawn, with its shadow, when last recorded.</summary>
        public ScreenArea Area;
    }

    /// <summary>
    /// Pixels the edge filter reads around a pixel (up to half its span of eight, and one more
    /// for the filtered read), with room for rounding: the redrawn area is grown by this much so
    /// the filter's output outside it depends only on pixels that did not change.
    /// </summary>
    public const int MARGIN = 8;

    /// <summary>Beyond this share of the view a partial redraw saves too little: the whole is drawn.</summary>
    public const float MAX_SHARE = 0.5f;

    private readonly Dictionary<MeshRenderer, Seen> _seen = new(ReferenceEqualityComparer.Instance);
    private readonly List<MeshRenderer> _gone = new();
    /// <summary>Records of renderers that went, for those that come (a carriage taken away and put back is a new renderer).</summary>
    private readonly Stack<Seen> _spare = new();
    private int _frame;
    private Camera? _camera;
    private Matrix4x4 _view;
    private (bool Ortho, float Size, float Fov, float Near, float Far, Color Background, int Mask) _lens;
    private int _globals = -1;
    private (int W, int H) _size;
    private bool _hadParticles;
    private ScreenArea _lastParticles = ScreenArea.Empty;
    private float _groundY = float.NaN;
    private readonly ScreenProjection _projection = new();
    private int _width, _height;
    private ScreenArea _dirty;

    /// <summary>
    /// After <see cref="Changed"/> said true: where the picture can differ, in view pixels (top-left
    /// origin), grown by <see cref="MARGIN"/> and clamped to the view; the whole view when
    /// <see cref="Whole"/>.
    /// </summary>
    public PixelRect Area { get; private set; }

    /// <summary>Whether the last frame compared had live particles.</summary>
    public bool LiveParticles { get; private set; }

    /// <summary>After <see cref="Changed"/> said true: whether the whole picture is to be drawn again.</summary>
    public bool Whole { get; private set; } = true;

    /// <summary>Compares this frame with the last call and remembers it; true when anything that is drawn changed.</summary>
    public bool Changed(World world, Camera? cam, int width, int height, IReadOnlyList<ParticleBurst> bursts)
    {
        _frame++;
        bool global = false;
        if (!ReferenceEquals(cam, _camera))
        {
            _camera = cam;
            global = true;
        }
        if (cam is not null)
        {
            var view = cam.WorldToCameraMatrix;
            var lens = (cam.orthographic, cam.orthographicSize, cam.fieldOfView, cam.nearClipPlane, cam.farClipPlane, cam.backgroundColor, cam.cullingMask);
            if (!Still(view, _view) || lens != _lens)
            {
                _view = view;
                _lens = lens;
                global = true;
            }
        }
        if (EShader.GlobalsVersion != _globals || (width, height) != _size)
        {
            _globals = EShader.GlobalsVersion;
            _size = (width, height);
            global = true;
        }
        SetLens(cam, width, height);
        _dirty = ScreenArea.Empty;
        bool changed = global;

        var renderers = world.MeshRenderers;
        // The shadows lie on the top of the largest footprint: when that moves, every shadow does.
        float ground = BlobShadows.GroundY(renderers);
        if (!ground.Equals(_groundY))
        {
            _groundY = ground;
            global = true;
        }

        var particles = ParticleArea(bursts, out bool live);
        changed |= live || _hadParticles;
        _dirty = _dirty.Union(particles).Union(_lastParticles);
        _hadParticles = live;
        LiveParticles = live;
        _lastParticles = particles;

        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!_seen.TryGetValue(r, out var s))
            {
                s = _spare.Count > 0 ? _spare.Pop() : new Seen();
                _seen.Add(r, s);
                changed = true;
                Record(r, s);
                _dirty = _dirty.Union(s.Area);
            }
            else if (Differs(r, s))
            {
                changed = true;
                _dirty = _dirty.Union(s.Area);
                Record(r, s);
                _dirty = _dirty.Union(s.Area);
            }
            else if (global)
            {
                // Places on screen are kept for the next change: a new lens moves them all.
                s.Area = Place(r);
            }
            s.Frame = _frame;
        }
        _gone.Clear();
        foreach (var (r, s) in _seen)
        {
            if (s.Frame != _frame)
            {
                _gone.Add(r);
                _dirty = _dirty.Union(s.Area);
            }
        }
        foreach (var r in _gone)
        {
            if (_seen.Remove(r, out var s))
                Forget(s);
        }
        changed |= _gone.Count > 0 || global;
        SetArea(global);
        return changed;
    }

    /// <summary>
    /// The largest change of a view matrix's element that is not a camera move: a camera set to
    /// the same place again each frame through float arithmetic (a finished tween) differs by
    /// about 1e-6; a hundred-thousandth moves a point a hundred units away by a thousandth of a
    /// unit, a fortieth of a pixel at the game's zoom. The view compared against is the one the
    /// kept picture was drawn with, so a slow drift still adds up to a move.
    /// </summary>
    public const float STILL_VIEW = 1e-5f;

    private static bool Still(in Matrix4x4 a, in Matrix4x4 b)
    {
        for (int row = 0; row < 4; row++)
        {
            for (int col = 0; col < 4; col++)
            {
                if (!(MathF.Abs(a[row, col] - b[row, col]) <= STILL_VIEW))
                    return false;
            }
        }
        return true;
    }

    private void SetArea(bool global)
    {
        var full = new PixelRect(0, 0, _width, _height);
        if (global || _dirty.IsWhole || _width <= 0 || _height <= 0)
        {
            (Whole, Area) = (true, full);
            return;
        }
        if (_dirty.IsEmpty)
        {
            (Whole, Area) = (false, new PixelRect(0, 0, 0, 0));
            return;
        }
        int x0 = Math.Max(0, (int)MathF.Floor(_dirty.X0) - MARGIN);
        int y0 = Math.Max(0, (int)MathF.Floor(_dirty.Y0) - MARGIN);
        int x1 = Math.Min(_width, (int)MathF.Ceiling(_dirty.X1) + MARGIN);
        int y1 = Math.Min(_height, (int)MathF.Ceiling(_dirty.Y1) + MARGIN);
        if (x1 <= x0 || y1 <= y0)
        {
            (Whole, Area) = (false, new PixelRect(0, 0, 0, 0));
            return;
        }
        if ((float)(x1 - x0) * (y1 - y0) > MAX_SHARE * _width * _height)
        {
            (Whole, Area) = (true, full);
            return;
        }
        (Whole, Area) = (false, new PixelRect(x0, y0, x1 - x0, y1 - y0));
    }

    private void SetLens(Camera? cam, int width, int height)
    {
        _width = width;
        _height = height;
        _projection.Set(cam, width, height);
    }

    /// <summary>Where a renderer is drawn, with what is drawn for it beside its mesh (its blob shadow).</summary>
    private ScreenArea Place(MeshRenderer r)
    {
        if (r.SharedMesh is null or { IsReleased: true })
            return ScreenArea.All;
        var world = r.WorldBounds;
        return _projection.Project(world).Union(_projection.Project(BlobShadows.Reach(world, _groundY, SceneLight.Direction)));
    }

    /// <summary>The live particles' places, each grown by its size (a quad of that size turned to the camera).</summary>
    private ScreenArea ParticleArea(IReadOnlyList<ParticleBurst> bursts, out bool live)
    {
        live = false;
        var area = ScreenArea.Empty;
        for (int b = 0; b < bursts.Count; b++)
        {
            var particles = bursts[b].Particles;
            for (int i = 0; i < particles.Length; i++)
            {
                live = true;
                ref readonly var p = ref particles[i];
                // Half the quad's diagonal reaches every corner however it is turned.
                float reach = p.Size * 0.7072f;
                area = area.Union(_projection.Project(new Bounds(p.Position, new Vector3(reach, reach, reach))));
            }
        }
        return area;
    }

    private void Forget(Seen s)
    {
        // Nothing of the scene stays reachable through a spare record.
        s.Mesh = null;
        Array.Clear(s.Materials);
        s.Parts = 0;
        _spare.Push(s);
    }

    private static bool Differs(MeshRenderer r, Seen s)
    {
        var mesh = r.SharedMesh;
        if (!ReferenceEquals(mesh, s.Mesh) || (mesh is { IsReleased: true }) || r.Transform.LocalToWorldMatrix != s.Matrix || r.GameObject.Layer != s.Layer)
            return true;
        int parts = mesh?.SubMeshCount ?? 0;
        if (parts != s.Parts)
            return true;
        for (int p = 0; p < parts; p++)
        {
            var m = r.MaterialForSubmesh(p);
            if (!ReferenceEquals(m, s.Materials[p]) || (m?.Version ?? 0) != s.Versions[p])
                return true;
        }
        return false;
    }

    private void Record(MeshRenderer r, Seen s)
    {
        s.Area = Place(r);
        var mesh = r.SharedMesh;
        int parts = mesh?.SubMeshCount ?? 0;
        s.Mesh = mesh;
        s.Matrix = r.Transform.LocalToWorldMatrix;
        s.Layer = r.GameObject.Layer;
        if (s.Materials.Length < parts)
        {
            s.Materials = new EMaterial?[parts];
            s.Versions = new int[parts];
        }
        s.Parts = parts;
        for (int p = 0; p < parts; p++)
        {
            var m = r.MaterialForSubmesh(p);
            s.Materials[p] = m;
            s.Versions[p] = m?.Version ?? 0;
        }
    }
}
