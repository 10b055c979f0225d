using Shunt.Engine;

namespace Shunt.Game;

/// <summary>
/// The claw of the claw booster, on the pooled <see cref="EEffectType.Drag"/> effect: it comes down
/// onto a carriage ("drag_start"), pauses, then rises to <see cref="LIFT_HEIGHT"/> carrying the
/// carriage with it and calls back whoever started it. The game manager decides which carriage and
/// what happens after (<see cref="GameManager.TryDrag"/>).
/// </summary>
public class Drag : Component
{
    public const string DRAG_START_STATE = "drag_start";

    /// <summary>The world height the claw rises to, well out of the camera's view.</summary>
    public const float LIFT_HEIGHT = 50f;

    private const float GRAB_PAUSE = 0.2f;

    /// <summary>Seconds of the lift, authored on the effect.</summary>
    public float upTime;

    private readonly object _animLockObj = new();
    private Transform? _target;
    private Action? _endCallback;
    private StatePlayer? _animator;

    // Made once per claw so a lift's every frame runs without allocating.
    private readonly Action _onLiftUpdate;
    private readonly Action _onLiftEnd;

    public Drag()
    {
        _onLiftUpdate = OnLiftUpdate;
        _onLiftEnd = OnLiftEnd;
    }

    /// <summary>The carriage being lifted; none while the claw is in its pool.</summary>
    public Transform? Target => _target;

    protected override void Awake() => _animator = GetComponent<StatePlayer>();

    protected override void OnDisable()
    {
        _target = null;
        _endCallback = null;
        Tweens.KillById(_animLockObj, complete: false);
    }

    /// <summary>Comes down onto <paramref name="target"/>; <paramref name="endCallback"/> runs when the lift has ended.</summary>
    public void Play(Transform target, Action? endCallback)
    {
        _target = target;
        _endCallback = endCallback;
        Transform.SetPositionAndRotation(target.Position, target.Rotation);
        _animator?.Play(DRAG_START_STATE);
    }

    /// <summary>Called by the "drag_start" clip's event when the claw has closed on the carriage.</summary>
    public void OnAnimationEnd()
    {
        if (CheckEnd())
            return;
        Tween.Sequence()
            .AppendInterval(GRAB_PAUSE)
            .Append(Transform.TweenPositionY(LIFT_HEIGHT, upTime).SetEase(Ease.InOutSine).OnUpdate(_onLiftUpdate))
            .AppendCallback(_onLiftEnd)
            .SetId(_animLockObj);
    }

    private void OnLiftUpdate()
    {
        if (CheckEnd())
            return;
        // The carriage hangs in the claw and keeps its own rotation.
        _target!.Position = Transform.Position;
    }

    private void OnLiftEnd() => _endCallback?.Invoke();

    /// <summary>True (and the claw gone back to its pool) when the carriage it holds no longer exists.</summary>
    internal bool CheckEnd()
    {
        if (_target != null)
            return false;
        Tweens.KillById(_animLockObj, complete: false);
        GameManager.Instance?.GetAnimEffectObjsWithEffectType(EEffectType.Drag).Remove(GameObject);
        SimpleEffectPool.Instance?.Push(EEffectType.Drag, GameObject);
        return true;
    }
}
