using System.Numerics;
using Shunt.Engine;

namespace Shunt.Game;

/// <summary>Which frame a spawn pose is given in.</summary>
public enum Space
{
    World = 0,
    Local = 1,
}
