/*
 * Drives buttons, toggles and canvas groups with pointer input through a headless runner and
 * checks the clicks, states and colours that result. The constructor builds the scene: a
 * full-screen button and, in front of it, a smaller button inside a canvas group, with one click
 * counter for each. Tests queue pointer frames at screen points and then step the runner, which
 * consumes them. xUnit makes a new instance for each test and theory row, so the counters start at
 * zero.
 */
using System.Numerics;
using static Shunt.Engine.Tests.UI.UiFixture;

namespace Shunt.Engine.Tests.UI;

public sealed class ControlTests : FreshStart
{
    /// <summary>
    /// The centre of the screen, where the small button, its label and the full-screen button all
    /// overlap.
    /// </summary>
    private static readonly Vector2 ButtonPoint = new(540f, 960f);
    /// <summary>
    /// Outside the small button, which spans x 390 to 690 and y 860 to 1060, but still on the
    /// full-screen one.
    /// </summary>
    private static readonly Vector2 Elsewhere = new(100f, 100f);

    private readonly HeadlessRunner _runner;
    private readonly Canvas _canvas;
    private readonly Button _behind;
    private readonly Button _button;
    private readonly CanvasGroup _group;
    private int _clicks;
    private int _behindClicks;

    public ControlTests()
    {
        // With the screen at the canvas's reference size one canvas unit is one pixel, so the
        // points above need no conversion.
        Screen.SetSize(1080, 1920);
        new GameObject("EventSystem").AddComponent<EventSystem>();
        _canvas = Canvas();
        var background = Image(_canvas, "Background", Vector2.Zero, new Vector2(1080f, 1920f));
        _behind = background.GameObject.AddComponent<Button>();
        _behind.onClick.AddListener(() => _behindClicks++);
        var groupRoot = Rect(_canvas, "Item", Vector2.Zero, new Vector2(300f, 200f));
        _group = groupRoot.GameObject.AddComponent<CanvasGroup>();
        var image = Image(groupRoot, "Button", Vector2.Zero, new Vector2(300f, 200f));
        _button = image.GameObject.AddComponent<Button>();
        _button.onClick.AddListener(() => _clicks++);
        // The label on the button is hit first; the click still goes to the button above it.
        Image(image, "Text", Vector2.Zero, new Vector2(200f, 80f));
        _runner = new HeadlessRunner(World.Current);
    }

    /// <summary>
    /// A press sets both the went-down flag and the held flag, since the pointer is already down in
    /// its first frame.
    /// </summary>
    private void Press(Vector2 at) => _runner.Enqueue(new PointerFrame(true, true, false, at));

    private void Hold(Vector2 at) => _runner.Enqueue(new PointerFrame(false, true, false, at));

    private void Release(Vector2 at) => _runner.Enqueue(new PointerFrame(false, false, true, at));

    [Fact]
    public void A_tap_clicks_the_button_under_its_label_once_and_nothing_behind()
    {
        _runner.Tap(ButtonPoint);
        _runner.Step(3);
        Assert.Equal(1, _clicks);
        Assert.Equal(0, _behindClicks);
    }

    [Theory]
    [InlineData("press on, release off", 0, 0)]
    [InlineData("press off, release on", 0, 0)]
    [InlineData("button not interactable", 0, 0)]
    [InlineData("group not interactable", 0, 0)]
    [InlineData("group lets rays through", 0, 1)]
    [InlineData("button destroyed while held", 0, 0)]
    [InlineData("listener removed", 0, 0)]
    public void Clicks_need_press_and_release_on_an_interactable_button(string scenario, int clicks, int behindClicks)
    {
        // Adds 10 where the constructor's listener adds 1, so a wrong total shows which of the two
        // still ran.
        Action counted = () => _clicks += 10;
        switch (scenario)
        {
            case "press on, release off":
                Press(ButtonPoint);
                // The release lands on the full-screen button, which must not count it as a click
                // because the press was not on it.
                Release(Elsewhere);
                break;
            case "press off, release on":
                Press(Elsewhere);
                Release(ButtonPoint);
                break;
            case "button not interactable":
                _button.interactable = false;
                _runner.Tap(ButtonPoint);
                break;
            case "group not interactable":
                _group.interactable = false;
                _runner.Tap(ButtonPoint);
                break;
            case "group lets rays through":
                // Rays now miss everything in the group, so the tap reaches the full-screen button
                // instead of being swallowed as in the row above.
                _group.blocksRaycasts = false;
                _runner.Tap(ButtonPoint);
                break;
            case "button destroyed while held":
                Press(ButtonPoint);
                // The press has to be processed while the button still exists, or nothing would be
                // held when it is destroyed.
                _runner.Step();
                EngineObject.Destroy(_button);
                Release(ButtonPoint);
                break;
            case "listener removed":
                _button.onClick.RemoveAllListeners();
                _button.onClick.AddListener(counted);
                _button.onClick.RemoveListener(counted);
                _runner.Tap(ButtonPoint);
                break;
            default:
                // Most rows expect zero clicks, so a misspelt scenario that did nothing would pass
                // unnoticed.
                throw new ArgumentException(scenario);
        }
        _runner.Step(3);
        Assert.Equal(clicks, _clicks);
        Assert.Equal(behindClicks, _behindClicks);
    }

