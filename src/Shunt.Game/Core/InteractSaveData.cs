using System.Numerics;
using Shunt.Engine;

namespace Shunt.Game;

/// <summary>Saved state of a track piece, restored by the one-step undo.</summary>
public class InteractSaveData
{
    public PathData? path;
    public float distance;
    public bool toHead;
    public Vector3 localEulerAngles;
}
