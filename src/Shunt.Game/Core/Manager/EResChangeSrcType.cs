using System.Globalization;
using System.Text;
using Shunt.Engine;

namespace Shunt.Game;

/// <summary>Where a resource change came from; every change but the win's link coins passes 0.</summary>
public enum EResChangeSrcType
{
    LinkSeeker = 1,
}
