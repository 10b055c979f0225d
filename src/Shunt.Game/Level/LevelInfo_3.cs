using System.Numerics;
using Shunt.Engine;

namespace Shunt.Game;

/// <summary>Level 3's description: the carriage its tutorial points at.</summary>
public class LevelInfo_3 : LevelInfo
{
    public PathSeeker? guideSeeker;
}