    [Fact]
    public void The_button_is_tinted_while_pressed_and_while_it_cannot_be_used()
    {
        var image = (Image)_button.TargetGraphic!;
        Press(ButtonPoint);
        _runner.Step();
        Assert.True(_button.IsPressed);
        Assert.Equal(_button.pressedColor, image.Tint);
        Hold(ButtonPoint);
        _runner.Step();
        Assert.Equal(_button.pressedColor, image.Tint);
        Release(ButtonPoint);
        _runner.Step();
        Assert.False(_button.IsPressed);
        Assert.Equal(_button.normalColor, image.Tint);

        _group.interactable = false;
        _runner.Step();
        Assert.Equal(_button.disabledColor, image.Tint);
        // The group's alpha of 0.5 multiplies the tint's own alpha, so 0.25 holds for a disabled
        // colour with alpha 0.5.
        Assert.Equal(_button.disabledColor with { A = 0.25f }, image.EffectiveColor(new GroupState(0.5f, false, true)));
        _group.interactable = true;
        _runner.Step();
        Assert.Equal(Color.White, image.Tint);
    }

    [Fact]
    public void Toggle_notifies_real_changes_only_and_shows_its_mark_while_on()
    {
        var root = Image(_canvas, "Toggle", new Vector2(0f, 600f), new Vector2(100f, 100f));
        var mark = Image(root, "Checkmark", Vector2.Zero, new Vector2(60f, 60f));
        var toggle = root.GameObject.AddComponent<Toggle>();
        toggle.graphic = mark;
        var heard = new List<bool>();
        toggle.onValueChanged.AddListener(heard.Add);

        Assert.True(toggle.IsOn);
        // Already on, so nothing is heard. The silent set that follows is not heard either, though
        // it does clear the mark; only the two later sets fill the list.
        toggle.IsOn = true;
        toggle.SetIsOnWithoutNotify(false);
        Assert.False(toggle.IsOn);
        Assert.Equal(Color.Clear, mark.Tint);
        toggle.IsOn = true;
        toggle.IsOn = false;
        Assert.Equal(new[] { true, false }, heard);

        // The toggle is centred 600 units above the canvas centre: 960 + 600 = 1560.
        _runner.Tap(new Vector2(540f, 1560f));
        _runner.Step(2);
        Assert.True(toggle.IsOn);
        Assert.Equal(Color.White, mark.Tint);
        Assert.Equal(new[] { true, false, true }, heard);

        toggle.interactable = false;
        _runner.Tap(new Vector2(540f, 1560f));
        _runner.Step(2);
        Assert.True(toggle.IsOn);
        Assert.Equal(3, heard.Count);
    }

    [Fact]
    public void Group_state_multiplies_down_the_tree_until_a_group_ignores_its_parents()
    {
        var outer = Rect(_canvas, "Outer", Vector2.Zero, new Vector2(10f, 10f));
        var outerGroup = outer.GameObject.AddComponent<CanvasGroup>();
        outerGroup.alpha = 0.5f;
        var middle = Rect(outer, "Middle", Vector2.Zero, new Vector2(10f, 10f));
        var middleGroup = middle.GameObject.AddComponent<CanvasGroup>();
        // Counts as 1 when resolved: 0.5 x 1 = 0.5, where an unclamped product would be 0.75.
        middleGroup.alpha = 1.5f;
        middleGroup.interactable = false;
        var inner = Rect(middle, "Inner", Vector2.Zero, new Vector2(10f, 10f));

        Assert.Equal(new GroupState(0.5f, false, true), CanvasGroup.Resolve(inner.GameObject));
        // A disabled group drops out of the result, so its interactable = false no longer reaches
        // the children.
        middleGroup.Enabled = false;
        Assert.Equal(new GroupState(0.5f, true, true), CanvasGroup.Resolve(inner.GameObject));
        var innerGroup = inner.GameObject.AddComponent<CanvasGroup>();
        innerGroup.alpha = 0.8f;
        // The walk up the tree ends at this group, giving 0.8 and not 0.8 x 0.5 = 0.4.
        innerGroup.ignoreParentGroups = true;
        Assert.Equal(new GroupState(0.8f, true, true), CanvasGroup.Resolve(inner.GameObject));
    }
}
