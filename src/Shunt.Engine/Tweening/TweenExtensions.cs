using System.Numerics;

namespace Shunt.Engine;

/// <summary>
/// Tweens of transforms, cameras, materials and interface elements. Each takes the object as its target, so
/// <see cref="KillTweens"/> (or <see cref="Tweens.KillByTarget"/>) ends them, and a destroyed
/// object stops them quietly. They write the properties directly: no delegates, nothing allocated
/// per step. One-axis tweens change only that axis and leave the others as they are at each step.
/// Anything else (an audio volume, a label's number) tweens through
/// <see cref="Tween.To(Func{float}, Action{float}, float, float)"/> with a getter and a setter.
/// </summary>
public static class TweenExtensions
{
    public static Tween TweenPosition(this Transform transform, Vector3 endValue, float duration) =>
        new(Tweens.NewTransformTween(transform, TweenProperty.Position, -1, new Vector4(endValue, 0f), duration));

    public static Tween TweenPositionX(this Transform transform, float endValue, float duration) => Axis(transform, TweenProperty.Position, 0, endValue, duration);

    public static Tween TweenPositionY(this Transform transform, float endValue, float duration) => Axis(transform, TweenProperty.Position, 1, endValue, duration);

    public static Tween TweenPositionZ(this Transform transform, float endValue, float duration) => Axis(transform, TweenProperty.Position, 2, endValue, duration);

    public static Tween TweenLocalPosition(this Transform transform, Vector3 endValue, float duration) =>
        new(Tweens.NewTransformTween(transform, TweenProperty.LocalPosition, -1, new Vector4(endValue, 0f), duration));

    public static Tween TweenLocalPositionX(this Transform transform, float endValue, float duration) => Axis(transform, TweenProperty.LocalPosition, 0, endValue, duration);

    public static Tween TweenLocalPositionY(this Transform transform, float endValue, float duration) => Axis(transform, TweenProperty.LocalPosition, 1, endValue, duration);

    public static Tween TweenLocalPositionZ(this Transform transform, float endValue, float duration) => Axis(transform, TweenProperty.LocalPosition, 2, endValue, duration);

    /// <summary>Tweens the local scale to (s, s, s).</summary>
    public static Tween TweenScale(this Transform transform, float endValue, float duration) =>
        new(Tweens.NewTransformTween(transform, TweenProperty.LocalScale, -1, new Vector4(endValue, endValue, endValue, 0f), duration));

    public static Tween TweenScale(this Transform transform, Vector3 endValue, float duration) =>
        new(Tweens.NewTransformTween(transform, TweenProperty.LocalScale, -1, new Vector4(endValue, 0f), duration));

    public static Tween TweenScaleX(this Transform transform, float endValue, float duration) => Axis(transform, TweenProperty.LocalScale, 0, endValue, duration);

    public static Tween TweenScaleY(this Transform transform, float endValue, float duration) => Axis(transform, TweenProperty.LocalScale, 1, endValue, duration);

    public static Tween TweenScaleZ(this Transform transform, float endValue, float duration) => Axis(transform, TweenProperty.LocalScale, 2, endValue, duration);

    /// <summary>Tweens the world rotation to the Euler angles <paramref name="endEuler"/> (degrees; see <see cref="RotateMode"/>).</summary>
    public static Tween TweenRotation(this Transform transform, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Shortest) =>
        Rotation(transform, TweenProperty.Rotation, endEuler, duration, mode);

    /// <summary>Tweens the local rotation to the Euler angles <paramref name="endEuler"/> (degrees; see <see cref="RotateMode"/>).</summary>
    public static Tween TweenLocalRotation(this Transform transform, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Shortest) =>
        Rotation(transform, TweenProperty.LocalRotation, endEuler, duration, mode);

    /// <summary>
    /// Shakes the local rotation about the rotation it has when the shake starts, and ends exactly
    /// on it. The path runs from rest through round(<paramref name="vibrato"/> × duration) swings
    /// (at least one) and back, each leg equally long. Swing i turns by strength × cos(180° × i + d)
    /// on each axis (degrees, applied as Euler angles in the object's own frame), where the
    /// deviation d is drawn from the shared seeded random source: within ±randomness / 2 and shared
    /// by all axes in <see cref="ShakeRandomness.Harmonic"/> mode, within ±randomness for each
    /// axis on its own in <see cref="ShakeRandomness.Full"/> mode. With no randomness the swings
    /// alternate exactly between +strength and −strength. <paramref name="fadeOut"/> scales swing i
    /// of n by 1 − i / n. The shake plays linearly unless given an ease.
    /// </summary>
    public static Tween ShakeRotation(this Transform transform, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f,
        bool fadeOut = true, ShakeRandomness randomnessMode = ShakeRandomness.Harmonic)
    {
        ArgumentNullException.ThrowIfNull(transform);
        if (vibrato < 1)
            throw new ArgumentOutOfRangeException(nameof(vibrato), vibrato, "a shake needs a vibrato of at least 1 swing per second");
        if (!(randomness >= 0f && randomness <= 180f))
            throw new ArgumentOutOfRangeException(nameof(randomness), randomness, "randomness is an angle from 0 to 180 degrees");
        if (!float.IsFinite(strength.X) || !float.IsFinite(strength.Y) || !float.IsFinite(strength.Z))
            throw new ArgumentOutOfRangeException(nameof(strength), strength, "a shake's strength must be finite");
        var t = Tweens.NewTweener(ValueKind.Shake, TweenProperty.LocalRotation, duration);
        t.m_transform = transform;
        t.m_target = transform;
        t.DrawShake(strength, vibrato, randomness, fadeOut, randomnessMode, RandomSource.Shared);
        return new Tween(t);
    }

