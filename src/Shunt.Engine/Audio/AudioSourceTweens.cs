namespace Shunt.Engine;

public static class AudioSourceTweens
{
    /// <summary>
    /// Fades the source's volume to <paramref name="endValue"/>. The source is the tween's target:
    /// <c>KillTweens</c> on it ends the fade, and a fade whose source was destroyed stops quietly.
    /// </summary>
    public static Tween TweenVolume(this AudioSource source, float endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(source);
        return Tween.To(() => source.Volume, v => source.Volume = v, endValue, duration).SetTarget(source);
    }
}
