using Shunt.Engine;

namespace Shunt.Game;

/// <summary>
/// Plain items, each wrapping its own copy of a template, handed out oldest-returned first. The
/// pool never activates, deactivates or re-parents the copies: the owner's hooks do what it needs.
/// </summary>
public sealed class SimpleItemPool<T> where T : IPoolItem, new()
{
    private readonly GameObject m_template;
    private readonly Action<T>? m_initCallback;
    private readonly Action<T>? m_popCallback;
    private readonly Action<T>? m_pushCallback;
    private readonly List<T> m_pool = new();

    /// <param name="initCallback">runs once on each new item</param>
    /// <param name="popCallback">runs on every item handed out, new or reused</param>
    /// <param name="pushCallback">runs on every item given back</param>
    public SimpleItemPool(GameObject template, Action<T>? initCallback, Action<T>? popCallback, Action<T>? pushCallback)
    {
        ArgumentNullException.ThrowIfNull(template);
        m_template = template;
        m_initCallback = initCallback;
        m_popCallback = popCallback;
        m_pushCallback = pushCallback;
    }

    internal int Count => m_pool.Count;

    public T Pop()
    {
        T item;
        if (m_pool.Count == 0)
        {
            item = new T();
            var copy = EngineObject.Instantiate(m_template);
            item.Init(copy.Transform);
            m_initCallback?.Invoke(item);
        }
        else
        {
            item = m_pool[0];
            m_pool.RemoveAt(0);
        }
        m_popCallback?.Invoke(item);
        return item;
    }

    /// <summary>No duplicate check: an item given back twice is handed out twice.</summary>
    public void Push(T item)
    {
        m_pushCallback?.Invoke(item);
        m_pool.Add(item);
    }

    /// <summary>Gives back every item in list order, then empties <paramref name="items"/>.</summary>
    public void Push(List<T> items)
    {
        ArgumentNullException.ThrowIfNull(items);
        for (int i = 0; i < items.Count; i++)
            Push(items[i]);
        items.Clear();
    }
}
