/*
 * Keeps the examples in docs/assets.md working by loading them with the real loader. The
 * constructor pulls each marked JSON block out of the document and writes it to a temporary
 * resource folder under the name given in its marker. The test then loads the coin material and
 * the effect that uses it, and checks values the document states, so an edit to either the
 * document or the loader can make it fail.
 */
using System.Text.RegularExpressions;
using Shunt.Engine.Tests.Persistence;

namespace Shunt.Engine.Tests.Rendering;

/// <summary>The material and effect examples in docs/assets.md load as written.</summary>
public sealed class RenderingDocsTests : FreshStart
{
    private readonly TempFolder _dir = new();

    public RenderingDocsTests()
    {
        Resources.SetRoot(_dir.Path);
        string doc = File.ReadAllText(Path.Combine(RepoPaths.FindRoot(), "docs", "assets.md"));
        // The body match is lazy, so it ends at the first closing fence, and Singleline lets it
        // run over line ends. A block without the marker comment is skipped.
        foreach (Match m in Regex.Matches(doc, @"<!-- example: (?<name>\S+) -->\s*```json\n(?<body>.*?)```", RegexOptions.Singleline))
        {
            // The marker's name is a path relative to the resource root, so it decides the path
            // the test loads by.
            string full = Path.Combine(_dir.Path, m.Groups["name"].Value);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, m.Groups["body"].Value);
        }
        // The picture the documented coin material names: a material is read with its pictures.
        Directory.CreateDirectory(Path.Combine(_dir.Path, "Textures"));
        File.WriteAllBytes(Path.Combine(_dir.Path, "Textures", "CoinFace.png"), TestPng.Make(4, 4));
    }

    protected override void Cleanup()
    {
        _dir.Dispose();
    }

    [Fact]
    public void The_documented_coin_effect_loads_and_bursts()
    {
        var coin = Resources.Load<Material>("Materials/Coin")!;
        Assert.Equal(Color.ParseHex("#FFC83DFF"), coin.color);
        Assert.Equal("Textures/CoinFace", coin.mainTexture);

        var effect = EngineObject.Instantiate(Resources.Load<GameObject>("Effects/CoinPop")!);
        var renderer = effect.Transform.Find("Model")!.GameObject.GetComponent<MeshRenderer>()!;
        // The effect refers to its material by path, and that must lead to the same cached object,
        // not to a second copy.
        Assert.Same(coin, renderer.sharedMaterial);
        Assert.Equal(PrimitiveType.Cylinder, renderer.primitive);
        var sparkle = effect.Transform.Find("Sparkle")!.GameObject.GetComponent<ParticleBurst>()!;
        // A step of zero seconds releases the burst without ageing it, so all 16 particles are
        // still alive when counted.
        sparkle.Simulate(0f);
        Assert.Equal(16, sparkle.ParticleCount);
        // An end alpha of 0 means the particles fade out and do not vanish at full strength.
        Assert.Equal(0f, sparkle.endColor.A);
    }
}