    public static Tween TweenOrthographicSize(this Camera camera, float endValue, float duration) =>
        Subject(camera, TweenProperty.OrthographicSize, ValueKind.Float, new Vector4(endValue, 0f, 0f, 0f), duration);

    /// <summary>Tweens a float parameter of this material (set on this material only: give a renderer its own copy first).</summary>
    public static Tween TweenFloat(this Material material, string property, float endValue, float duration) =>
        material.TweenFloat(Shader.PropertyToID(property), endValue, duration);

    public static Tween TweenFloat(this Material material, int propertyId, float endValue, float duration)
    {
        var t = Subject(material, TweenProperty.MaterialFloat, ValueKind.Float, new Vector4(endValue, 0f, 0f, 0f), duration);
        ((Tweener)t.m_node!).m_propertyId = propertyId;
        return t;
    }

    /// <summary>Tweens a colour parameter of this material ("_BaseColor" to clear white fades a coin out).</summary>
    public static Tween TweenColor(this Material material, string property, Color endValue, float duration) =>
        material.TweenColor(Shader.PropertyToID(property), endValue, duration);

    public static Tween TweenColor(this Material material, int propertyId, Color endValue, float duration)
    {
        var t = Subject(material, TweenProperty.MaterialColor, ValueKind.Color, endValue.ToVector4(), duration);
        ((Tweener)t.m_node!).m_propertyId = propertyId;
        return t;
    }

    /// <summary>Tweens a filled image's fill amount (the image clamps it to 0…1, so overshooting eases flatten at the ends).</summary>
    public static Tween TweenFillAmount(this Image image, float endValue, float duration) =>
        Subject(image, TweenProperty.ImageFill, ValueKind.Float, new Vector4(endValue, 0f, 0f, 0f), duration);

    public static Tween TweenColor(this Graphic graphic, Color endValue, float duration) =>
        Subject(graphic, TweenProperty.GraphicColor, ValueKind.Color, endValue.ToVector4(), duration);

    /// <summary>Tweens only the alpha of the graphic's colour.</summary>
    public static Tween TweenAlpha(this Graphic graphic, float endValue, float duration) =>
        Subject(graphic, TweenProperty.GraphicAlpha, ValueKind.Float, new Vector4(endValue, 0f, 0f, 0f), duration);

    /// <summary>Tweens a group's alpha, which its children inherit.</summary>
    public static Tween TweenAlpha(this CanvasGroup group, float endValue, float duration) =>
        Subject(group, TweenProperty.GroupAlpha, ValueKind.Float, new Vector4(endValue, 0f, 0f, 0f), duration);

    /// <summary>Kills the tweens whose target is this object (sequences holding one end whole); the number ended.</summary>
    public static int KillTweens(this Component component, bool complete = false) => Tweens.KillByTarget(component, complete);

    private static Tween Subject(object subject, TweenProperty property, ValueKind kind, Vector4 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(subject);
        var t = Tweens.NewTweener(kind, property, duration);
        t.m_subject = subject;
        t.m_target = subject;
        t.m_to = to;
        return new Tween(t);
    }

    private static Tween Axis(Transform transform, TweenProperty property, int axis, float endValue, float duration) =>
        new(Tweens.NewTransformTween(transform, property, axis, new Vector4(endValue, 0f, 0f, 0f), duration));

    private static Tween Rotation(Transform transform, TweenProperty property, Vector3 endEuler, float duration, RotateMode mode)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var t = Tweens.NewTweener(ValueKind.Rotation, property, duration);
        t.m_transform = transform;
        t.m_target = transform;
        t.m_rotateMode = mode;
        t.m_to = new Vector4(endEuler, 0f);
        t.m_toRotation = Rotations.FromEuler(endEuler);
        return new Tween(t);
    }
}
