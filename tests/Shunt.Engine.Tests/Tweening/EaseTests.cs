/*
 * Checks easing curves at known points and the default ease of a new tween.
 */
namespace Shunt.Engine.Tests.Tweening;

public class EaseTests : FreshStart
{
    /// <summary>
    /// The ends are compared exactly, so a finished tween lands on its target without rounding
    /// error; only the midpoint has a tolerance. The Back curves leave the 0 to 1 range on purpose.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.InSine, 0.2928932f)]
    [InlineData(Ease.OutSine, 0.7071068f)]
    [InlineData(Ease.InOutSine, 0.5f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.5f)]
    [InlineData(Ease.InCubic, 0.125f)]
    [InlineData(Ease.OutCubic, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.5f)]
    [InlineData(Ease.InBack, -0.0876975f)]
    [InlineData(Ease.OutBack, 1.0876975f)]
    [InlineData(Ease.InOutBack, 0.5f)]
    public void Ease_starts_at_0_ends_at_1_and_has_its_midpoint(Ease ease, float atHalf)
    {
        Assert.Equal(0f, Eases.Evaluate(ease, 0f));
        Assert.Equal(atHalf, Eases.Evaluate(ease, 0.5f), 1e-5f);
        Assert.Equal(1f, Eases.Evaluate(ease, 1f));
    }

    /// <summary>
    /// InOutCubic mirrors its halves: 4 × 0.25³ = 0.0625 at a quarter, and 1 − 0.0625 = 0.9375 at
    /// three quarters.
    /// </summary>
    [Theory]
    [InlineData(Ease.InOutSine, 0.25f, 0.1464466f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InOutCubic, 0.75f, 0.9375f)]
    [InlineData(Ease.OutBack, 0.8f, 1.0464506f)]
    public void In_out_halves_and_overshoot_follow_the_curve(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Eases.Evaluate(ease, t), 1e-4f);

    [Fact]
    public void A_new_tween_eases_out_quad_unless_told_otherwise()
    {
        float x = 0f;
        Tween.To(() => x, v => x = v, 1f, 1f);
        // Halfway through, OutQuad gives 1 − 0.5² = 0.75, where a linear tween would give 0.5.
        Tweens.Update(0.5f);
        Assert.Equal(Ease.OutQuad, Tweens.DefaultEase);
        Assert.Equal(0.75f, x, 1e-6f);
    }
}
