/*
 * Plays tweens that write to transforms, materials, images and canvas groups, then checks the
 * written property at chosen moments. Time moves when a test calls Tweens.Update with a number of
 * seconds, so expected values can be worked out by hand from the ease. NewImage builds the UI
 * object for the two tests that need an image.
 */
using System.Numerics;

namespace Shunt.Engine.Tests.Tweening;

public class PropertyTweenTests : FreshStart
{
    private static Image NewImage(out GameObject go)
    {
        go = new GameObject("bar");
        go.AddComponent<RectTransform>();
        return go.AddComponent<Image>();
    }

    [Fact]
    public void Coin_spin_rise_and_fade_make_one_sequence_of_one_and_a_half_seconds()
    {
        var coin = new GameObject("coin").Transform;
        var material = new Material();
        material.SetColor(Material.BASE_COLOR, Color.White);
        var pushed = 0;
        // The fade waits 1 s and lasts 0.5 s, so it ends together with the 1.5 s spin and rise and
        // adds nothing to the length.
        var s = Tween.Sequence()
            .Append(coin.TweenLocalRotation(new Vector3(0, 1440, 0), 1.5f, RotateMode.Full).SetEase(Ease.OutCubic))
            .Join(coin.TweenLocalPositionY(4f, 1.5f).SetEase(Ease.OutCubic))
            .Join(material.TweenColor(Material.BASE_COLOR, new Color(1, 1, 1, 0), 0.5f).SetDelay(1f).SetEase(Ease.OutCubic))
            .AppendCallback(() => pushed++);
        Assert.Equal(1.5f, s.Duration, 1e-6f);
        Tweens.Update(1f);
        Assert.Equal(Color.White, material.GetColor(Material.BASE_COLOR));
        Tweens.Update(0.25f);
        // Halfway through the fade OutCubic has covered 1 - 0.5³ = 0.875, which leaves 0.125 of
        // the alpha.
        Assert.Equal(0.125f, material.GetColor(Material.BASE_COLOR).A, 1e-5f);
        Tweens.Update(0.25f);
        Assert.Equal(new Color(1, 1, 1, 0), material.GetColor(Material.BASE_COLOR));
        Assert.Equal(4f, coin.LocalPosition.Y);
        Assert.Equal(1, pushed);
    }

    [Fact]
    public void Material_float_from_a_value_uses_the_default_ease()
    {
        var cutscene = new Material();
        cutscene.TweenFloat("_Radius", 0f, 0.5f).From(1.25f);
        Assert.Equal(1.25f, cutscene.GetFloat("_Radius"));
        Tweens.Update(0.25f);
        // At half time the default ease has covered three quarters of the way to 0, so a quarter
        // of 1.25 is left.
        Assert.Equal(1.25f * 0.25f, cutscene.GetFloat("_Radius"), 1e-5f);
    }

    [Fact]
    public void Fill_follows_from_zero_and_its_update_reads_the_current_fill()
    {
        var bar = NewImage(out _);
        var carX = new List<float>();
        // The callback runs after the fill is written: InOutCubic gives 0.5 at half time, hence
        // 600 × 0.5 = 300, above the floor of 135.
        bar.TweenFillAmount(1f, 1.5f).SetEase(Ease.InOutCubic).From(0f)
            .OnUpdate(() => carX.Add(MathF.Max(600f * bar.FillAmount, 135f)));
        Assert.Equal(0f, bar.FillAmount);
        Tweens.Update(0.75f);
        Tweens.Update(0.75f);
        Assert.Equal(new[] { 300f, 600f }, carX);
    }

    [Fact]
    public void Group_and_graphic_alpha_fade_and_stop_with_their_object()
    {
        var go = new GameObject("claw button");
        go.AddComponent<RectTransform>();
        var group = go.AddComponent<CanvasGroup>();
        group.TweenAlpha(0.5f, 0.5f).SetEase(Ease.Linear);
        var icon = NewImage(out var iconObject);
        icon.color = new Color(1, 0, 0, 1);
        icon.TweenAlpha(0f, 1f).SetEase(Ease.Linear);
        icon.TweenColor(new Color(0, 0, 1, 1), 1f).SetEase(Ease.Linear).SetDelay(2f);
        Tweens.Update(0.25f);
        Assert.Equal(0.75f, group.alpha, 1e-6f);
        Assert.Equal(new Color(1, 0, 0, 0.75f), icon.color);
        // This ends both icon tweens, including the colour tween still in its delay, while the
        // group fade plays on to 0.5.
        EngineObject.Destroy(iconObject);
        Tweens.Update(0.25f);
        Assert.Equal(0.5f, group.alpha, 1e-6f);
        Assert.Equal(0.75f, icon.color.A);
        Assert.Equal(0, Tweens.ActiveCount);
    }
}
