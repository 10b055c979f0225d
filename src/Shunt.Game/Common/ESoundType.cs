namespace Shunt.Game;

/// <summary>Sound effects; each name is also its clip's file name under "Sounds/".</summary>
public enum ESoundType
{
    Accecss = 0,
    Fail = 1,
    Button = 2,
    tips = 3,
    Tips2 = 4,
    whistle = 5,
    Move = 6,
    waybtn = 7,
    undo = 8,
    claw = 9,
    goldcoin = 10,
    hit = 11,
    goldpick = 12,
}
