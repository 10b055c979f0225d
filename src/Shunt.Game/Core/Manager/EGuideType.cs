/*
 * Numbers the guides; a value is not its level, as Level8 is 4.
 */
using System.Globalization;
using System.Text;
using Shunt.Engine;

namespace Shunt.Game;

public enum EGuideType
{
    Level1 = 1,
    Level2 = 2,
    Level3 = 3,
    Level8 = 4,
    Level11 = 5,
    Level21 = 6,
    UnlockDrag = 11,
    UnlockBack = 12,
}
