using System.Diagnostics.CodeAnalysis;

namespace Shunt.Engine;

/// <summary>
/// Base of everything that lives in a scene and can be destroyed. A destroyed object compares
/// equal to null and converts to false, so "none or destroyed" is one test everywhere:
/// <c>if (seeker == null)</c> or <c>if (!seeker)</c>. Pattern matching (<c>is null</c>) sees
/// only real nulls; use <see cref="IsAlive"/> where that matters.
/// </summary>
public abstract partial class EngineObject
{
    private string _name = string.Empty;

    internal bool m_destroyed;

    public virtual string Name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    public bool IsDestroyed => m_destroyed;

    public static bool IsAlive([NotNullWhen(true)] EngineObject? obj) => obj is not null && !obj.m_destroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aGone = !IsAlive(a);
        bool bGone = !IsAlive(b);
        if (aGone || bGone)
            return aGone && bGone;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool([NotNullWhen(true)] EngineObject? obj) => IsAlive(obj);

    /// <summary>
    /// Identity, so lists, sets and dictionaries keep two destroyed objects apart (as the hash
    /// code does); only the comparison with null follows <c>==</c> and reads a destroyed object as none.
    /// </summary>
    public override bool Equals(object? obj) => obj is null ? m_destroyed : ReferenceEquals(this, obj);

    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);

    public override string ToString() => m_destroyed ? $"{GetType().Name} (destroyed)" : $"{GetType().Name} '{Name}'";
}

/// <summary>
/// Marks a private field as authored: the prefab loader binds it by name, and instantiation
/// copies it into the clone. Public instance fields are authored without the mark; every other
/// field starts from its initialiser in a clone, as a fresh component would.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class AuthoredAttribute : Attribute
{
}

/// <summary>Keeps a public field out of prefab binding and cloning (runtime-only state).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotAuthoredAttribute : Attribute
{
}
