using System.Numerics;
using Raylib_cs;
using EShader = Shunt.Engine.Shader;
using RShader = Raylib_cs.Shader;

namespace Shunt.Desktop;

/// <summary>The cut planes the game published, as spans over the shader globals.</summary>
internal readonly ref struct CutPlaneView(int count, ReadOnlySpan<Vector4> positions, ReadOnlySpan<Vector4> planes)
{
    public readonly int Count = count;
    public readonly ReadOnlySpan<Vector4> Positions = positions;
    public readonly ReadOnlySpan<Vector4> Planes = planes;
}

/// <summary>
/// The tunnels' cut planes: the rule that hides what lies behind one, the uniforms that hand
/// them to the level shader, and the spheres of reach that decide which parts need the shader
/// with the plane loop. Everything drawn without the level shader (shadows, particles) applies
/// the same rule on the processor through <see cref="IsCut"/>.
/// </summary>
internal sealed unsafe class CutPlanes
{
    private readonly int _planeCountId = EShader.PropertyToID("_PlaneCount");
    private readonly int _planePosId = EShader.PropertyToID("_PlanePosArr");
    private readonly int _planesId = EShader.PropertyToID("_PlaneArr");
    private readonly RShader _shader;
    private readonly int _locPlaneCount, _locPlanePos, _locPlanes;
    private readonly Vector4[] _planeScratch = new Vector4[Shaders.MAX_PLANES];
    private readonly Vector4[] _cutSpheres = new Vector4[Shaders.MAX_PLANES];
    private int _globalsVersion = -1;
    private int _cutCount;

    /// <param name="shader">The level shader variant with the plane loop, which the planes are sent to.</param>
    public CutPlanes(RShader shader)
    {
        _shader = shader;
        _locPlaneCount = Raylib.GetShaderLocation(shader, "_PlaneCount");
        _locPlanePos = Raylib.GetShaderLocation(shader, "_PlanePosArr");
        _locPlanes = Raylib.GetShaderLocation(shader, "_PlaneArr");
    }

    /// <summary>The cut planes the game published, for what is drawn without the level shader.</summary>
    public CutPlaneView Current()
    {
        int count = Math.Clamp(EShader.GetGlobalInt(_planeCountId), 0, Shaders.MAX_PLANES);
        var positions = EShader.GetGlobalVectorArray(_planePosId);
        var planes = EShader.GetGlobalVectorArray(_planesId);
        return new CutPlaneView(Math.Min(count, Math.Min(positions.Length, planes.Length)), positions, planes);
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

    /// <summary>
    /// Sends the planes to the level shader when the game changed its globals; true when the
    /// planes' spheres of reach moved, so which batch needs the plane loop must be sorted again.
    /// </summary>
    public bool Upload()
    {
        if (_globalsVersion == EShader.GlobalsVersion)
            return false;
        _globalsVersion = EShader.GlobalsVersion;
        int count = Math.Clamp(EShader.GetGlobalInt(_planeCountId), 0, Shaders.MAX_PLANES);
        Raylib.SetShaderValue(_shader, _locPlaneCount, count, ShaderUniformDataType.Int);
        SendArray(_locPlanePos, EShader.GetGlobalVectorArray(_planePosId));
        SendArray(_locPlanes, EShader.GetGlobalVectorArray(_planesId));
        var cut = Current();
        bool moved = cut.Count != _cutCount;
        for (int i = 0; i < cut.Count && !moved; i++)
            moved = cut.Positions[i] != _cutSpheres[i];
        if (!moved)
            return false;
        _cutCount = cut.Count;
        for (int i = 0; i < cut.Count; i++)
            _cutSpheres[i] = cut.Positions[i];
        return true;
    }

    /// <summary>Whether a cut plane's sphere of reach (centre and squared radius) meets <paramref name="world"/>.</summary>
    public bool Touches(in Shunt.Engine.Bounds world)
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
}
