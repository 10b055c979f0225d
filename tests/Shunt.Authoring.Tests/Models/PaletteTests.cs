using System.Numerics;
using Shunt.Engine;

namespace Shunt.Authoring.Tests.Models;

/// <summary>The colour-type materials, judged as players with each kind of colour blindness see them.</summary>
public sealed class PaletteTests : FreshStart
{
    // Colour index order: the game's typeIndex and colorIndex pick entries of arrays in this order.
    private static readonly string[] Colours = ["Orange", "SkyBlue", "Green", "Yellow", "Blue", "Vermillion", "Purple"];

    public PaletteTests()
    {
        Resources.SetRoot(RepoPaths.Assets(RepoPaths.FindRoot()));
    }

    // Full-severity simulations in linear RGB (Machado, Oliveira and Fernandes, 2009).
    public static TheoryData<string, float[]> Visions() => new()
    {
        { "typical", [1, 0, 0, 0, 1, 0, 0, 0, 1] },
        { "protanopia", [0.152286f, 1.052583f, -0.204868f, 0.114503f, 0.786281f, 0.099216f, -0.003882f, -0.048116f, 1.051998f] },
        { "deuteranopia", [0.367322f, 0.860646f, -0.227968f, 0.280085f, 0.672501f, 0.047413f, -0.011820f, 0.042940f, 0.968881f] },
        { "tritanopia", [1.255528f, -0.076749f, -0.178779f, -0.078411f, 0.930809f, 0.147602f, 0.004733f, 0.691367f, 0.303900f] },
    };

    [Theory]
    [MemberData(nameof(Visions))]
    public void Body_and_accent_colours_stay_apart_for_every_vision(string vision, float[] matrix)
    {
        foreach (string kind in (string[])["Body", "Accent"])
        {
            var lab = Colours.Select(c => Lab(Simulate(Base($"Materials/{kind}_{c}"), matrix))).ToArray();
            for (int i = 0; i < lab.Length; i++)
            {
                for (int j = i + 1; j < lab.Length; j++)
                {
                    float distance = Vector3.Distance(lab[i], lab[j]);
                    // 15 CIE76 units is far beyond "just noticeable" (about 2.3): told apart at a glance.
                    Assert.True(distance > 15, $"{vision}: {kind}_{Colours[i]} and {kind}_{Colours[j]} are only {distance:0.0} apart");
                }
            }
        }
    }

    private static Color Base(string path) =>
        (Resources.Load<Material>(path) ?? throw new Xunit.Sdk.XunitException($"no material {path}")).color;

    private static Vector3 Simulate(Color c, float[] m)
    {
        var linear = new Vector3(Linear(c.R), Linear(c.G), Linear(c.B));
        return Vector3.Clamp(
            new Vector3(
                m[0] * linear.X + m[1] * linear.Y + m[2] * linear.Z,
                m[3] * linear.X + m[4] * linear.Y + m[5] * linear.Z,
                m[6] * linear.X + m[7] * linear.Y + m[8] * linear.Z),
            Vector3.Zero,
            Vector3.One);
    }

    private static float Linear(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);

    /// <summary>CIE L*a*b* of a linear sRGB colour, D65 white.</summary>
    private static Vector3 Lab(Vector3 rgb)
    {
        float x = (0.4124f * rgb.X + 0.3576f * rgb.Y + 0.1805f * rgb.Z) / 0.95047f;
        float y = 0.2126f * rgb.X + 0.7152f * rgb.Y + 0.0722f * rgb.Z;
        float z = (0.0193f * rgb.X + 0.1192f * rgb.Y + 0.9505f * rgb.Z) / 1.08883f;
        static float F(float t) => t > 0.008856f ? MathF.Cbrt(t) : 7.787f * t + 16f / 116f;
        return new Vector3(116 * F(y) - 16, 500 * (F(x) - F(y)), 200 * (F(y) - F(z)));
    }
}
