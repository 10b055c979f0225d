using System.Numerics;
using Shunt.Engine;

namespace Shunt.Game;

/// <summary>
/// Process-wide pools of scene objects, one per template. Copies are handed out active and taken
/// back inactive at the scene root; pools and the templates they hold live for the whole run.
/// </summary>
public static class SimpleObjPool
{
    private const int DEFAULT_INIT_SIZE = 0;
    private const int DEFAULT_INIT_CAP = 8;

    // Keyed by identity: a destroyed template must not collide with another destroyed one.
    private static readonly Dictionary<GameObject, ObjPool> m_cachePool = new(ReferenceEqualityComparer.Instance);

    static SimpleObjPool()
    {
        GameState.Register(ResetForTests);
    }

    /// <summary>The pool of <paramref name="template"/>; the sizes only matter when it is created here.</summary>
    public static ObjPool GetPool(GameObject template, int initSize, int initCap)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (!m_cachePool.TryGetValue(template, out var pool))
        {
            pool = new ObjPool(template, initSize, initCap);
            m_cachePool.Add(template, pool);
        }
        return pool;
    }

    public static GameObject Spawn(GameObject template)
        => GetPool(template, DEFAULT_INIT_SIZE, DEFAULT_INIT_CAP).Spawn();

    public static GameObject Spawn(GameObject template, Vector3 position, Quaternion rotation, Space space)
        => GetPool(template, DEFAULT_INIT_SIZE, DEFAULT_INIT_CAP).Spawn(position, rotation, space);

    public static GameObject SpawnAndReset(GameObject template, bool resetScale)
        => GetPool(template, DEFAULT_INIT_SIZE, DEFAULT_INIT_CAP).SpawnAndReset(resetScale);

    public static GameObject Spawn(GameObject template, Transform? parent, Vector3 position, Quaternion rotation, Space space)
        => GetPool(template, DEFAULT_INIT_SIZE, DEFAULT_INIT_CAP).Spawn(parent, position, rotation, space);

    public static GameObject SpawnAndReset(GameObject template, Transform? parent, bool resetScale)
        => GetPool(template, DEFAULT_INIT_SIZE, DEFAULT_INIT_CAP).SpawnAndReset(parent, resetScale);

    public static void Despawn(GameObject template, GameObject obj)
        => GetPool(template, DEFAULT_INIT_SIZE, DEFAULT_INIT_CAP).Despawn(obj);

    private static void ResetForTests() => m_cachePool.Clear();

    /// <summary>How many pools there are and how many copies wait in them, for soak runs to watch.</summary>
    internal static (int Pools, int Idle) Sizes()
    {
        int idle = 0;
        foreach (var pool in m_cachePool.Values)
            idle += pool.Count;
        return (m_cachePool.Count, idle);
    }

    /// <summary>
    /// Copies of one template. The pool trusts its callers: an object must come back once, to the
    /// pool it came from; nothing checks either.
    /// </summary>
    public sealed class ObjPool
    {
        private int m_count;
        private readonly Stack<GameObject> m_objStack;
        private readonly GameObject m_template;

        internal ObjPool(GameObject template, int initSize, int initCap)
        {
            ArgumentNullException.ThrowIfNull(template);
            ArgumentOutOfRangeException.ThrowIfNegative(initSize);
            ArgumentOutOfRangeException.ThrowIfNegative(initCap);
            m_template = template;
            m_objStack = new Stack<GameObject>(Math.Max(initSize, initCap));
            for (int i = 0; i < initSize; i++)
            {
                var obj = EngineObject.Instantiate(m_template);
                obj.SetActive(false);
                m_objStack.Push(obj);
            }
            m_count = initSize;
        }

        internal int Count => m_count;

        /// <summary>
        /// The most recently returned copy, or a new one at the scene root, activated. A reused copy
        /// keeps the parent and pose it was returned with: the scene root and its last pose.
        /// </summary>
        public GameObject Spawn()
        {
            GameObject obj;
            if (m_count != 0)
            {
                m_count--;
                obj = m_objStack.Pop();
            }
            else
            {
                obj = EngineObject.Instantiate(m_template);
            }
            obj.SetActive(true);
            return obj;
        }

        public GameObject Spawn(Vector3 position, Quaternion rotation, Space space)
            => Spawn(null, position, rotation, space);

        public GameObject SpawnAndReset(bool resetScale) => SpawnAndReset(null, resetScale);

        /// <summary>
        /// Re-parents keeping the local numbers (so a leftover pose is read in the new parent's
        /// frame), then sets the pose in <paramref name="space"/>.
        /// </summary>
        public GameObject Spawn(Transform? parent, Vector3 position, Quaternion rotation, Space space)
        {
            var obj = Spawn();
            var transform = obj.Transform;
            transform.SetParent(parent, false);
            if (space == Space.Local)
                transform.SetLocalPositionAndRotation(position, rotation);
            else
                transform.SetPositionAndRotation(position, rotation);
            return obj;
        }

        public GameObject SpawnAndReset(Transform? parent, bool resetScale)
        {
            var obj = Spawn();
            var transform = obj.Transform;
            transform.SetParent(parent, false);
            transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
            if (resetScale)
                transform.LocalScale = Vector3.One;
            return obj;
        }

        public void Despawn(GameObject obj)
        {
            ArgumentNullException.ThrowIfNull(obj);
            m_objStack.Push(obj);
            obj.Transform.SetParent(null, false);
            obj.SetActive(false);
            m_count++;
        }
    }
}
