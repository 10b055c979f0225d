/*
 * Adds an ore load to a PathSeeker: Take marks the carriage loaded, empties the heap and shows the
 * carriage's own ore model. The flag _isGot drives both that model and the link count, and it
 * travels through the undo record with the base state.
 */
using Shunt.Engine;

namespace Shunt.Game;

/// <summary>A carriage that can load one heap of ore; loaded, it counts one extra link.</summary>
public class PathOreSeeker : PathSeeker
{
    public class _OreSaveData : _SaveData
    {
        public bool isGot;
    }

    public GameObject? oreObj;

    private bool _isGot;

    public bool IsGot => _isGot;

    protected override void Awake()
    {
        base.Awake();
        if (oreObj is not null)
            PathObstacle_Pickable.SpawnGlints(oreObj.Transform);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        oreObj?.SetActive(false);
    }

    public void Take(PathObstacle_Pickable pickable)
    {
        _isGot = true;
        pickable.Taken();
        RefreshModel();
        AudioController.Instance.PlaySound(ESoundType.goldpick);
    }

    private void RefreshModel() => oreObj?.SetActive(_isGot);

    /// <summary>
    /// With linkGetGoldCount at 2, a loaded carriage answers 3 and an empty one 2.
    /// </summary>
    public override int GetLinkGetCoinCount() => _isGot ? linkGetGoldCount + 1 : linkGetGoldCount;

    /// <summary>
    /// SaveState and LoadState cast their argument to this type, so records for this carriage must
    /// be made here.
    /// </summary>
    public override InteractSaveData CreateState() => new _OreSaveData();

    public override void SaveState(InteractSaveData data)
    {
        base.SaveState(data);
        ((_OreSaveData)data).isGot = _isGot;
    }

    public override bool LoadState(InteractSaveData data)
    {
        bool changed = base.LoadState(data);
        bool saved = ((_OreSaveData)data).isGot;
        // Combined with the base result, so a change of load alone still reports true; the
        // comparison has to come before _isGot is overwritten.
        changed |= saved != _isGot;
        _isGot = saved;
        RefreshModel();
        return changed;
    }
}
