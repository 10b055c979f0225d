namespace Shunt.Engine;

/// <summary>
/// An on/off control. A click flips <see cref="IsOn"/> and notifies; <see cref="SetIsOnWithoutNotify"/>
/// sets it silently. Listeners hear only real changes. <see cref="graphic"/> (the check mark) is
/// shown while on and hidden (tinted clear) while off.
/// </summary>
public sealed class Toggle : Selectable
{
    public Graphic? graphic;

    public readonly UIEvent<bool> onValueChanged = new();

    [Authored] private bool _isOn = true;

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    protected override void OnClick() => IsOn = !_isOn;

    protected internal override void Awake() => RefreshGraphic();

    private void Set(bool value, bool notify)
    {
        if (_isOn == value)
            return;
        _isOn = value;
        RefreshGraphic();
        if (notify)
            onValueChanged.Invoke(value);
    }

    private void RefreshGraphic()
    {
        if (graphic)
            graphic!.Tint = _isOn ? Color.White : Color.Clear;
    }
}
