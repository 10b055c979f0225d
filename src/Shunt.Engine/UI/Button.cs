namespace Shunt.Engine;

/// <summary>A control that runs its click listeners when clicked while interactable.</summary>
public sealed class Button : Selectable
{
    public readonly UIEvent onClick = new();

    protected override void OnClick() => onClick.Invoke();
}
