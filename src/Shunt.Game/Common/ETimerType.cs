/*
 * Numbers the timer kinds from 0 without gaps, ending in their count.
 */
namespace Shunt.Game;

public enum ETimerType
{
    Game = 0,
    UI = 1,
    /// <summary>
    /// Not a kind: a new one takes 2 and moves this to 3.
    /// </summary>
    _Count = 2,
}
