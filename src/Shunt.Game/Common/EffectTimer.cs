using Shunt.Engine;

namespace Shunt.Game;

/// <summary>
/// Sits on an effect asset's root and runs <see cref="callback"/> every <see cref="time"/>
/// seconds while the effect is active; the pool sets the callback to take the copy back.
/// </summary>
public sealed class EffectTimer : Component
{
    public float time;

    /// <summary>Set by <see cref="SimpleEffectPool.PopWithRecycle(EEffectType, Transform)"/>; a fresh copy has none.</summary>
    [NotAuthored] public Action? callback;

    private float _timer;

    protected override void OnEnable() => _timer = 0f;

    protected override void Update()
    {
        _timer += Time.DeltaTime;
        if (_timer >= time)
        {
            callback?.Invoke();
            _timer = 0f;
        }
    }
}
