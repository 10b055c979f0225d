using System.Numerics;
using Shunt.Engine;

namespace Shunt.Game;

/// <summary>
/// A gate: its arm swings between an open and a closed pose. A gate that is opening or closing
/// counts as open until its swing completes, and a closing arm that meets a carriage swings back open.
/// </summary>
public class PathObstacle_Switch : PathInteract
{
    public class _SaveData : InteractSaveData
    {
        public bool curIsOpen;
    }

    private const float SWING_TIME = 0.35f;

    public bool curIsOpen;
    public BoxCollider? collider;
    public Vector3 openEuler;
    public Vector3 closeEuler;
    public int colorIndex;
    public Material?[] mat0ForTypes = Array.Empty<Material?>();
    public MeshRenderer? colorRenderer0;
    public Material?[] mat1ForTypes = Array.Empty<Material?>();
    public MeshRenderer? colorRenderer1;

    private readonly object _animLockObj = new();
    private bool _isOpening;
    // The state the running swing ends in. Only one swing runs at a time (a new one kills the
    // old without completing it), so the callbacks below read it instead of capturing it, and
    // are made once per gate rather than on every flip of a switch pad.
    private bool _swingToOpen;
    private readonly Action _checkClosingArm;
    private readonly Action _endSwing;
    private CarriageBox _arm;
    private Transform? _colliderRoot;

    private static readonly BoxCollider[] s_clearanceHits = new BoxCollider[1];

    public PathObstacle_Switch()
    {
        _checkClosingArm = CheckClosingArm;
        _endSwing = EndSwing;
    }

    /// <summary>Open, or on its way to open: what carriages see.</summary>
    public bool CurIsOpen => curIsOpen || _isOpening;

    protected override void Awake()
    {
        base.Awake();
        _arm = new CarriageBox(collider);
        _colliderRoot = _arm.Root;
        RefreshModel();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Tweens.KillById(_animLockObj, complete: false);
    }

    public void Open() => TrySetNewState(true);

    public void Close() => TrySetNewState(false);

    public void Inverse() => TrySetNewState(!curIsOpen);

    internal void TrySetNewState(bool isOpen)
    {
        _isOpening = isOpen;
        Tweens.KillById(_animLockObj, complete: false);
        if (_colliderRoot is null)
        {
            curIsOpen = isOpen;
            _isOpening = false;
            return;
        }
        _swingToOpen = isOpen;
        var target = isOpen ? openEuler : closeEuler;
        var tween = _colliderRoot.TweenLocalRotation(target, SWING_TIME, RotateMode.Shortest)
            .SetEase(Ease.InOutSine)
            .SetId(_animLockObj);
        if (!isOpen)
            tween.OnUpdate(_checkClosingArm);
        tween.OnComplete(_endSwing);
    }

    private void CheckClosingArm()
    {
        if (!CheckValid())
        {
            Tweens.KillById(_animLockObj, complete: false);
            TrySetNewState(true);
        }
    }

    private void EndSwing()
    {
        _isOpening = false;
        curIsOpen = _swingToOpen;
    }

    /// <summary>The clearance test: no carriage overlaps the arm.</summary>
    internal bool CheckValid() => !_arm.AnyCarriageInside();

    internal void RefreshModel()
    {
        if (_colliderRoot is not null)
            _colliderRoot.LocalEulerAngles = curIsOpen ? openEuler : closeEuler;
    }

    internal void RefreshColor()
    {
        if (colorRenderer0 is not null && colorIndex >= 0 && colorIndex < mat0ForTypes.Length)
            colorRenderer0.SetSharedMaterial(0, mat0ForTypes[colorIndex]);
        if (colorRenderer1 is not null && colorIndex >= 0 && colorIndex < mat1ForTypes.Length)
            colorRenderer1.SetSharedMaterial(1, mat1ForTypes[colorIndex]);
    }

    public override InteractSaveData CreateState() => new _SaveData();

    public override void SaveState(InteractSaveData data)
    {
        base.SaveState(data);
        ((_SaveData)data).curIsOpen = curIsOpen;
    }

    public override bool LoadState(InteractSaveData data)
    {
        bool changed = base.LoadState(data);
        bool before = curIsOpen;
        curIsOpen = ((_SaveData)data).curIsOpen;
        Tweens.KillById(_animLockObj, complete: false);
        _isOpening = false;
        RefreshModel();
        return changed || before != curIsOpen;
    }
}
