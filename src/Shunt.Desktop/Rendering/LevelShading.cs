using System.Numerics;
using Raylib_cs;
using EColor = Shunt.Engine.Color;
using EMaterial = Shunt.Engine.Material;
using RMaterial = Raylib_cs.Material;
using RMesh = Raylib_cs.Mesh;
using RShader = Raylib_cs.Shader;

namespace Shunt.Desktop;

/// <summary>The sunlight every lit part and shadow shares.</summary>
internal static class SceneLight
{
    /// <summary>The direction the sunlight travels, in the engine's frame: from above, behind the viewer's left shoulder.</summary>
    public static readonly Vector3 Direction = Vector3.Normalize(new Vector3(0.35f, -1f, 0.5f));
    public static readonly Vector3 Color = new(0.55f, 0.53f, 0.5f);
    public static readonly Vector3 AmbientSky = new(0.6f, 0.62f, 0.68f);
    public static readonly Vector3 AmbientGround = new(0.38f, 0.36f, 0.36f);
}

/// <summary>A compiled level shader with the material raylib draws it through and its uniform places.</summary>
internal sealed unsafe class LitProgram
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

    public void SetLight()
    {
        Raylib.SetShaderValue(Shader, LightDirection, SceneLight.Direction, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, LightColor, SceneLight.Color, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, AmbientSky, SceneLight.AmbientSky, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, AmbientGround, SceneLight.AmbientGround, ShaderUniformDataType.Vec3);
    }
}

/// <summary>
/// Draws one part of a mesh with the level shader: the variant with the plane loop where a cut
/// plane may reach it, else the one without (and without a texture read when the material has
/// no picture); counts the draws and triangles.
/// </summary>
internal sealed unsafe class LevelShading : IDrawMerged, IDisposable
{
    /// <summary>The mirror of Z between the engine's left-handed frame and OpenGL's.</summary>
    public static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1f, 1f, -1f);
    private static readonly EColor s_defaultColor = new(0.78f, 0.78f, 0.8f, 1f);

    private readonly LitProgram _cut = new(Shaders.LIT_FRAGMENT, "level shader");
    private readonly LitProgram _uncut = new(Shaders.LIT_FRAGMENT_UNCUT, "level shader without cut planes");
    private readonly LitProgram _plain = new(Shaders.LIT_FRAGMENT_PLAIN, "level shader without cut planes or pictures");
    private readonly GpuUploads _uploads;

    public LevelShading(GpuUploads uploads) => _uploads = uploads;

    /// <summary>The variant with the plane loop, which the cut planes are sent to.</summary>
    public RShader CutShader => _cut.Shader;

    /// <summary>What no cut plane reaches is drawn without the plane loop and discard; the bench switches it off to price it.</summary>
    public bool UncutShaderEnabled { get; set; } = true;

    /// <summary>Mesh draws and their triangles since the counters were last reset.</summary>
    public int DrawCalls { get; private set; }

    public long Triangles { get; private set; }

    public void ResetCounters() => (DrawCalls, Triangles) = (0, 0);

    /// <summary>Uniforms set before the first frame did not survive into drawing on every driver; they are set each frame.</summary>
    public void SetLight()
    {
        _cut.SetLight();
        _uncut.SetLight();
        _plain.SetLight();
    }

    /// <summary>Merged batches hold world-space vertices: their model matrix is the mirror alone.</summary>
    void IDrawMerged.Draw(BatchKey key, RMesh mesh) => Draw(mesh, key.Material, Mirror, key.TouchesCutPlane);

    /// <param name="model">The model matrix, transposed for raylib, the mirror to OpenGL included.</param>
    public void Draw(RMesh part, EMaterial? material, Matrix4x4 model, bool touchesCutPlane = true)
    {
        var program = touchesCutPlane || !UncutShaderEnabled ? _cut : material?.mainTexture is null ? _plain : _uncut;
        var color = material?.color ?? s_defaultColor;
        var c = color.ToVector4();
        Raylib.SetShaderValue(program.Shader, program.BaseColor, c, ShaderUniformDataType.Vec4);
        float unlit = material is not null && IsUnlit(material.ShaderName) ? 1f : 0f;
        Raylib.SetShaderValue(program.Shader, program.Unlit, unlit, ShaderUniformDataType.Float);
        program.Material.Maps[(int)MaterialMapIndex.Albedo].Texture = _uploads.TextureFor(material?.mainTexture);
        Raylib.DrawMesh(part, program.Material, model);
        DrawCalls++;
        Triangles += part.TriangleCount;
    }

    /// <summary>The programs <see cref="WarmUp"/> runs, one a step.</summary>
    public const int WARM_UP_STEPS = 3;

    /// <summary>
    /// Draws <paramref name="hidden"/> (a triangle no pixel shows) with the program of
    /// <paramref name="step"/>, with every kind of picture, the depth written and not, so the
    /// driver builds what it builds on a program's first draw now rather than in a level's first frame.
    /// </summary>
    public void WarmUp(RMesh hidden, Matrix4x4 model, int step)
    {
        var program = step switch { 0 => _cut, 1 => _uncut, _ => _plain };
        for (int depthWrite = 0; depthWrite < 2; depthWrite++)
        {
            if (depthWrite == 0)
                Rlgl.DisableDepthMask();
            else
                Rlgl.EnableDepthMask();
            program.Material.Maps[(int)MaterialMapIndex.Albedo].Texture = _uploads.TextureFor(null);
            Raylib.DrawMesh(hidden, program.Material, model);
            foreach (var picture in _uploads.LoadedTextures)
            {
                program.Material.Maps[(int)MaterialMapIndex.Albedo].Texture = picture;
                Raylib.DrawMesh(hidden, program.Material, model);
            }
        }
    }

    private static bool IsUnlit(string shaderName) => shaderName is "Shunt/Unlit" or "Shunt/Particle";

    public void Dispose()
    {
        Raylib.UnloadShader(_cut.Shader);
        Raylib.UnloadShader(_uncut.Shader);
        Raylib.UnloadShader(_plain.Shader);
    }
}
