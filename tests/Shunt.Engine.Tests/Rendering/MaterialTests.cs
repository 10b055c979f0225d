/*
 * Tests materials, the shader-wide values beside them, and the loading of materials from JSON
 * files. A material holds a shader name, parameters that can be reached by name or by numeric id,
 * and a version that rises when they change. Global values and ids are static, so they outlast any
 * one material; StartFresh clears the values but keeps the ids. For the loading tests, the
 * constructor points Resources at a temporary folder, Write puts files there, and Resources.Load
 * reads them by path without the extension.
 */
using System.Numerics;
using Shunt.Engine.Tests.Persistence;

namespace Shunt.Engine.Tests.Rendering;

public sealed class MaterialTests : FreshStart
{
    private readonly TempFolder _dir = new();

    public MaterialTests()
    {
        Resources.SetRoot(_dir.Path);
    }

    protected override void Cleanup()
    {
        _dir.Dispose();
    }

    /// <summary>
    /// Turns each single quote into a double one, which keeps JSON readable inside C# strings; a
    /// test file therefore cannot contain an apostrophe. Missing folders on the way to the file are
    /// created.
    /// </summary>
    private void Write(string relative, string text)
    {
        string full = Path.Combine(_dir.Path, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text.Replace('\'', '"'));
    }

    [Fact]
    public void Parameters_by_name_and_id_are_the_same_and_unset_ones_read_as_zero()
    {
        var m = new Material();
        Assert.Equal(Shader.DEFAULT_SHADER, m.ShaderName);
        Assert.Equal(Color.White, m.color);
        // The base colour is present from the start, unlike other parameters, so a new material
        // draws white and not in the zero colour of an unset one.
        Assert.True(m.HasProperty("_BaseColor"));

        int radius = Shader.PropertyToID("_Radius");
        Assert.Equal(radius, Shader.PropertyToID("_Radius"));
        Assert.Equal("_Radius", Shader.NameOfID(radius));
        // Asking for an id registers the name but gives the material no such parameter. Reads of
        // unset parameters return zero and do not throw.
        Assert.False(m.HasProperty(radius));
        Assert.Equal(0f, m.GetFloat("_Radius"));
        Assert.Equal(Color.Clear, m.GetColor("_Tint"));

        // Only a rise is checked, not its size, so callers should compare versions for change and
        // not count them.
        int version = m.Version;
        m.SetFloat(radius, 1.25f);
        m.SetColor("_BaseColor", new Color(1, 1, 1, 0));
        Assert.True(m.HasProperty("_Radius"));
        Assert.Equal(1.25f, m.GetFloat("_Radius"));
        // The color property and the "_BaseColor" parameter are one value, so an alpha of 0 set
        // through the parameter shows up here.
        Assert.Equal(0f, m.color.A);
        Assert.True(m.Version > version);

        // Colours and vectors are one family to a shader: each reads the other.
        m.SetVector("_Offset", new Vector4(1, 2, 3, 4));
        Assert.Equal(new Color(1, 2, 3, 4), m.GetColor("_Offset"));
        Assert.Equal(new Vector4(1, 1, 1, 0), m.GetVector("_BaseColor"));
    }

    [Fact]
    public void A_copy_is_independent_of_its_source()
    {
        var source = new Material("Shunt/Unlit") { Name = "Red" };
        source.SetColor("_BaseColor", Color.Red);
        source.SetFloat("_Radius", 0.5f);
        source.mainTexture = "Textures/Coin";

        // The copy takes over the shader, parameters and texture, and " (Instance)" is added to
        // its name. The parameters must be duplicated: with a shared table, the two calls below
        // would turn the source blue and set its radius to 2.
        var copy = new Material(source);
        copy.SetColor("_BaseColor", Color.Blue);
        copy.SetFloat("_Radius", 2f);

        Assert.Equal("Shunt/Unlit", copy.ShaderName);
        Assert.Equal("Red (Instance)", copy.Name);
        Assert.Equal("Textures/Coin", copy.mainTexture);
        Assert.Equal(Color.Red, source.color);
        Assert.Equal(0.5f, source.GetFloat("_Radius"));
    }

