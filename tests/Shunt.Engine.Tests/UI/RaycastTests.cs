/*
 * Checks which graphics a screen point hits, in what order, and that the draw list uses the
 * matching back-to-front order. The constructor stacks centred images of different sizes on three
 * canvases, so the screen centre hits all five and a point further out hits fewer. Each scenario
 * changes one aspect of that scene and compares the hit names, joined front-most first by Hits.
 * Other tests read the results' fields, cast through a camera canvas, inspect the draw list and
 * measure allocation.
 */
using System.Numerics;
using static Shunt.Engine.Tests.UI.UiFixture;

namespace Shunt.Engine.Tests.UI;

public sealed class RaycastTests : FreshStart
{
    private static readonly Vector2 Center = new(540f, 960f);

    private readonly Canvas _back;
    private readonly Canvas _front;
    private readonly Canvas _late;
    private readonly Image _backPanel;
    private readonly Image _backButton;
    private readonly Image _backTop;
    private readonly Image _frontMask;
    private readonly CanvasGroup _frontGroup;
    private readonly EventSystem _events;

    public RaycastTests()
    {
        Screen.SetSize(1080, 1920);
        _events = new GameObject("EventSystem").AddComponent<EventSystem>();
        _back = Canvas("Back", sortingOrder: 0);
        // The panel is the parent of the button image, while BackTop is the panel's later sibling.
        // Children come in front of their parent and later siblings in front of earlier ones.
        _backPanel = Image(_back, "BackPanel", Vector2.Zero, new Vector2(400f, 400f));
        _backButton = Image(_backPanel, "BackButton", Vector2.Zero, new Vector2(200f, 200f));
        _backTop = Image(_back, "BackTop", Vector2.Zero, new Vector2(100f, 100f));
        _front = Canvas("Front", sortingOrder: 10);
        _frontMask = Image(_front, "FrontMask", Vector2.Zero, new Vector2(300f, 300f));
        _frontGroup = _frontMask.GameObject.AddComponent<CanvasGroup>();
        // Has the same sorting order as Back but is created after it, and at equal order the later
        // canvas is in front.
        _late = Canvas("Late", sortingOrder: 0);
        Image(_late, "LateImg", Vector2.Zero, new Vector2(50f, 50f));
    }

    /// <summary>
    /// Turns the hits into one string, so a single comparison checks both which images were hit and
    /// their order.
    /// </summary>
    private string Hits(Vector2 point)
    {
        var data = new PointerEventData(_events) { Position = point };
        var results = new List<RaycastResult>();
        _events.RaycastAll(data, results);
        return string.Join(",", results.Select(r => r.GameObject.Name));
    }

    [Theory]
    [InlineData("baseline", "FrontMask,LateImg,BackTop,BackButton,BackPanel")]
    [InlineData("front group lets rays through", "LateImg,BackTop,BackButton,BackPanel")]
    [InlineData("front group not interactable", "FrontMask,LateImg,BackTop,BackButton,BackPanel")]
    [InlineData("transparent mask", "FrontMask,LateImg,BackTop,BackButton,BackPanel")]
    [InlineData("top not a raycast target", "FrontMask,LateImg,BackButton,BackPanel")]
    [InlineData("panel inactive", "FrontMask,LateImg,BackTop")]
    [InlineData("button image disabled", "FrontMask,LateImg,BackTop,BackPanel")]
    [InlineData("front canvas sorted below", "LateImg,BackTop,BackButton,BackPanel,FrontMask")]
    [InlineData("top moved to first sibling", "FrontMask,LateImg,BackButton,BackPanel,BackTop")]
    [InlineData("back canvas disabled", "FrontMask,LateImg")]
    [InlineData("back canvas re-enabled after late", "FrontMask,BackTop,BackButton,BackPanel,LateImg")]
    [InlineData("panel group lets rays through, button group ignores it", "FrontMask,LateImg,BackTop,BackButton")]
    [InlineData("off centre", "FrontMask,BackPanel")]
    public void Ray_cast_lists_hits_front_most_first(string scenario, string expected)
    {
        var point = Center;
        switch (scenario)
        {
            case "baseline":
                break;
            case "front group lets rays through":
                // Blocking rays is what counts for a hit; the next scenario shows that a group
                // that is merely not interactable still gets hit.
                _frontGroup.blocksRaycasts = false;
                break;
            case "front group not interactable":
                _frontGroup.interactable = false;
                break;
            case "transparent mask":
                // Neither a clear colour nor a group alpha of 0 removes a graphic from the hits,
                // so an invisible mask still catches the pointer.
                _frontMask.color = Color.Clear;
                _frontGroup.alpha = 0f;
                break;
            case "top not a raycast target":
                _backTop.raycastTarget = false;
                break;
            case "panel inactive":
                // Takes the child button out as well, whereas disabling the button's image below
                // removes that one graphic alone.
                _backPanel.GameObject.SetActive(false);
                break;
            case "button image disabled":
                _backButton.Enabled = false;
                break;
            case "front canvas sorted below":
                _front.sortingOrder = -5;
                break;
            case "top moved to first sibling":
                _backTop.Transform.SetAsFirstSibling();
                break;
            case "back canvas disabled":
                _back.Enabled = false;
                break;
            case "back canvas re-enabled after late":
                // Switching the canvas off and on makes it the latest at order 0, so its images
                // move ahead of LateImg.
                _back.GameObject.SetActive(false);
                _back.GameObject.SetActive(true);
                break;
            case "panel group lets rays through, button group ignores it":
                // The panel drops out, but the button's own group cuts it off from the panel's
                // setting. BackTop is not under the panel and stays.
                _backPanel.GameObject.AddComponent<CanvasGroup>().blocksRaycasts = false;
                _backButton.GameObject.AddComponent<CanvasGroup>().ignoreParentGroups = true;
                break;
            case "off centre":
                // 120 to the right is inside the half-widths 200 of BackPanel and 150 of
                // FrontMask, but outside 100, 50 and 25 of the others.
                point = Center + new Vector2(120f, 0f);
                break;
            default:
                // Stops a misspelt scenario from being tested as the unchanged scene, which
                // several rows also expect.
                throw new ArgumentException(scenario);
        }
        Assert.Equal(expected, Hits(point));
    }

