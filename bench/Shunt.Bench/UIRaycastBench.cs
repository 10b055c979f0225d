/*
 * Measures three per-frame costs of an interface that stays unchanged between calls: ray casting
 * one point, building the draw list and generating image vertices. Setup builds the object tree
 * once, then runs one ray cast and one build, so the benchmarks start with their objects and lists
 * already used. The benchmarks share those lists and change nothing in the tree, and the meshing
 * one walks the draw list that the latest build left behind.
 */
namespace Shunt.Bench;

/// <summary>
/// The interface ray cast and the draw list over a HUD-sized interface: three canvases (one seen
/// through an orthographic UI camera), 200 images: panels of ten icons, every other panel under a
/// group, a third of the icons filled. The point
/// lies over a stack of elements so every canvas is walked and several hits are listed.
/// </summary>
[MemoryDiagnoser]
public class UIRaycastBench
{
    private const int IMAGES = 200;

    private EventSystem _events = null!;
    private PointerEventData _data = null!;
    /// <summary>
    /// This list and the vertex list below are reused by every call, so their own growth does not
    /// recur in the allocation figures.
    /// </summary>
    private readonly List<RaycastResult> _results = new(32);
    private readonly List<UIVertex> _mesh = new(64);
    private UIDrawList _drawList = null!;

    [GlobalSetup]
    public void Setup()
    {
        World.Current = new World();
        Screen.SetSize(720, 1280);
        var uiRoot = new GameObject("UI Root");
        var camObject = new GameObject("UI Camera");
        camObject.Transform.SetParent(uiRoot.Transform, false);
        var cam = camObject.AddComponent<Camera>();
        cam.orthographicSize = 5f;
        _events = new GameObject("EventSystem").AddComponent<EventSystem>();

        // Counts panels and icons together, since both are images. A full canvas takes 7 * (1 +
        // 10) = 77, so the first two hold 154 and the third gets the remaining 46: four full
        // panels, then a fifth with a single icon.
        int made = 0;
        for (int c = 0; c < 3; c++)
        {
            var canvasObject = new GameObject("Canvas" + c);
            canvasObject.Transform.SetParent(uiRoot.Transform, false);
            canvasObject.AddComponent<RectTransform>();
            var canvas = canvasObject.AddComponent<Canvas>();
            canvas.sortingOrder = c * 1500;
            canvas.worldCamera = c == 1 ? cam : null;
            for (int p = 0; p < 7 && made < IMAGES; p++)
            {
                var panel = Element(canvasObject.Transform, "Panel" + p, new Vector2(0f, (p - 3) * 150f), new Vector2(900f, 140f));
                if (p % 2 == 0)
                    panel.GameObject.AddComponent<CanvasGroup>().alpha = 0.8f;
                made++;
                for (int i = 0; i < 10 && made < IMAGES; i++, made++)
                {
                    var item = Element(panel.Transform, "Item" + i, new Vector2((i - 5) * 80f, 0f), new Vector2(70f, 70f));
                    item.type = i % 3 == 0 ? ImageType.Filled : ImageType.Simple;
                    item.FillAmount = 0.4f;
                }
            }
        }
        // The middle of the 720 x 1280 screen set above; panel 3 and icon 5 are the ones placed at
        // offset zero.
        _data = new PointerEventData(_events) { Position = new Vector2(360f, 640f) };
        _drawList = new UIDrawList();
        _events.RaycastAll(_data, _results);
        _drawList.Build();
    }

    private static Image Element(Transform parent, string name, Vector2 anchored, Vector2 size)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        var rt = go.AddComponent<RectTransform>();
        rt.SizeDelta = size;
        rt.AnchoredPosition = anchored;
        return go.AddComponent<Image>();
    }

    [Benchmark]
    public int RaycastAll()
    {
        _events.RaycastAll(_data, _results);
        return _results.Count;
    }

    [Benchmark]
    public int BuildDrawList()
    {
        _drawList.Build();
        return _drawList.Items.Count;
    }

    [Benchmark]
    public int MeshEveryImage()
    {
        // The sum is returned so that the meshing work has a used result.
        int vertices = 0;
        var items = _drawList.Items;
        for (int i = 0; i < items.Count; i++)
        {
            if (items[i].Graphic is Image image)
            {
                image.PopulateMesh(_mesh);
                vertices += _mesh.Count;
            }
        }
        return vertices;
    }
}
