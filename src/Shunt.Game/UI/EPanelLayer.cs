namespace Shunt.Game;

/// <summary>The sorting order of a panel's canvas; larger draws on top. Panels may use values between the names.</summary>
public enum EPanelLayer : short
{
    Background = 0,
    Middle = 1500,
    Foreground = 3000,
    FlowTip = 4500,
    _MAX_ = 4501,
    /// <summary>The loading screen, over everything else while the game starts.</summary>
    Loading = 4502,
}
