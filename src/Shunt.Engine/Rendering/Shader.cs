using System.Numerics;

namespace Shunt.Engine;

/// <summary>
/// Shader parameter names and the global parameters every material's shader can read. A name
/// maps to a small integer id once per run (<see cref="PropertyToID"/>); ids survive
/// <see cref="EngineState.ResetForTests"/> because game classes cache them in static fields the
/// first time they are used. The values do not survive a reset.
/// </summary>
/// <remarks>
/// The renderer reads the globals it knows each frame; the desktop shader reads the cut planes
/// "_PlaneCount" (integer), "_PlanePosArr" and "_PlaneArr" (arrays of 4-vectors).
/// </remarks>
public static class Shader
{
    /// <summary>The lit shader of the level's models; also what a material gets when none is named.</summary>
    public const string DEFAULT_SHADER = "Shunt/Lit";

    private static readonly Dictionary<string, int> s_ids = new(StringComparer.Ordinal);
    private static readonly List<string> s_names = new();

    private static readonly Dictionary<int, int> s_ints = new();
    private static readonly Dictionary<int, float> s_floats = new();
    private static readonly Dictionary<int, Vector4> s_vectors = new();
    private static readonly Dictionary<int, VectorArray> s_arrays = new();

    static Shader() => StateResets.Register(ResetGlobals);

    /// <summary>Bumped by every global change, so a renderer can skip re-sending unchanged values.</summary>
    public static int GlobalsVersion { get; private set; }

    /// <summary>The id of a parameter name, the same for the whole run.</summary>
    public static int PropertyToID(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (s_ids.TryGetValue(name, out int id))
            return id;
        id = s_names.Count;
        s_names.Add(name);
        s_ids.Add(name, id);
        return id;
    }

    /// <summary>The name an id was made from.</summary>
    public static string NameOfID(int id) =>
        (uint)id < (uint)s_names.Count ? s_names[id] : throw new ArgumentOutOfRangeException(nameof(id), id, "no shader parameter has this id");

    public static void SetGlobalInt(string name, int value) => SetGlobalInt(PropertyToID(name), value);

    public static void SetGlobalInt(int id, int value) => SetGlobal(s_ints, id, value);

    /// <summary>The global integer, or 0 when it was never set.</summary>
    public static int GetGlobalInt(string name) => GetGlobalInt(PropertyToID(name));

    public static int GetGlobalInt(int id) => s_ints.TryGetValue(id, out int v) ? v : 0;

    public static void SetGlobalFloat(string name, float value) => SetGlobalFloat(PropertyToID(name), value);

    public static void SetGlobalFloat(int id, float value) => SetGlobal(s_floats, id, value);

    /// <summary>The global float, or 0 when it was never set.</summary>
    public static float GetGlobalFloat(string name) => GetGlobalFloat(PropertyToID(name));

    public static float GetGlobalFloat(int id) => s_floats.TryGetValue(id, out float v) ? v : 0f;

    public static void SetGlobalVector(string name, Vector4 value) => SetGlobalVector(PropertyToID(name), value);

    public static void SetGlobalVector(int id, Vector4 value) => SetGlobal(s_vectors, id, value);

    public static void SetGlobalColor(string name, Color value) => SetGlobalVector(PropertyToID(name), value.ToVector4());

    public static void SetGlobalColor(int id, Color value) => SetGlobalVector(id, value.ToVector4());

    /// <summary>The global vector (or colour), or zero when it was never set.</summary>
    public static Vector4 GetGlobalVector(string name) => GetGlobalVector(PropertyToID(name));

    public static Vector4 GetGlobalVector(int id) => s_vectors.TryGetValue(id, out var v) ? v : Vector4.Zero;

    public static Color GetGlobalColor(string name) => Color.FromVector4(GetGlobalVector(name));

    public static void SetGlobalVectorArray(string name, Vector4[] values) => SetGlobalVectorArray(PropertyToID(name), values.AsSpan());

    public static void SetGlobalVectorArray(int id, Vector4[] values) => SetGlobalVectorArray(id, values.AsSpan());

    public static void SetGlobalVectorArray(string name, ReadOnlySpan<Vector4> values) => SetGlobalVectorArray(PropertyToID(name), values);

    /// <summary>
    /// Copies <paramref name="values"/>: changing the caller's array afterwards changes nothing
    /// until it is sent again. The stored array takes the length of the latest call.
    /// </summary>
    public static void SetGlobalVectorArray(int id, ReadOnlySpan<Vector4> values)
    {
        if (!s_arrays.TryGetValue(id, out var stored))
        {
            stored = new VectorArray();
            s_arrays.Add(id, stored);
        }
        if (stored.Items.Length < values.Length)
            stored.Items = new Vector4[values.Length];
        values.CopyTo(stored.Items);
        stored.Count = values.Length;
        GlobalsVersion++;
    }

    /// <summary>The global vector array as last sent; empty when it was never set.</summary>
    public static ReadOnlySpan<Vector4> GetGlobalVectorArray(string name) => GetGlobalVectorArray(PropertyToID(name));

    public static ReadOnlySpan<Vector4> GetGlobalVectorArray(int id) =>
        s_arrays.TryGetValue(id, out var stored) ? stored.Items.AsSpan(0, stored.Count) : ReadOnlySpan<Vector4>.Empty;

    private static void SetGlobal<T>(Dictionary<int, T> table, int id, T value)
    {
        table[id] = value;
        GlobalsVersion++;
    }

    private static void ResetGlobals()
    {
        s_ints.Clear();
        s_floats.Clear();
        s_vectors.Clear();
        s_arrays.Clear();
        GlobalsVersion++;
    }

    private sealed class VectorArray
    {
        public Vector4[] Items = Array.Empty<Vector4>();
        public int Count;
    }
}