    [Fact]
    public void Copying_properties_replaces_every_parameter_but_keeps_the_shader()
    {
        var source = new Material("Shunt/Unlit");
        source.SetVector("_Plane", Vector4.One);
        var target = new Material("Shunt/Lit");
        target.SetFloat("_Radius", 2f);
        target.mainTexture = "Textures/Coin";
        int version = target.Version;

        // The target's parameters are replaced, not merged with the source's. That is why _Radius
        // and the texture, which the source lacks, are gone afterwards, while the shader name
        // stays Shunt/Lit.
        target.CopyPropertiesFrom(source);

        Assert.Equal("Shunt/Lit", target.ShaderName);
        Assert.Equal(Vector4.One, target.GetVector("_Plane"));
        Assert.Equal(Color.White, target.color);
        Assert.False(target.HasProperty("_Radius"));
        Assert.Null(target.mainTexture);
        Assert.True(target.Version > version);

        // Copying a material onto itself must change nothing. An implementation that clears the
        // target before reading the source would lose _Plane here.
        target.CopyPropertiesFrom(target);
        Assert.Equal(Vector4.One, target.GetVector("_Plane"));
    }

    [Fact]
    public void Ids_survive_a_reset_but_global_values_do_not()
    {
        int count = Shader.PropertyToID("_PlaneCount");
        Shader.SetGlobalInt(count, 3);
        // Code may keep an id in a field for the life of the process, so the reset must not
        // renumber names. The value 3 is dropped and reads as 0.
        StartFresh();
        Assert.Equal(count, Shader.PropertyToID("_PlaneCount"));
        Assert.Equal(0, Shader.GetGlobalInt("_PlaneCount"));
    }

    [Fact]
    public void Every_global_change_bumps_the_version_the_renderer_checks()
    {
        // The counter is static and earlier tests may have raised it, so the test measures from
        // its present value. The four setters below, one of each kind, add exactly one each.
        int version = Shader.GlobalsVersion;
        Shader.SetGlobalInt("_PlaneCount", 2);
        Shader.SetGlobalFloat("_Fade", 0.5f);
        Shader.SetGlobalVector("_Light", Vector4.One);
        Shader.SetGlobalVectorArray("_PlaneArr", new[] { Vector4.UnitZ });

        Assert.Equal(version + 4, Shader.GlobalsVersion);
        Assert.Equal(2, Shader.GetGlobalInt("_PlaneCount"));
        Assert.Equal(0.5f, Shader.GetGlobalFloat("_Fade"));
        Assert.Equal(Vector4.One, Shader.GetGlobalVector("_Light"));
    }

    [Fact]
    public void Global_vector_arrays_are_copied_when_set()
    {
        var planes = new Vector4[30];
        planes[0] = new Vector4(0, 0, 1, -2);
        Shader.SetGlobalVectorArray("_PlaneArr", planes);
        // The caller changes its array after handing it over. The store must still return (0, 0,
        // 1, -2), so a caller can refill one array for each frame.
        planes[0] = Vector4.Zero;

        var sent = Shader.GetGlobalVectorArray("_PlaneArr");
        Assert.Equal(30, sent.Length);
        Assert.Equal(new Vector4(0, 0, 1, -2), sent[0]);

        // A shorter array replaces the longer one entirely: the length falls from 30 to 1, with no
        // old entries left at the end. A name that was never set gives an empty result.
        Shader.SetGlobalVectorArray("_PlaneArr", new[] { Vector4.One });
        Assert.Equal(1, Shader.GetGlobalVectorArray("_PlaneArr").Length);
        Assert.True(Shader.GetGlobalVectorArray("_Never").IsEmpty);

        Shader.SetGlobalColor("_Ambient", Color.Gray);
        Assert.Equal(Color.Gray, Shader.GetGlobalColor("_Ambient"));
    }

