using System.Numerics;
using Shunt.Engine;

namespace Shunt.Game;

/// <summary>
/// Flies bursts of icons from one point of the interface to another: each icon shoots out in a
/// random direction, steers round towards its destination and shrinks as it arrives. Shown with
/// the HUD and kept shown; icons fly only while it is.
/// </summary>
public sealed class UI_FlowIconPanel : BasePanel
{
    /// <summary>One icon: an object with an image on its root.</summary>
    public GameObject? itemTemplate;

    private SimpleItemPool<UI_Item> m_itemPool = null!;
    private List<UI_Item> m_allItemList = null!;

    public override EPanelAttr GetPanelAttr => EPanelAttr.None;

    public override EPanelLayer GetPanelLayer => (EPanelLayer)1;

    public override bool NeedCache => true;

    /// <summary>Icons in flight, in launch order.</summary>
    internal IReadOnlyList<UI_Item> FlyingItems => m_allItemList;

    public override void Init()
    {
        var template = itemTemplate ?? throw new InvalidOperationException($"the flying-icon panel '{GameObject.Path}' has no itemTemplate set");
        m_itemPool = new SimpleItemPool<UI_Item>(template, null,
            item =>
            {
                item.SetParent(Transform);
                m_allItemList.Add(item);
            },
            item => item.SetParent(null));
        m_allItemList = new List<UI_Item>();
    }

    /// <summary>
    /// Launches <paramref name="count"/> icons showing <paramref name="sprite"/> from
    /// <paramref name="srcPos"/> to <paramref name="destPos"/> (world positions of the interface).
    /// Every icon but the first runs <paramref name="callback"/> when it lands.
    /// </summary>
    public void AddItem(Sprite? sprite, Vector3 srcPos, Vector3 destPos, int count, Action? callback)
    {
        for (int i = 0; i < count; i++)
        {
            var item = m_itemPool.Pop();
            item.SetSprite(sprite);
            item.SetTarget(srcPos, destPos, i == 0 ? null : callback);
        }
    }

    public override void OnUpdate(float deltaTime)
    {
        for (int i = m_allItemList.Count - 1; i >= 0; i--)
        {
            var item = m_allItemList[i];
            if (item.Update(deltaTime))
                continue;
            m_itemPool.Push(item);
            m_allItemList.RemoveAt(i);
        }
    }

    /// <summary>One flying icon.</summary>
    public sealed class UI_Item : IPoolItem
    {
        public const float LAND_DISTANCE = 0.25f;
        public const float GIVE_UP_TIME = 5f;
        public const float SHRINK_FROM = 0.2f;
        public const float MIN_SPEED = 8f;
        public const float MAX_SPEED = 13f;

        private Transform m_root = null!;
        private Image? m_iconImg;
        private float m_timer;
        private float m_moveSpeed = 2f;
        private readonly float m_rotateSpeed = 2f;
        private float m_startDis;
        private Vector2 m_velocity;
        private Vector2 m_destPos;
        private Action? m_callback;

        public Transform Root => m_root;

        public Vector2 Velocity => m_velocity;

        public float MoveSpeed => m_moveSpeed;

        public void Init(Transform root)
        {
            m_root = root;
            m_iconImg = root.GameObject.GetComponent<Image>();
        }

        /// <summary>Moves under <paramref name="parent"/> keeping the local pose; none detaches it to the top of the scene.</summary>
        public void SetParent(Transform? parent) => m_root.SetParent(parent, false);

        public void SetSprite(Sprite? sprite)
        {
            if (m_iconImg is not null)
                m_iconImg.sprite = sprite;
        }

        /// <summary>Launches the icon from <paramref name="srcPos"/> in a random direction at up to its speed.</summary>
        public void SetTarget(Vector3 srcPos, Vector3 destPos, Action? callback)
        {
            m_root.Position = srcPos;
            m_destPos = new Vector2(destPos.X, destPos.Y);
            m_callback = callback;
            m_startDis = Vector3.DistanceSquared(srcPos, destPos) < 1e-10f
                ? 0.01f
                : Vector2.Distance(new Vector2(srcPos.X, srcPos.Y), m_destPos);
            var random = RandomSource.Shared;
            m_moveSpeed = random.Range(MIN_SPEED, MAX_SPEED);
            m_timer = 0f;
            m_velocity = random.InsideUnitCircle() * m_moveSpeed;
            m_root.LocalScale = Vector3.One;
        }

        /// <summary>One step of flight; false once the icon has landed or given up (its callback has run).</summary>
        public bool Update(float deltaTime)
        {
            m_timer += deltaTime;
            var p = m_root.Position;
            var delta = m_destPos - new Vector2(p.X, p.Y);
            float d = delta.Length();
            if (d <= LAND_DISTANCE || m_timer > GIVE_UP_TIME)
            {
                m_callback?.Invoke();
                return false;
            }
            float r = d / m_startDis;
            m_root.LocalScale = r < SHRINK_FROM ? new Vector3(r / SHRINK_FROM, r / SHRINK_FROM, 1f) : Vector3.One;
            var wanted = delta * (m_moveSpeed / d);
            float k = Math.Clamp(m_rotateSpeed * deltaTime, 0f, 1f);
            m_velocity += (wanted - m_velocity) * k;
            m_root.Position = new Vector3(p.X + m_velocity.X * deltaTime, p.Y + m_velocity.Y * deltaTime, p.Z);
            return true;
        }
    }
}
