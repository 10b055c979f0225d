using Shunt.Engine;

namespace Shunt.Game;

/// <summary>
/// A screen of the interface: the component on the root of a panel asset, created and kept by
/// <see cref="UIController"/> (one instance per class). <see cref="Init"/> runs once, when the
/// controller creates the instance; <see cref="OnPanelShow"/> and <see cref="OnPanelHide"/> on
/// every show and hide; <see cref="OnPanelRelease"/> once, before the instance is destroyed
/// (at a hide when <see cref="NeedCache"/> is false, else at teardown).
/// </summary>
public abstract class BasePanel : Component
{
    /// <summary>The canvas on the panel asset's root; the controller sets it when it creates the panel.</summary>
    [NotAuthored] public Canvas? canvas;

    protected bool m_show;

    // Whether the controller still lists this instance; an update pass skips panels taken out during it.
    internal bool m_registered;

    public abstract EPanelAttr GetPanelAttr { get; }

    public abstract EPanelLayer GetPanelLayer { get; }

    /// <summary>True keeps the panel, hidden, after a hide; false destroys it.</summary>
    public abstract bool NeedCache { get; }

    public abstract void Init();

    public virtual void OnPanelShow()
    {
    }

    public virtual void OnPanelHide()
    {
    }

    public virtual void OnPanelRelease()
    {
    }

    /// <summary>Every frame while visible, with the unscaled frame time the turn loop passes.</summary>
    public virtual void OnUpdate(float deltaTime)
    {
    }

    public virtual bool CanShow() => !IsVisible();

    public virtual bool IsVisible() => m_show;

    /// <summary>
    /// True if this call showed the panel. The sorting order is refreshed either way. Nothing is
    /// shown during the controller's teardown.
    /// </summary>
    public bool Show()
    {
        var layer = GetPanelLayer;
        bool canShow = CanShow() && !UIController.Instance.TearingDown;
        if (canvas)
            canvas!.sortingOrder = (int)layer;
        if (!canShow)
            return false;
        GameObject.SetActive(true);
        m_show = true;
        UIController.Instance.OnShow(this);
        return true;
    }

    /// <summary>True if the panel was shown before this call; a panel that is not cached is destroyed.</summary>
    public bool Hide()
    {
        if (!m_show)
            return false;
        GameObject.SetActive(false);
        m_show = false;
        UIController.Instance.OnHide(this);
        return true;
    }

    /// <summary>For the controller only: the panel is about to be destroyed.</summary>
    internal void Release() => OnPanelRelease();
}
