/*
 * Checks that each member of ESoundType and EBgmType has a clip under Sounds with the same name
 * and some length. Every name is its own theory case, so a member without its file fails by name.
 * The constructor points Resources at the repository's assets, and Cleanup unsets that root.
 */
using Shunt.Engine;

namespace Shunt.Game.Tests.Common;

public sealed class SoundAssetTests : FreshStart, IDisposable
{
    public SoundAssetTests() => Resources.SetRoot(Path.Combine(RepoPaths.FindRoot(), "assets"));

    protected override void Cleanup() => Resources.SetRoot(null);

    public static TheoryData<string> ClipNames()
    {
        var names = new TheoryData<string>();
        foreach (var name in Enum.GetNames<ESoundType>())
            names.Add(name);
        foreach (var name in Enum.GetNames<EBgmType>())
            names.Add(name);
        return names;
    }

    [Theory]
    [MemberData(nameof(ClipNames))]
    public void Every_sound_and_music_type_has_its_clip(string name)
    {
        var clip = Resources.Load<AudioClip>("Sounds/" + name);

        Assert.NotNull(clip);
        Assert.Equal(name, clip.Name);
        Assert.True(clip.Length > 0f, $"Sounds/{name}.wav is empty");
    }
}
