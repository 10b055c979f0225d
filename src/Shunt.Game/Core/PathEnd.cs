using System.Numerics;
using Shunt.Engine;

namespace Shunt.Game;

/// <summary>
/// The locomotive heading a train: finished from the moment it is enabled, it is where carriages of
/// its type couple on, and it leads its train away with smoke and a whistle when the level is won.
/// </summary>
public class PathEnd : PathSeeker
{
    public GameObject? smokeEffect;

    private static readonly Quaternion s_effectRotation = Rotations.FromEuler(-90f, 0f, 0f);

    protected override void OnEnable()
    {
        base.OnEnable();
        _isFinish = true;
        smokeEffect?.SetActive(false);
        GameManager.OnWinAnimBegin += OnWinAnimBegin;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        GameManager.OnWinAnimBegin -= OnWinAnimBegin;
    }

    private void OnWinAnimBegin()
    {
        smokeEffect?.SetActive(true);
        AudioController.Instance.PlaySound(ESoundType.whistle);
        var p = _transform.Position;
        var r = _transform.Right;
        float w = HalfExtents.X;
        var pool = SimpleEffectPool.Instance;
        pool?.PopWithRecycle(EEffectType.EndWin, p + r * (2f * w), s_effectRotation);
        pool?.PopWithRecycle(EEffectType.EndWin, p - r * (2f * w), s_effectRotation);
    }
}