    [Fact]
    public void Results_carry_canvas_order_depth_and_hit_point_and_the_list_is_cleared_first()
    {
        var data = new PointerEventData(_events) { Position = Center + new Vector2(10f, -20f) };
        // The two blank entries must be gone afterwards: five results, not seven.
        var results = new List<RaycastResult> { default, default };
        _events.RaycastAll(data, results);

        Assert.Equal(5, results.Count);
        var first = results[0];
        Assert.Same(_frontMask, first.Graphic);
        Assert.Same(_front, first.Canvas);
        Assert.Equal(10, first.SortingOrder);
        // On a screen canvas world units are pixels, so the hit point equals the pointer position:
        // 540 + 10 and 960 - 20.
        Near.Equal(new Vector3(550f, 940f, 0f), first.WorldPosition, 1e-3f);
        var backTop = results[2];
        // Depth counts graphics in hierarchy order within their canvas: BackPanel 0, BackButton 1,
        // BackTop 2.
        Assert.Equal(2, backTop.Depth);
        Assert.Equal(0, results[4].Depth);
        Assert.False(_events.RaycastFirst(new Vector2(5f, 5f)).IsValid);
    }

    [Fact]
    public void Camera_canvases_are_cast_through_their_camera()
    {
        var cam = UiCamera(orthographicSize: 5f);
        var panel = Canvas("CameraPanel", camera: cam, sortingOrder: 20);
        var corner = Rect(panel, "Corner", new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(0f, 0f), Vector2.Zero, new Vector2(100f, 100f));
        corner.GameObject.AddComponent<Image>();

        // The corner image covers the first 100 pixels from the bottom-left, well away from the
        // centred images, so 50 is on it and 150 is not.
        Assert.Equal("Corner", _events.RaycastFirst(new Vector2(50f, 50f)).GameObject.Name);
        Assert.NotEqual("Corner", _events.RaycastFirst(new Vector2(150f, 50f)).GameObject?.Name);
    }

    [Fact]
    public void The_draw_list_orders_canvases_then_hierarchy_with_group_alpha_applied()
    {
        _frontGroup.alpha = 0.5f;
        _frontMask.color = new Color(1f, 0f, 0f, 0.8f);
        // Being no ray target must not remove an image from drawing: BackTop is still in the list
        // below.
        _backTop.raycastTarget = false;
        var list = new UIDrawList();
        list.Build();

        // Drawing runs from back to front, the reverse of the ray cast order, so the front mask
        // comes last.
        Assert.Equal(new[] { _back, _late, _front }, list.Canvases);
        Assert.Equal("BackPanel,BackButton,BackTop,LateImg,FrontMask", string.Join(",", list.Items.Select(i => i.Graphic.Name)));
        var mask = list.Items[^1];
        // The image's alpha times the group's: 0.8 x 0.5 = 0.4.
        Assert.Equal(new Color(1f, 0f, 0f, 0.4f), mask.Color);
        Span<Vector2> corners = stackalloc Vector2[4];
        mask.GetScreenCorners(corners);
        // The mask is 300 wide and high around (540, 960), so its corners are 150 away on both
        // axes.
        Near.Equal(new Vector2(390f, 810f), corners[0], 1e-3f);
        Near.Equal(new Vector2(690f, 1110f), corners[2], 1e-3f);
        Assert.Equal(1f, mask.PixelsPerUnit, 4);
    }

    [Fact]
    public void A_ray_cast_allocates_nothing_once_warm()
    {
        var data = new PointerEventData(_events) { Position = Center };
        // Room for 16 keeps the list from growing while five hits are stored.
        var results = new List<RaycastResult>(16);
        // One call before measuring lets first-use costs, such as filling caches, fall outside the
        // count.
        _events.RaycastAll(data, results);
        // The counter covers this thread alone, so tests running on other threads do not disturb
        // it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++)
            _events.RaycastAll(data, results);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
