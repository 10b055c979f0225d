/*
 * Keys the stocks that ResourceManager adds to and subtracts from, starting at 1.
 */
using System.Globalization;
using System.Text;
using Shunt.Engine;

namespace Shunt.Game;

public enum EResType
{
    Coin = 1,
    Claw = 2,
    Undo = 3,
}
