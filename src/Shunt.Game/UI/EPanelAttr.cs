/*
 * Names the trait a panel reports through its GetPanelAttr property.
 */
namespace Shunt.Game;

public enum EPanelAttr
{
    None = 0,
    PauseGame = 1,
}
