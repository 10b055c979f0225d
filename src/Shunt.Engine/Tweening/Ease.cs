namespace Shunt.Engine;

/// <summary>
/// Shapes of a tween's progress. Every ease maps 0 to 0 and 1 to 1; the Back eases overshoot in
/// between. Authored fields name them by these names ("InOutCubic").
/// </summary>
public enum Ease
{
    Linear,
    InSine,
    OutSine,
    InOutSine,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InBack,
    OutBack,
    InOutBack,
}

/// <summary>How a looping tween starts its next loop.</summary>
public enum LoopType
{
    /// <summary>Every loop plays from the start value to the end value again.</summary>
    Restart,

    /// <summary>Loops alternate direction: even loops go to the end value, odd loops come back.</summary>
    Yoyo,
}

/// <summary>How a rotation tween travels to its Euler target.</summary>
public enum RotateMode
{
    /// <summary>Along the shortest arc between the two orientations (never more than 180 degrees).</summary>
    Shortest,

    /// <summary>
    /// Through the Euler values themselves, from the current angles (as read back, each 0…360) to
    /// the target as given: a target of (0, 1440, 0) from rest turns four times about Y.
    /// </summary>
    Full,
}

/// <summary>How a shake draws its swings; see <see cref="TweenExtensions.ShakeRotation"/>.</summary>
public enum ShakeRandomness
{
    /// <summary>One phase deviation per swing, within half the randomness, shared by all axes.</summary>
    Harmonic,

    /// <summary>Each axis of each swing deviates on its own, within the whole randomness.</summary>
    Full,
}

public static class Eases
{
    private const float BACK = 1.70158f;
    private const float BACK_IN_OUT = BACK * 1.525f;

    /// <summary>The eased progress for <paramref name="t"/> in 0…1 (values outside are clamped).</summary>
    public static float Evaluate(Ease ease, float t)
    {
        if (t <= 0f)
            return 0f;
        if (t >= 1f)
            return 1f;
        switch (ease)
        {
            case Ease.Linear:
                return t;
            case Ease.InSine:
                return 1f - MathF.Cos(t * MathF.PI * 0.5f);
            case Ease.OutSine:
                return MathF.Sin(t * MathF.PI * 0.5f);
            case Ease.InOutSine:
                return 0.5f * (1f - MathF.Cos(t * MathF.PI));
            case Ease.InQuad:
                return t * t;
            case Ease.OutQuad:
                return 1f - (1f - t) * (1f - t);
            case Ease.InOutQuad:
                return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case Ease.InCubic:
                return t * t * t;
            case Ease.OutCubic:
                {
                    float u = 1f - t;
                    return 1f - u * u * u;
                }
            case Ease.InOutCubic:
                {
                    if (t < 0.5f)
                        return 4f * t * t * t;
                    float u = 2f - 2f * t;
                    return 1f - u * u * u * 0.5f;
                }
            case Ease.InBack:
                return t * t * ((BACK + 1f) * t - BACK);
            case Ease.OutBack:
                {
                    float u = t - 1f;
                    return 1f + u * u * ((BACK + 1f) * u + BACK);
                }
            case Ease.InOutBack:
                {
                    if (t < 0.5f)
                    {
                        float a = 2f * t;
                        return 0.5f * a * a * ((BACK_IN_OUT + 1f) * a - BACK_IN_OUT);
                    }
                    float b = 2f * t - 2f;
                    return 0.5f * (b * b * ((BACK_IN_OUT + 1f) * b + BACK_IN_OUT) + 2f);
                }
            default:
                throw new ArgumentOutOfRangeException(nameof(ease), ease, "unknown ease");
        }
    }
}
