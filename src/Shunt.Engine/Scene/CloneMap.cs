using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Shunt.Engine;

/// <summary>
/// Maps objects and components of a source tree to their copies while a tree is cloned, so
/// references inside the tree point into the copy and references outside it stay as they are.
/// </summary>
public sealed class CloneMap
{
    internal readonly Dictionary<EngineObject, EngineObject> m_map = new(ReferenceEqualityComparer.Instance);

    public T Remap<T>(T value) where T : class
    {
        if (value is EngineObject eo && m_map.TryGetValue(eo, out var copy))
            return (T)(object)copy;
        return value;
    }
}
