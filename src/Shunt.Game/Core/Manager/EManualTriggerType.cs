/*
 * Holds one trigger kind, ClickDragBtn, whose 0 is also the enum's default.
 */
using System.Globalization;
using System.Text;
using Shunt.Engine;

namespace Shunt.Game;

public enum EManualTriggerType
{
    ClickDragBtn = 0,
}
