using Shunt.Engine;

namespace Shunt.Game;

/// <summary>An item of a <see cref="SimpleItemPool{T}"/>, bound once to its own scene object.</summary>
public interface IPoolItem
{
    /// <summary>Called once, with the transform of the copy made for this item.</summary>
    void Init(Transform root);
}
