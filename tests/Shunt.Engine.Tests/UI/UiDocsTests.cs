/*
 * Takes the JSON examples out of docs/assets.md and loads them as real assets, so an edit to that
 * document changes what is tested here. The constructor writes each marked example into a
 * temporary resource root under the path its marker gives, then adds generated pictures for the
 * examples to use. The tests load the results through Resources, and one runs the panel headless
 * at two window sizes.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text.RegularExpressions;
using Shunt.Engine.Tests.Persistence;
using static Shunt.Engine.Tests.UI.UiFixture;

namespace Shunt.Engine.Tests.UI;

/// <summary>The atlas and panel examples of docs/assets.md load and work as written.</summary>
public sealed class UiDocsTests : FreshStart
{
    private readonly TempFolder _dir = new();

    public UiDocsTests()
    {
        Resources.SetRoot(_dir.Path);
        string doc = File.ReadAllText(Path.Combine(RepoPaths.FindRoot(), "docs", "assets.md"));
        // Only a json block that follows an example marker is taken, and the marker's name becomes
        // the file path. Singleline lets the body span lines, and the lazy match stops at the
        // first closing fence instead of running on to the last one in the document.
        foreach (Match m in Regex.Matches(doc, @"<!-- example: (?<name>\S+) -->\s*```json\n(?<body>.*?)```", RegexOptions.Singleline))
            Write(m.Groups["name"].Value, System.Text.Encoding.UTF8.GetBytes(m.Groups["body"].Value));
        // The picture must be large enough for every rectangle in the documented atlas, since the
        // loader refuses one that reaches outside.
        Write("UI/Atlas/GameItem.png", TestPng.Make(480, 256));
        Write("UI/CloseIcon.png", TestPng.Make(64, 64));
    }

    protected override void Cleanup()
    {
        _dir.Dispose();
    }

    [Fact]
    public void The_documented_atlas_indexes_its_icons()
    {
        var atlas = Resources.Load<SpriteAtlas>("UI/Atlas/GameItem")!;
        Assert.Equal(new[] { "claw_on", "claw_off", "lock", "panel_bg" }, atlas.Names);
        Assert.Equal(new Vector4(24f), atlas.GetSprite("panel_bg")!.Border);
    }

    [Fact]
    public void The_documented_panel_lays_out_on_any_screen_and_its_button_clicks()
    {
        // At this size one canvas unit is 2/3 of a pixel, so the canvas is 1080 x 1920 units.
        Screen.SetSize(720, 1280);
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var panel = EngineObject.Instantiate(Resources.Load<GameObject>("UIPanel/ExamplePanel")!);
        var canvas = panel.GetComponent<Canvas>()!;
        Assert.Equal(1500, canvas.sortingOrder);

        var close = panel.Transform.Find("CloseBtn")!.GameObject;
        var closeRect = close.GetComponent<RectTransform>()!;
        Near.Equal(new Vector2(-20f, -30f), closeRect.AnchoredPosition, 1e-3f);
        Span<Vector3> corners = stackalloc Vector3[4];
        closeRect.GetWorldCorners(corners);
        // Corner 2 is the top right. The offset of (-20, -30) units is about 13.3 and 20 pixels,
        // which puts it near (706.7, 1260).
        Near.Equal(new Vector3(720f - 20f * 2f / 3f, 1280f - 30f * 2f / 3f, 0f), corners[2], 1e-3f);
        Assert.Equal("CloseIcon", close.GetComponent<Image>()!.sprite!.Name);

        var bar = panel.Transform.Find("Bar")!.GameObject;
        // The bar is 80 units narrower than the canvas: 1080 - 80 = 1000.
        Assert.Equal(new Vector2(1000f, 40f), bar.GetComponent<RectTransform>()!.Size);
        Assert.Equal(0f, bar.GetComponent<Image>()!.FillAmount);
        var label = panel.Transform.Find("Bar/Label")!.GameObject.GetComponent<Text>()!;
        Assert.Equal("MOVES: 12", label.PlainText);
        Assert.Equal(new Vector2(1000f, 40f), label.RectTransform.Size);

        int clicks = 0;
        close.GetComponent<Button>()!.onClick.AddListener(() => clicks++);
        var runner = new HeadlessRunner(World.Current);
        // The point lies just inside the button's top right corner, so a misplaced button would
        // miss the tap.
        runner.Tap(new Vector2(700f, 1250f));
        runner.Step(2);
        Assert.Equal(1, clicks);

        // A wider window: the button keeps to its corner, the bar grows.
        Screen.SetSize(1440, 1280);
        runner.Step();
        closeRect.GetWorldCorners(corners);
        Near.Equal(new Vector3(1440f - 20f * 2f / 3f, 1280f - 30f * 2f / 3f, 0f), corners[2], 1e-3f);
        // The height is unchanged and so is the scale of 2/3: 1440 pixels are 2160 units, less the
        // same 80.
        Assert.Equal(2160f - 80f, bar.GetComponent<RectTransform>()!.Size.X, 3);
    }

    private void Write(string relative, byte[] content)
    {
        string full = Path.Combine(_dir.Path, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, content);
    }
}
