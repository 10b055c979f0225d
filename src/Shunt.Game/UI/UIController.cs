using Shunt.Engine;

namespace Shunt.Game;

/// <summary>
/// Creates panels by class from their assets ("UIPanel/" + class name without "UI_") under the
/// scene's "UI Root", one instance per class, and forwards the frame update to the visible ones,
/// newest first.
/// </summary>
public sealed class UIController : Singleton<UIController>
{
    public const string UI_ROOT_NAME = "UI Root";
    public const string UI_CAMERA_NAME = "UI Camera";
    public const string PANEL_FOLDER = "UIPanel/";

    private readonly Camera m_uiCamera;
    private readonly List<BasePanel> m_list = new();
    private readonly Dictionary<Type, BasePanel> m_panelMap = new();
    private readonly Transform m_transform;
    private readonly List<BasePanel> m_showForePanelList = new();

    // The update pass and the teardown walk a copy, so panels that come or go during a visit
    // neither shift the walk nor get visited twice.
    private readonly List<BasePanel> m_passBuffer = new();

    public enum EFlowTriggerType
    {
        Scenario = 1,
    }

    public UIController()
    {
        var root = World.Current.Find(UI_ROOT_NAME)
            ?? throw new InvalidOperationException($"the interface needs a root object named '{UI_ROOT_NAME}' in the scene, and there is none");
        m_transform = root.Transform;
        var cameraObj = m_transform.Find(UI_CAMERA_NAME)
            ?? throw new InvalidOperationException($"'{UI_ROOT_NAME}' needs a child named '{UI_CAMERA_NAME}' carrying the interface camera, and has none");
        m_uiCamera = cameraObj.GameObject.GetComponent<Camera>()
            ?? throw new InvalidOperationException($"'{UI_ROOT_NAME}/{UI_CAMERA_NAME}' has no Camera component");
    }

    /// <summary>The existing panel of class T, created hidden first if there is none.</summary>
    public T Get<T>() where T : BasePanel
    {
        if (m_panelMap.TryGetValue(typeof(T), out var panel))
        {
            if (panel)
                return (T)panel;
            // Destroyed behind the controller's back (its root went with the scene): start afresh.
            Unregister(panel);
        }
        return NewPanel<T>();
    }

    /// <summary><see cref="Get{T}"/>, then show it; the panel is returned whether or not it was shown.</summary>
    public T Show<T>() where T : BasePanel
    {
        var panel = Get<T>();
        panel.Show();
        return panel;
    }

    /// <summary>Hides the existing panel of class T; creates none.</summary>
    public void Hide<T>() where T : BasePanel
    {
        if (m_panelMap.TryGetValue(typeof(T), out var panel) && panel)
            panel.Hide();
    }

    private T NewPanel<T>() where T : BasePanel
    {
        string className = typeof(T).Name;
        if (className.Length <= 3)
            throw new InvalidOperationException($"panel class {className} does not follow the UI_<Name> naming its asset path is made from");
        string path = PANEL_FOLDER + className[3..];
        var template = Resources.Load<GameObject>(path)
            ?? throw new InvalidOperationException($"panel {className}: no panel asset at '{path}'");
        var obj = EngineObject.Instantiate(template, m_transform, false);
        var panel = obj.GetComponent<T>();
        var canvas = obj.GetComponent<Canvas>();
        if (panel is null || canvas is null)
        {
            EngineObject.Destroy(obj);
            string missing = panel is null ? $"{className} component" : "Canvas component";
            throw new InvalidOperationException($"panel {className}: the root of '{path}' has no {missing}");
        }
        panel.canvas = canvas;
        canvas.worldCamera = m_uiCamera;
        canvas.sortingOrder = (int)panel.GetPanelLayer;
        try
        {
            panel.Init();
        }
        catch
        {
            // A panel that cannot initialise is not half-registered, nor left in the scene.
            EngineObject.Destroy(obj);
            throw;
        }
        obj.SetActive(false);
        panel.m_registered = true;
        m_list.Add(panel);
        m_panelMap[typeof(T)] = panel;
        return panel;
    }

    /// <summary>Called by <see cref="BasePanel.Show"/> once the panel is visible.</summary>
    public void OnShow(BasePanel panel)
    {
        ArgumentNullException.ThrowIfNull(panel);
        if (panel is IForegroundPanel)
            m_showForePanelList.Add(panel);
        panel.OnPanelShow();
    }

    /// <summary>Called by <see cref="BasePanel.Hide"/> once the panel is hidden.</summary>
    public void OnHide(BasePanel panel)
    {
        ArgumentNullException.ThrowIfNull(panel);
        if (m_showForePanelList.Count > 0)
            m_showForePanelList.Remove(panel);
        panel.OnPanelHide();
        if (panel.NeedCache)
            return;
        panel.Release();
        Unregister(panel);
        EngineObject.Destroy(panel.GameObject);
    }

    /// <summary>Updates the visible panels, the one created last first.</summary>
    public void OnUpdate(float deltaTime)
    {
        var pass = m_passBuffer;
        pass.Clear();
        pass.AddRange(m_list);
        for (int i = pass.Count - 1; i >= 0; i--)
        {
            var panel = pass[i];
            if (panel.m_registered && panel.IsVisible())
                panel.OnUpdate(deltaTime);
        }
        pass.Clear();
    }

    /// <summary>
    /// Teardown: hides the shown panels (newest first, so their hide hooks record what they
    /// must, such as a finished tutorial), then releases and destroys every panel left.
    /// </summary>
    public void ReleaseAll()
    {
        var pass = m_passBuffer;
        pass.Clear();
        pass.AddRange(m_list);
        TearingDown = true;
        try
        {
            for (int i = pass.Count - 1; i >= 0; i--)
            {
                var panel = pass[i];
                if (panel.m_registered && panel && panel.IsVisible())
                    panel.Hide();
            }
        }
        finally
        {
            TearingDown = false;
        }
        pass.Clear();

        for (int i = m_list.Count - 1; i >= 0; i--)
            m_list[i].Release();
        for (int i = m_list.Count - 1; i >= 0; i--)
        {
            var panel = m_list[i];
            panel.m_registered = false;
            if (panel)
                EngineObject.Destroy(panel.GameObject);
        }
        m_list.Clear();
        m_panelMap.Clear();
        m_showForePanelList.Clear();
    }

    /// <summary>
    /// True while <see cref="ReleaseAll"/> hides the shown panels. A hide hook then must not run
    /// what its panel's end would start (a panel it opens would be destroyed unseen, and what it
    /// records as done would never be shown), and no panel is shown.
    /// </summary>
    public bool TearingDown { get; private set; }

    /// <summary>Hides the foreground panel shown last, if any.</summary>
    public void HideLast()
    {
        if (m_showForePanelList.Count == 0)
            return;
        m_showForePanelList[^1].Hide();
    }

    public bool AnyFore() => m_showForePanelList.Count > 0;

    public Camera GetUICamera() => m_uiCamera;

    private void Unregister(BasePanel panel)
    {
        panel.m_registered = false;
        m_list.Remove(panel);
        var type = panel.GetType();
        if (m_panelMap.TryGetValue(type, out var mapped) && ReferenceEquals(mapped, panel))
            m_panelMap.Remove(type);
        m_showForePanelList.Remove(panel);
    }
}
