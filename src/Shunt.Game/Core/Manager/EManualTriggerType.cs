using System.Globalization;
using System.Text;
using Shunt.Engine;
using Shunt.Engine.Persistence;

namespace Shunt.Game;

public enum EManualTriggerType
{
    ClickDragBtn = 0,
}