    [Fact]
    public void Loads_a_material_file_once_per_path()
    {
        // The picture has to exist before the material is loaded, because the loader refuses a
        // texture name that has no file behind it.
        Directory.CreateDirectory(Path.Combine(_dir.Path, "Textures"));
        File.WriteAllBytes(Path.Combine(_dir.Path, "Textures", "Coin.png"), TestPng.Make(2, 2));
        Write("Materials/Coin.material.json", """
            {
              // comments are allowed
              'shader': 'Shunt/Unlit',
              'colors': { '_BaseColor': '#FFCC00', '_Rim': '#00000080' },
              'floats': { '_Radius': 1.25 },
              'vectors': { '_Offset': [1, 2, 3, 4] },
              'textures': { '_BaseMap': 'Textures/Coin' }
            }
            """);

        var m = Resources.Load<Material>("Materials/Coin")!;
        // Both loads return one shared object, so a change made to it is seen by everyone who
        // loaded that path. Code that wants its own values needs a copy.
        Assert.Same(m, Resources.Load<Material>("Materials/Coin"));
        Assert.Equal("Materials/Coin", m.Name);
        Assert.Equal("Shunt/Unlit", m.ShaderName);
        // A colour with six digits is opaque: #FFCC00 reads as #FFCC00FF.
        Assert.Equal(Color.ParseHex("#FFCC00FF"), m.color);
        // The last two digits are alpha: 0x80 is 128, and 128 / 255 is about 0.502, compared to
        // four decimal places.
        Assert.Equal(128 / 255f, m.GetColor("_Rim").A, 4);
        Assert.Equal(1.25f, m.GetFloat("_Radius"));
        Assert.Equal(new Vector4(1, 2, 3, 4), m.GetVector("_Offset"));
        Assert.Equal("Textures/Coin", m.mainTexture);

        // Every section is optional. An empty object gives the default shader and a white base
        // colour, the same as new Material().
        Write("Materials/Plain.material.json", "{}");
        var plain = Resources.Load<Material>("Materials/Plain")!;
        Assert.Equal(Shader.DEFAULT_SHADER, plain.ShaderName);
        Assert.Equal(Color.White, plain.color);
    }

    /// <summary>
    /// Messages are compared whole, so a change of wording in the loader has to be made here too.
    /// Each begins with the file and then the place inside it. In the last row, line and column
    /// count from 1: the stray brace follows the ten characters of 'shader': and a space, so it is
    /// at column 11.
    /// </summary>
    [Theory]
    [InlineData("[]", "M.material.json: expected an object with any of shader, colors, floats, vectors, textures, found an array of 0")]
    [InlineData("{'color': {}}", "M.material.json: unknown key 'color' (expected one of: shader, colors, floats, vectors, textures)")]
    [InlineData("{'shader': 3}", "M.material.json: shader: expected a shader name such as \"Shunt/Lit\", found 3")]
    [InlineData("{'colors': {'_BaseColor': 'red'}}", "M.material.json: colors._BaseColor: expected a colour \"#RRGGBB\" or \"#RRGGBBAA\", found \"red\"")]
    [InlineData("{'colors': []}", "M.material.json: colors: expected an object of parameter names and values, found an array of 0")]
    [InlineData("{'floats': {'_Radius': '1'}}", "M.material.json: floats._Radius: expected a number, found \"1\"")]
    [InlineData("{'vectors': {'_V': [1, 2, 3]}}", "M.material.json: vectors._V: expected an array of 4 numbers, found an array of 3")]
    [InlineData("{'textures': {'_BaseMap': '../x'}}", "M.material.json: textures._BaseMap: expected names separated by single slashes, without \".\" or \"..\"")]
    [InlineData("{'textures': {'_BaseMap': 'Textures/Gone'}}", "M.material.json: textures._BaseMap: names the picture Textures/Gone.png, which does not exist")]
    [InlineData("{\n'shader': }", "M.material.json: line 2, column 11: malformed JSON: '}' is an invalid start of a value.")]
    public void Bad_material_files_name_the_file_and_the_place(string json, string message)
    {
        Write("M.material.json", json);
        var e = Assert.Throws<AssetLoadException>(() => Resources.Load<Material>("M"));
        Assert.Equal(message, e.Message);
    }
}
