namespace Shunt.Authoring.Tests.Sounds;

public class LoopSeamTests
{
    // The seam check must itself be able to fail: a tone cut at the wrong phase is a click.
    [Theory]
    [InlineData(100.0, true)]
    [InlineData(100.25, false)]
    [InlineData(100.5, false)]
    public void Tells_a_whole_number_of_cycles_from_a_cut_one(double cycles, bool seamless)
    {
        const int length = 44100;
        var samples = new float[length];
        for (int i = 0; i < length; i++)
        {
            samples[i] = (float)Math.Sin(2 * Math.PI * cycles * i / length);
        }

        var (jump, bend) = LoopSeam.Measure(samples);

        Assert.Equal(seamless, jump <= 1.5 && bend <= 1.5);
    }
}
