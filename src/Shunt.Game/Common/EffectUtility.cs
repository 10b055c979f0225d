using System.Numerics;
using System.Runtime.CompilerServices;
using Shunt.Engine;

namespace Shunt.Game;

public static class EffectUtility
{
    private static readonly int s_baseColor = Shader.PropertyToID("_BaseColor");

    private static readonly Vector3 COIN_SPIN = new(0f, 1440f, 0f);
    private const float COIN_TIME = 1.5f;
    private const float COIN_RISE = 4f;
    private const float COIN_FADE_DELAY = 1f;
    private const float COIN_FADE_TIME = 0.5f;

    // Each pooled coin's return to the pool, made on its first flight; an entry goes with its coin.
    private static readonly ConditionalWeakTable<GameObject, Action> s_pushBack = new();
    private static readonly ConditionalWeakTable<GameObject, Action>.CreateValueCallback s_makePushBack =
        static coin => () => SimpleEffectPool.Instance?.Push(EEffectType.Coin3d, coin);

    /// <summary>
    /// A coin that spins four times while it rises, fades out over its last half second and goes
    /// back to the effect pool. <paramref name="animLockObj"/> is the animation's tween id: killing
    /// it with completion returns the coin at once. Nothing happens in a scene without an effect pool.
    /// </summary>
    public static GameObject? SpawnCoin(Transform parent, Vector3 pos, object animLockObj)
    {
        var pool = SimpleEffectPool.Instance;
        if (pool is null)
            return null;
        var coin = pool.Pop(EEffectType.Coin3d, parent, pos, Quaternion.Identity);
        var model = coin.Transform.Find("Model")
            ?? throw new InvalidOperationException($"the coin effect '{coin.Name}' has no child 'Model'");
        var renderer = model.GameObject.GetComponent<MeshRenderer>()
            ?? throw new InvalidOperationException($"the coin effect's child '{coin.Name}/Model' has no MeshRenderer");
        // The renderer's own copy, made on the first spawn of this coin and reused by later ones.
        var material = renderer.material;
        material.SetColor(s_baseColor, Color.White);

        var t = coin.Transform;
        Tween.Sequence()
            .Append(t.TweenLocalRotation(COIN_SPIN, COIN_TIME, RotateMode.Full).SetEase(Ease.OutCubic))
            .Join(t.TweenLocalPositionY(COIN_RISE, COIN_TIME).SetEase(Ease.OutCubic))
            .Join(material.TweenColor(s_baseColor, new Color(1f, 1f, 1f, 0f), COIN_FADE_TIME).SetDelay(COIN_FADE_DELAY).SetEase(Ease.OutCubic))
            .AppendCallback(s_pushBack.GetValue(coin, s_makePushBack))
            .SetId(animLockObj);
        return coin;
    }
}
