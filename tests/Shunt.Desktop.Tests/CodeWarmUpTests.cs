using Raylib_cs;
using Shunt.Engine;
using Shunt.Game;

namespace Shunt.Desktop.Tests;

/// <summary>The code compiled behind the loading bar: all of what the window runs, in slices, never a throw.</summary>
public sealed class CodeWarmUpTests
{
    [Fact]
    public void Compiles_every_assembly_the_window_names_a_slice_at_a_time_to_the_end()
    {
        // A method the runtime refuses to compile ahead must not stop the loading bar.
        var warm = new CodeWarmUp(typeof(World).Assembly, typeof(GameBoot).Assembly, typeof(WindowHost).Assembly, typeof(Raylib).Assembly);
        int slices = 0;
        while (!warm.Done && slices < 100_000)
        {
            warm.RunFor(0.004);
            slices++;
        }
        Assert.True(warm.Done);
        Assert.True(slices > 1, "one call compiled everything: the slice's time is not kept to");
        Assert.True(warm.Compiled > 5000, $"only {warm.Compiled} methods compiled");
    }
}
