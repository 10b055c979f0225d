using System.Numerics;
using Shunt.Engine;

namespace Shunt.Game;

/// <summary>Level 21's description: the carriage its tutorial points at.</summary>
public class LevelInfo_21 : LevelInfo
{
    public PathSeeker? guideSeeker;
}
