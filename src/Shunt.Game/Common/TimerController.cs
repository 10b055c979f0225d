namespace Shunt.Game;

/// <summary>
/// One-shot delays in scaled game time. Two independent timers, one per <see cref="ETimerType"/>,
/// each with its own speed; the turn loop ticks them once per frame. Tasks are grouped under a
/// notary object (the owner's animation lock object) so one call cancels an owner's whole group.
/// </summary>
public sealed class TimerController : Singleton<TimerController>
{
    public const int COUNT = 2;

    private readonly Timer[] m_timers;
    private readonly float[] m_speeds;

    public TimerController()
    {
        m_timers = new Timer[COUNT];
        m_speeds = new float[COUNT];
        for (int i = 0; i < COUNT; i++)
        {
            m_timers[i] = new Timer();
            m_speeds[i] = 1f;
        }
    }

    /// <summary>Game tasks due this frame always run before interface tasks due this frame.</summary>
    public void OnUpdate(float deltaTime)
    {
        m_timers[(int)ETimerType.Game].Update(m_speeds[(int)ETimerType.Game] * deltaTime);
        m_timers[(int)ETimerType.UI].Update(m_speeds[(int)ETimerType.UI] * deltaTime);
    }

    public void SetSpeed(float speed)
    {
        for (int i = 0; i < COUNT; i++)
            m_speeds[i] = ClampSpeed(speed);
    }

    public void SetSpeed(ETimerType type, float speed) => m_speeds[Index(type)] = ClampSpeed(speed);

    public void ResetSpeed()
    {
        for (int i = 0; i < COUNT; i++)
            m_speeds[i] = 1f;
    }

    public void ResetSpeed(ETimerType type) => m_speeds[Index(type)] = 1f;

    internal float GetSpeed(ETimerType type) => m_speeds[Index(type)];

    /// <summary>Runs <paramref name="callback"/> once <paramref name="time"/> scaled seconds have passed.</summary>
    /// <returns>The task's id, unique within this timer for the life of the process.</returns>
    public int AddTask(ETimerType type, float time, Action? callback, object? notary)
        => m_timers[Index(type)].AddTask(time, callback, notary);

    public void RemoveTask(ETimerType type, int id, bool callback) => m_timers[Index(type)].RemoveTask(id, callback);

    public void RemoveTask(ETimerType type, object? notary, bool callback) => m_timers[Index(type)].RemoveTask(notary, callback);

    public void ClearTask()
    {
        for (int i = 0; i < COUNT; i++)
            m_timers[i].Clear();
    }

    public void ClearTask(ETimerType type) => m_timers[Index(type)].Clear();

    internal int GetTaskCount(ETimerType type) => m_timers[Index(type)].Count;

    // NaN counts as negative: a NaN speed would leave every task of the timer pending forever.
    private static float ClampSpeed(float speed) => speed > 0f ? speed : 0f;

    private static int Index(ETimerType type)
    {
        if ((uint)type >= COUNT)
            throw new ArgumentOutOfRangeException(nameof(type), type, "a timer is either ETimerType.Game or ETimerType.UI");
        return (int)type;
    }

    /// <summary>
    /// The pending tasks of one timer, in insertion order. Ids only grow and every task is
    /// appended, so the list is also sorted by id; a pass relies on that to find its place again
    /// after a callback has added or removed tasks.
    /// </summary>
    public sealed class Timer
    {
        private int m_finalId;
        private readonly List<Data> m_list = new();

        internal int Count => m_list.Count;

        /// <summary>
        /// Visits every pending task once, oldest first. A task added by a callback during the pass
        /// is visited later in the same pass with the same <paramref name="deltaTime"/>. After a
        /// callback returns, exactly the task that fired leaves the list, wherever the callback's own
        /// removals have moved it.
        /// </summary>
        public void Update(float deltaTime)
        {
            int i = 0;
            while (i < m_list.Count)
            {
                var data = m_list[i];
                float remaining = data.m_remaining - deltaTime;
                if (remaining <= 0f)
                {
                    data.m_callback?.Invoke();
                    i = RemoveAfterCallback(data.m_id, i);
                }
                else
                {
                    data.m_remaining = remaining;
                    m_list[i] = data;
                    i++;
                }
            }
        }

        public int AddTask(float time, Action? callback, object? notary)
        {
            int id = m_finalId;
            m_list.Add(new Data
            {
                m_id = id,
                m_notary = notary,
                m_callback = callback,
                m_remaining = time,
            });
            m_finalId++;
            return id;
        }

        public void RemoveTask(int id, bool callback)
        {
            for (int i = m_list.Count - 1; i >= 0; i--)
            {
                var data = m_list[i];
                if (data.m_id != id)
                    continue;
                if (callback)
                    data.m_callback?.Invoke();
                RemoveAfterCallback(id, i);
                return;
            }
        }

        /// <summary>
        /// Cancels, newest first, the tasks registered under <paramref name="notary"/> (by identity)
        /// when the call starts; a task that one of their callbacks adds under the same notary stays.
        /// </summary>
        public void RemoveTask(object? notary, bool callback)
        {
            int i = m_list.Count - 1;
            while (i >= 0)
            {
                var data = m_list[i];
                if (!ReferenceEquals(data.m_notary, notary))
                {
                    i--;
                    continue;
                }
                if (callback)
                    data.m_callback?.Invoke();
                i = RemoveAfterCallback(data.m_id, i) - 1;
            }
        }

        /// <summary>Drops every task without running it; ids keep counting from where they were.</summary>
        public void Clear() => m_list.Clear();

        /// <summary>
        /// Removes the task <paramref name="id"/>, last seen at <paramref name="position"/> before a
        /// callback ran, and returns the position of the first task after it. Callbacks only append
        /// or remove, so the task can only have moved towards the front, or be gone already.
        /// </summary>
        private int RemoveAfterCallback(int id, int position)
        {
            int i = Math.Min(position, m_list.Count - 1);
            while (i >= 0 && m_list[i].m_id > id)
                i--;
            if (i >= 0 && m_list[i].m_id == id)
            {
                m_list.RemoveAt(i);
                return i;
            }
            return i + 1;
        }

        private struct Data
        {
            public int m_id;
            public object? m_notary;
            public Action? m_callback;
            public float m_remaining;
        }
    }
}
