namespace Shunt.Engine;

/// <summary>
/// Fades and locks a subtree of interface elements at once. Every element below the group
/// (its own object included) is drawn with the product of the alphas of all enclosing groups,
/// takes input only while every enclosing group is interactable, and is hit by the interface ray
/// cast only while every enclosing group blocks raycasts. A group with
/// <see cref="ignoreParentGroups"/> starts the chain afresh. A disabled group counts as absent.
/// </summary>
public sealed class CanvasGroup : Component
{
    /// <summary>Opacity multiplier, used clamped to 0…1 (a tween may overshoot it).</summary>
    public float alpha = 1f;

    /// <summary>Buttons and toggles below react to clicks.</summary>
    public bool interactable = true;

    /// <summary>Elements below are hit by the interface ray cast, and so keep the pointer off the board.</summary>
    public bool blocksRaycasts = true;

    /// <summary>Groups above this one have no effect here or below.</summary>
    public bool ignoreParentGroups;

    /// <summary>The combined effect of every enabled group on <paramref name="obj"/> and its ancestors.</summary>
    public static GroupState Resolve(GameObject obj)
    {
        var state = GroupState.None;
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            var comps = t.GameObject.m_components;
            bool stop = false;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is CanvasGroup g && g.Enabled && !g.m_destroyed)
                {
                    state = state.Apply(g);
                    stop |= g.ignoreParentGroups;
                }
            }
            if (stop)
                break;
        }
        return state;
    }
}

/// <summary>What the enclosing canvas groups allow an element: alpha, input, ray-cast hits.</summary>
public readonly record struct GroupState(float Alpha, bool Interactable, bool BlocksRaycasts)
{
    /// <summary>No group at all: opaque, interactable, hit.</summary>
    public static readonly GroupState None = new(1f, true, true);

    /// <summary>This state with one more group applied (order does not matter: every term is a product).</summary>
    public GroupState Apply(CanvasGroup group) =>
        new(Alpha * Math.Clamp(group.alpha, 0f, 1f), Interactable && group.interactable, BlocksRaycasts && group.blocksRaycasts);
}
