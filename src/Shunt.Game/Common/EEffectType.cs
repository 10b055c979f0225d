/*
 * Gives each effect kind an explicit number, so reordering the lines changes no value.
 */
namespace Shunt.Game;

/// <summary>Pooled visual effects.</summary>
public enum EEffectType
{
    Finish = 0,
    Collide = 1,
    SwitchTrigger = 2,
    Drag = 3,
    Coin3d = 4,
    EndWin = 5,
    Back = 6,
    GoldBlink = 7,
}
