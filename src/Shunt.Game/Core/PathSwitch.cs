using Shunt.Engine;

namespace Shunt.Game;

/// <summary>A pad on a track: a carriage driving onto it flips every gate of the pad's colour.</summary>
public class PathSwitch : PathInteract, IPathInteractTrigger
{
    private const string TRIGGER_CLIP = "trigger";

    public Transform? playEffectRoot;
    public int colorIndex;
    public Material?[] matForTypes = Array.Empty<Material?>();
    public MeshRenderer? colorRenderer;

    private ClipPlayer? _animation;

    protected override void Awake()
    {
        base.Awake();
        _animation = _transform.Find("Model")?.GameObject.GetComponent<ClipPlayer>();
        // Bound with the level, not on the frame a carriage first drives over the pad.
        _animation?.Prepare(TRIGGER_CLIP);
        RefreshColor();
    }

    public void OnEnter()
    {
        var gm = GameManager.Instance;
        if (gm is not null)
        {
            var all = gm.AllInteracts;
            for (int i = all.Count - 1; i >= 0; i--)
            {
                if (all[i] is PathObstacle_Switch gate && gate.colorIndex == colorIndex)
                    gate.TrySetNewState(!gate.curIsOpen);
            }
        }
        _animation?.Play(TRIGGER_CLIP);
        AudioController.Instance.PlaySound(ESoundType.waybtn);
        if (playEffectRoot is not null)
            SimpleEffectPool.Instance?.PopWithRecycle(EEffectType.SwitchTrigger, playEffectRoot.Position, RandomSource.Shared.Rotation());
    }

    public void OnExit()
    {
    }

    internal void RefreshColor()
    {
        if (colorRenderer is not null && colorIndex >= 0 && colorIndex < matForTypes.Length)
            colorRenderer.sharedMaterial = matForTypes[colorIndex];
    }
}
