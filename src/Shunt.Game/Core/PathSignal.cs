using Shunt.Engine;

namespace Shunt.Game;

/// <summary>Guards a stretch of track: a carriage may pass only while no carriage stands in it.</summary>
public class PathSignal : PathInteract
{
    public BoxCollider? signCollider;

    private CarriageBox _guarded;

    protected override void Awake()
    {
        base.Awake();
        _guarded = new CarriageBox(signCollider);
    }

    /// <summary>True when no carriage at all (moving, standing, finished, or the asking one) overlaps the guarded box.</summary>
    public bool CanPass() => !_guarded.AnyCarriageInside();
}
