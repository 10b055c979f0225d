using System.Numerics;
using Shunt.Engine;

namespace Shunt.Game;

/// <summary>A heap of ore on a track: an obstacle to everyone but an empty ore carriage, which loads it.</summary>
public class PathObstacle_Pickable : PathInteract
{
    public class _SaveData : InteractSaveData
    {
        public bool isTaken;
    }

    private const float GLINT_SPREAD = 0.3f;

    private bool _isTaken;
    private GameObject? _modelObj;

    public bool IsTaken => _isTaken;

    protected override void Awake()
    {
        base.Awake();
        _modelObj = _transform.Find("Model")?.GameObject;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (_modelObj is not null)
            SpawnGlints(_modelObj.Transform);
    }

    /// <summary>One or two glints on an ore model; they stay with it and vanish with it.</summary>
    internal static void SpawnGlints(Transform model)
    {
        var pool = SimpleEffectPool.Instance;
        if (pool is null)
            return;
        int n = RandomSource.Shared.Range(1, 3);
        for (int i = 0; i < n; i++)
            pool.Pop(EEffectType.GoldBlink, model, model.Position + RandomSource.Shared.InsideUnitSphere() * GLINT_SPREAD, Quaternion.Identity);
    }

    public void Taken()
    {
        _isTaken = true;
        RefreshModel();
    }

    private void RefreshModel() => _modelObj?.SetActive(!_isTaken);

    public override InteractSaveData CreateState() => new _SaveData();

    public override void SaveState(InteractSaveData data)
    {
        base.SaveState(data);
        ((_SaveData)data).isTaken = _isTaken;
    }

    public override bool LoadState(InteractSaveData data)
    {
        bool changed = base.LoadState(data);
        bool saved = ((_SaveData)data).isTaken;
        changed |= saved != _isTaken;
        _isTaken = saved;
        RefreshModel();
        return changed;
    }
}
