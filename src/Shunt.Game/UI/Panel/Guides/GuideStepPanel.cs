using System.Numerics;
using Shunt.Engine;

namespace Shunt.Game;

/// <summary>
/// The stepped tutorials (levels 3, 11 and 21): step 0, then step 1 on the next button, then
/// closed on it again. A tap on the level's guide carriage (moving or blocked), or on any carriage
/// when the level names none, closes the tutorial; a tap on another carriage starts it over.
/// </summary>
public abstract class GuideStepPanel : GuidePanel
{
    /// <summary>Clicks closer together than this after a step change are one click.</summary>
    public const float NEXT_GUARD = 0.5f;

    public Button? nextBtn;
    public GameObject? step0Obj;
    public GameObject? step1Obj;
    public RectTransform? fingerRoot;

    protected int _step;
    protected float _showTime;

    public int Step => _step;

    public override void Init() => nextBtn?.onClick.AddListener(OnNextClick);

    private void OnNextClick()
    {
        float now = (float)Time.RealtimeSinceStartup;
        if (now - _showTime <= NEXT_GUARD)
            return;
        _showTime = now;
        _step += 1;
        ShowStep();
    }

    public void ResetStep()
    {
        step0Obj?.SetActive(false);
        step1Obj?.SetActive(false);
    }

    public void SetStep(int step)
    {
        _showTime = (float)Time.RealtimeSinceStartup;
        _step = step;
        ShowStep();
    }

    public void ShowStep()
    {
        switch (_step)
        {
            case 0:
                step0Obj?.SetActive(true);
                if (RunsStepZero)
                    Refresh();
                break;
            case 1:
                step0Obj?.SetActive(false);
                step1Obj?.SetActive(true);
                Refresh();
                break;
            default:
                Hide();
                break;
        }
    }

    public override void OnPanelShow()
    {
        ResetStep();
        SetStep(0);
        GameManager.OnTryMoveSeeker += OnTryMoveSeeker;
    }

    public override void OnPanelHide()
    {
        base.OnPanelHide();
        GameManager.OnTryMoveSeeker -= OnTryMoveSeeker;
    }

    private void OnTryMoveSeeker(PathSeeker seeker, bool success)
    {
        var info = GameManager.Instance?.CurLevelInfo;
        if (TryGetGuideSeeker(info, out var guide) && seeker != guide)
        {
            ResetStep();
            SetStep(0);
            return;
        }
        Hide();
    }

    /// <summary>Whether <paramref name="info"/> is of this tutorial's guide kind, and the carriage it names.</summary>
    protected abstract bool TryGetGuideSeeker(LevelInfo? info, out PathSeeker? guide);

    /// <summary>Whether step 0 has markers to place (level 11's has none).</summary>
    protected virtual bool RunsStepZero => true;

    protected override void Update() => Refresh();

    /// <summary>The carriage the step-1 finger points at, once one is found.</summary>
    protected PathSeeker? _fingerTarget;

    /// <summary>The per-frame step: place the markers of the current step, then keep its card and pointers clear of the board.</summary>
    private void Refresh()
    {
        if (_step == 0)
            RefreshStepZero();
        else if (_step == 1)
            RefreshStepOne();
        else
            return;
        var layout = BeginLayout();
        ArrangePointers(layout);
        layout.Texts((_step == 0 ? step0Obj : step1Obj)?.Transform, nextBtn?.GetComponent<RectTransform>());
    }

    /// <summary>Turns the current step's pointers clear of the board: step 1's finger by default.</summary>
    private protected virtual void ArrangePointers(GuideLayout layout)
    {
        if (_step == 1 && _fingerTarget != null)
            layout.Pointer(fingerRoot, _fingerTarget);
    }

    protected virtual void RefreshStepZero()
    {
    }

    protected abstract void RefreshStepOne();

    /// <summary>Step 1 of levels 3 and 21: the finger on the guide carriage the level names.</summary>
    protected void PointAtGuideSeeker()
    {
        if (TryGetGuideSeeker(GameManager.Instance?.CurLevelInfo, out var guide) && guide != null)
        {
            PointAt(fingerRoot, guide.Transform.Position);
            _fingerTarget = guide;
        }
    }
}
