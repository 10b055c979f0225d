using System.Numerics;

namespace Shunt.Engine;

/// <summary>
/// A shader name and its named parameters: colours, floats, vectors and texture paths. Materials
/// loaded from the resource store are shared by every renderer that names them; a renderer's
/// <see cref="MeshRenderer.material"/> makes a private copy when one object must change alone.
/// Every material has a main colour, "_BaseColor", white unless set.
/// </summary>
/// <remarks>
/// A parameter that was never set reads as zero (a colour as transparent black) and
/// <see cref="HasProperty(string)"/> is false for it: the material knows only what it holds.
/// </remarks>
public sealed class Material
{
    public const string BASE_COLOR = "_BaseColor";
    public const string BASE_MAP = "_BaseMap";
    public const string EXTENSION = ".material.json";

    private static readonly int s_baseColorId = Shader.PropertyToID(BASE_COLOR);
    private static readonly int s_baseMapId = Shader.PropertyToID(BASE_MAP);

    private readonly Dictionary<int, Color> _colors = new();
    private readonly Dictionary<int, float> _floats = new();
    private readonly Dictionary<int, Vector4> _vectors = new();
    private readonly Dictionary<int, string> _textures = new();
    private string _shaderName;

    static Material() => Resources.RegisterLoader([EXTENSION], MaterialLoader.Load);

    public Material(string shaderName = Shader.DEFAULT_SHADER)
    {
        ArgumentException.ThrowIfNullOrEmpty(shaderName);
        _shaderName = shaderName;
        _colors[s_baseColorId] = Color.White;
    }

    /// <summary>A copy with the same shader and parameters, named "<c>source</c> (Instance)".</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _shaderName = source._shaderName;
        Name = source.Name + " (Instance)";
        CopyParameters(source);
    }

    /// <summary>The resource path for a loaded material, or whatever the code named it.</summary>
    public string Name { get; set; } = string.Empty;

    public string ShaderName
    {
        get => _shaderName;
        set
        {
            ArgumentException.ThrowIfNullOrEmpty(value);
            _shaderName = value;
            Version++;
        }
    }

    /// <summary>Bumped by every change, so a renderer can cache what it derived from the material.</summary>
    public int Version { get; private set; }

    /// <summary>The main colour, "_BaseColor".</summary>
    public Color color
    {
        get => GetColor(s_baseColorId);
        set => SetColor(s_baseColorId, value);
    }

    /// <summary>Resource path of the main picture, "_BaseMap" (a PNG under assets/), or null.</summary>
    public string? mainTexture
    {
        get => GetTexture(s_baseMapId);
        set => SetTexture(s_baseMapId, value);
    }

    public bool HasProperty(string name) => HasProperty(Shader.PropertyToID(name));

    public bool HasProperty(int id) => _colors.ContainsKey(id) || _floats.ContainsKey(id) || _vectors.ContainsKey(id) || _textures.ContainsKey(id);

    public void SetColor(string name, Color value) => SetColor(Shader.PropertyToID(name), value);

    public void SetColor(int id, Color value) => Set(_colors, id, value);

    /// <summary>The colour, or the vector of that name read as a colour, or transparent black.</summary>
    public Color GetColor(string name) => GetColor(Shader.PropertyToID(name));

    public Color GetColor(int id)
    {
        if (_colors.TryGetValue(id, out var c))
            return c;
        return _vectors.TryGetValue(id, out var v) ? Color.FromVector4(v) : Color.Clear;
    }

    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToID(name), value);

    public void SetFloat(int id, float value) => Set(_floats, id, value);

    public float GetFloat(string name) => GetFloat(Shader.PropertyToID(name));

    public float GetFloat(int id) => _floats.TryGetValue(id, out float v) ? v : 0f;

    /// <summary>Integers are kept as floats, as shaders see them.</summary>
    public void SetInt(string name, int value) => SetFloat(Shader.PropertyToID(name), value);

    public int GetInt(string name) => (int)GetFloat(Shader.PropertyToID(name));

    public void SetVector(string name, Vector4 value) => SetVector(Shader.PropertyToID(name), value);

    public void SetVector(int id, Vector4 value) => Set(_vectors, id, value);

    /// <summary>The vector, or the colour of that name as a vector, or zero.</summary>
    public Vector4 GetVector(string name) => GetVector(Shader.PropertyToID(name));

    public Vector4 GetVector(int id)
    {
        if (_vectors.TryGetValue(id, out var v))
            return v;
        return _colors.TryGetValue(id, out var c) ? c.ToVector4() : Vector4.Zero;
    }

    /// <summary>Names a picture by resource path; null removes it.</summary>
    public void SetTexture(string name, string? resourcePath) => SetTexture(Shader.PropertyToID(name), resourcePath);

    public void SetTexture(int id, string? resourcePath)
    {
        if (resourcePath is null)
            _textures.Remove(id);
        else
            _textures[id] = Resources.NormalizePath(resourcePath);
        Version++;
    }

    public string? GetTexture(string name) => GetTexture(Shader.PropertyToID(name));

    public string? GetTexture(int id) => _textures.TryGetValue(id, out var path) ? path : null;

    /// <summary>Copies every parameter of <paramref name="source"/> over this one's (the shader stays).</summary>
    public void CopyPropertiesFrom(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        // Copying clears the tables first, so copying from itself would empty them.
        if (ReferenceEquals(source, this))
            return;
        CopyParameters(source);
        Version++;
    }

    private void Set<T>(Dictionary<int, T> table, int id, T value)
    {
        table[id] = value;
        Version++;
    }

    private void CopyParameters(Material source)
    {
        CopyTable(_colors, source._colors);
        CopyTable(_floats, source._floats);
        CopyTable(_vectors, source._vectors);
        CopyTable(_textures, source._textures);
    }

    private static void CopyTable<T>(Dictionary<int, T> target, Dictionary<int, T> source)
    {
        target.Clear();
        foreach (var kv in source)
            target[kv.Key] = kv.Value;
    }

    public override string ToString() => $"Material '{Name}' ({_shaderName})";
}
