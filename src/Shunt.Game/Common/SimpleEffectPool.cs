using System.Numerics;
using Shunt.Engine;

namespace Shunt.Game;

/// <summary>
/// Hands out the game's short visual effects, one authored asset per <see cref="EEffectType"/>,
/// and takes them back through the object pools, so an effect is copied only while its pool has
/// nothing returned to reuse.
/// </summary>
public sealed class SimpleEffectPool : Component
{
    private static SimpleEffectPool? _instance;

    /// <summary>One entry per effect type; when two name the same type the earlier one counts.</summary>
    public List<TemplateData> templates = new();

    private Dictionary<EEffectType, TemplateData> _templateDataDict = new();
    private Dictionary<EEffectType, SimpleObjPool.ObjPool> _poolDict = new();

    static SimpleEffectPool()
    {
        GameState.Register(static () => _instance = null);
    }

    /// <summary>The scene's effect pool; null before the game scene made one.</summary>
    public static SimpleEffectPool? Instance => _instance;

    [Serializable]
    public sealed class TemplateData
    {
        public EEffectType type;

        /// <summary>Copies made at once when the type is first used.</summary>
        public int initCount;

        public GameObject? template;
    }

    protected override void Awake()
    {
        _instance = this;
        _templateDataDict = new Dictionary<EEffectType, TemplateData>();
        _poolDict = new Dictionary<EEffectType, SimpleObjPool.ObjPool>();
        // Walking backwards lets the entry nearest the start of the list overwrite the rest.
        for (int i = templates.Count - 1; i >= 0; i--)
        {
            var data = templates[i];
            if (data is not null)
                _templateDataDict[data.type] = data;
        }
    }

    protected override void OnDestroy()
    {
        // A torn-down scene must not leave its dead pool behind for the next one.
        if (ReferenceEquals(_instance, this))
            _instance = null;
    }

    /// <summary>An effect of <paramref name="type"/>, active, with whatever parent and pose it has.</summary>
    public GameObject Pop(EEffectType type) => GetPool(type).Spawn();

    /// <summary><see cref="Pop(EEffectType)"/> placed under <paramref name="parent"/> with its local numbers kept.</summary>
    public GameObject Pop(EEffectType type, Transform? parent)
    {
        var obj = Pop(type);
        obj.Transform.SetParent(parent, false);
        return obj;
    }

    public GameObject Pop(EEffectType type, Vector3 position, Quaternion rotation)
    {
        var obj = Pop(type);
        obj.Transform.SetPositionAndRotation(position, rotation);
        return obj;
    }

    /// <summary>Placed under <paramref name="parent"/>, then moved to the world pose given.</summary>
    public GameObject Pop(EEffectType type, Transform? parent, Vector3 position, Quaternion rotation)
    {
        var obj = Pop(type);
        obj.Transform.SetParent(parent, false);
        obj.Transform.SetPositionAndRotation(position, rotation);
        return obj;
    }

    /// <summary>As <see cref="Pop(EEffectType, Transform)"/>; the effect comes back by itself after its timer's time.</summary>
    public GameObject PopWithRecycle(EEffectType type, Transform? parent) => ArmRecycle(type, Pop(type, parent));

    public GameObject PopWithRecycle(EEffectType type, Vector3 position, Quaternion rotation) => ArmRecycle(type, Pop(type, position, rotation));

    public GameObject PopWithRecycle(EEffectType type, Transform? parent, Vector3 position, Quaternion rotation) =>
        ArmRecycle(type, Pop(type, parent, position, rotation));

    /// <summary>Gives <paramref name="obj"/> back, inactive at the scene root; a null or destroyed object is ignored.</summary>
    public void Push(EEffectType type, GameObject? obj)
    {
        if (!obj)
            return;
        GetPool(type).Despawn(obj!);
    }

    private SimpleObjPool.ObjPool GetPool(EEffectType type)
    {
        if (_poolDict.TryGetValue(type, out var pool))
            return pool;
        if (!_templateDataDict.TryGetValue(type, out var data))
            throw new InvalidOperationException($"the effect pool on '{GameObject.Path}' has no template for effect type {type}");
        if (data.template is null)
            throw new InvalidOperationException($"the effect pool on '{GameObject.Path}' names no template object for effect type {type}");
        int count = Math.Max(0, data.initCount);
        pool = SimpleObjPool.GetPool(data.template, count, (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)count));
        _poolDict.Add(type, pool);
        return pool;
    }

    private GameObject ArmRecycle(EEffectType type, GameObject obj)
    {
        var timer = obj.GetComponent<EffectTimer>()
            ?? throw new InvalidOperationException($"effect {type} ('{obj.Name}') is popped with recycling but has no EffectTimer on its root");
        // A copy keeps its recycler between uses, so a warm pool hands out effects without allocating.
        if (timer.callback?.Target is not Recycler recycler || !recycler.IsFor(this, type, obj))
            timer.callback = new Recycler(this, type, obj).Invoke;
        return obj;
    }

    private sealed class Recycler(SimpleEffectPool pool, EEffectType type, GameObject obj)
    {
        public bool IsFor(SimpleEffectPool p, EEffectType t, GameObject o) =>
            ReferenceEquals(pool, p) && type == t && ReferenceEquals(obj, o);

        public void Invoke() => pool.Push(type, obj);
    }
}
