using System.Numerics;
using Shunt.Engine;

namespace Shunt.Game;

/// <summary>
/// Base of everything that stands on a track. A piece is registered with the game manager
/// exactly while it is enabled; its authored placement is used as it was authored.
/// </summary>
public class PathInteract : Component
{
    public float curDistance;
    public PathData? curPath;
    public bool toHead = true;

    protected Transform _transform = null!;

    private static readonly Quaternion s_turnAround = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);

    protected override void Awake() => _transform = Transform;

    protected override void OnEnable() => GameManager.Instance?.Regist(this);

    protected override void OnDisable() => GameManager.Instance?.Deregist(this);

    public virtual InteractSaveData CreateState() => new();

    private InteractSaveData? _undoRecord;

    /// <summary>The record the undo snapshot keeps this piece's state in, made on its first save and reused by every later one.</summary>
    internal InteractSaveData UndoRecord => _undoRecord ??= CreateState();

    public virtual void SaveState(InteractSaveData data)
    {
        data.path = curPath;
        data.distance = curDistance;
        data.toHead = toHead;
        data.localEulerAngles = _transform.LocalEulerAngles;
    }

    public virtual bool LoadState(InteractSaveData data)
    {
        bool changed = curDistance != data.distance || curPath != data.path || toHead != data.toHead;
        curDistance = data.distance;
        curPath = data.path;
        toHead = data.toHead;
        if (data.path is not null)
        {
            GetNewTransform(data.distance, data.path, out var point);
            _transform.LocalPosition = point;
        }
        _transform.LocalEulerAngles = data.localEulerAngles;
        return changed;
    }

    /// <summary>Place and heading of a piece at <paramref name="distance"/> on <paramref name="newPath"/>, facing the head end or the tail end.</summary>
    public static void GetNewTransform(float distance, bool newToHead, PathData newPath, out Vector3 point, out Quaternion rotation)
    {
        PathSimulation.Get(newPath).GetTransform(distance, out point, out rotation);
        if (!newToHead)
            rotation *= s_turnAround;
    }

    public static void GetNewTransform(float distance, PathData newPath, out Vector3 point) =>
        PathSimulation.Get(newPath).GetPoint(distance, out point);
}
