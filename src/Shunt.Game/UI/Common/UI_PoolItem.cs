using System.Numerics;
using Shunt.Engine;

namespace Shunt.Game;

/// <summary>Base of pooled interface items that sit on their own rectangle.</summary>
public class UI_PoolItem : IPoolItem
{
    /// <summary>The item's root rectangle; null when the root is not an interface element.</summary>
    public RectTransform? transform;

    public virtual void Init(Transform root)
    {
        ArgumentNullException.ThrowIfNull(root);
        transform = root.GameObject.GetComponent<RectTransform>();
    }

    /// <summary>Moves the item under <paramref name="parent"/>, keeping its local numbers, and onto the parent's anchor point.</summary>
    public void SetParent(Transform? parent)
    {
        if (transform is null)
            throw new InvalidOperationException("the pool item has no rectangle to re-parent: Init was not given an interface element");
        transform.Transform.SetParent(parent, false);
        transform.AnchoredPosition3D = Vector3.Zero;
    }
}
