using System.Numerics;
using Shunt.Engine;

namespace Shunt.Game;

/// <summary>A piece told when a moving carriage starts and stops overlapping it.</summary>
public interface IPathInteractTrigger
{
    void OnEnter();

    void OnExit();
}
