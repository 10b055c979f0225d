using Shunt.Engine;

namespace Shunt.Game;

/// <summary>
/// The lamp on a signal's mast: red while a carriage stands in the stretch the signal guards,
/// green while a carriage arriving there would be let through. It asks the signal the same
/// question the carriages ask, every frame, so the lamp can never disagree with the rule.
/// </summary>
public sealed class SignalLight : Component
{
    public PathSignal? signal;
    public MeshRenderer? lamp;
    public Material? clearMaterial;
    public Material? occupiedMaterial;

    // Null until the first frame, so the lamp is set once even when it was authored showing the
    // right colour by chance.
    private bool? _shownClear;

    protected override void OnEnable()
    {
        _shownClear = null;
        Refresh();
    }

    protected override void Update() => Refresh();

    /// <summary>Whether the lamp shows the stretch as free.</summary>
    public bool ShowsClear => _shownClear ?? true;

    private void Refresh()
    {
        if (signal is null || lamp is null)
            return;
        bool clear = signal.CanPass();
        if (_shownClear == clear)
            return;
        _shownClear = clear;
        lamp.sharedMaterial = clear ? clearMaterial : occupiedMaterial;
    }
}
