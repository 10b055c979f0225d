/*
 * Covers the interface helpers in three groups: finding the element under a screen point, the
 * texts of each resource kind, and the binding of a pooled item to its rectangle. The hit tests
 * build canvases with ScreenCanvas, put images on them with Element and then query UIUtility with
 * pixel positions, so canvas units have to be scaled before they are compared with a point.
 */
using System.Numerics;
using Shunt.Engine;

namespace Shunt.Game.Tests.UI.Common;

public class UIUtilityTests : FreshStart
{
    // The default 720 x 1280 screen shows the 1080 x 1920 canvas at 2/3 scale, centred at (360, 640).
    private static readonly Vector2 Centre = new(360, 640);

    private static GameObject Element(Transform parent, string name, Vector2 size)
    {
        var obj = new GameObject(name);
        obj.Transform.SetParent(parent, false);
        obj.AddComponent<RectTransform>().SizeDelta = size;
        obj.AddComponent<Image>();
        return obj;
    }

    /// <summary>
    /// The sorting order decides which canvas is in front, so a test can stack elements without
    /// relying on the order in which they were made.
    /// </summary>
    private static Transform ScreenCanvas(int sortingOrder)
    {
        var obj = new GameObject("Canvas " + sortingOrder);
        obj.AddComponent<RectTransform>();
        obj.AddComponent<Canvas>().sortingOrder = sortingOrder;
        return obj.Transform;
    }

    [Fact]
    public void The_front_most_element_under_the_point_is_found_and_empty_places_find_nothing()
    {
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var back = Element(ScreenCanvas(0), "Backdrop", new Vector2(600, 600));
        var front = Element(ScreenCanvas(1500), "Button", new Vector2(100, 100));

        Assert.True(UIUtility.IsOverlapUI(Centre));
        Assert.Same(front, UIUtility.GetFirstUI(Centre));
        // 100 canvas units are 66.7 pixels: 50 pixels right is off the button but on the backdrop.
        Assert.Same(back, UIUtility.GetFirstUI(Centre + new Vector2(50, 0)));
        // The backdrop is 600 units wide, or 400 pixels, and covers x from 160 to 560 and y from
        // 440 to 840. The point (5, 5) lies outside it.
        Assert.Null(UIUtility.GetFirstUI(new Vector2(5, 5)));
        Assert.False(UIUtility.IsOverlapUI(new Vector2(5, 5)));

        // An image that is no raycast target is passed over, so the same point now finds the
        // backdrop behind it.
        front.GetComponent<Image>()!.raycastTarget = false;
        Assert.Same(back, UIUtility.GetFirstUI(Centre));
    }

    [Fact]
    public void Without_an_event_system_nothing_is_over_the_interface()
    {
        // The backdrop lies under the centre just as in the test above; only the event system is
        // missing.
        Element(ScreenCanvas(0), "Backdrop", new Vector2(600, 600));

        Assert.False(UIUtility.IsOverlapUI(Centre));
        Assert.Null(UIUtility.GetFirstUI(Centre));
    }
}

public class UIUtilityTextTests
{
    /// <summary>
    /// Undo and Claw have texts of their own. Coin and the undefined value 9 get the enum's text
    /// followed by " tip?" from all three methods; an undefined value prints as its digits, hence
    /// "9 tip?".
    /// </summary>
    [Theory]
    [InlineData(EResType.Undo, "Undo", "Game Undo", "undo", "Tap any space to confirm undo!")]
    [InlineData(EResType.Claw, "Claw", "Claw Booster", "claw", "Tap any carriage to remove!")]
    [InlineData(EResType.Coin, "Coin tip?", "Coin tip?", "Coin tip?", "Coin tip?")]
    [InlineData((EResType)9, "9 tip?", "9 tip?", "9 tip?", "9 tip?")]
    public void Each_kind_has_its_texts(EResType type, string simpleName, string fullName, string sprite, string tip)
    {
        Assert.Equal(simpleName, UIUtility.ToNameText(type, true));
        Assert.Equal(fullName, UIUtility.ToNameText(type, false));
        Assert.Equal(sprite, UIUtility.ToSpriteNameText(type));
        Assert.Equal(tip, UIUtility.ToTipText(type));
    }
}

public class UI_PoolItemTests : FreshStart
{
    [Fact]
    public void An_item_binds_its_rectangle_and_re_parents_onto_the_new_parents_anchor()
    {
        var parent = new GameObject("List");
        parent.AddComponent<RectTransform>().SizeDelta = new Vector2(400, 200);
        var root = new GameObject("Item");
        var rect = root.AddComponent<RectTransform>();
        // Starting away from zero shows that SetParent resets the anchored position, depth
        // included.
        rect.AnchoredPosition3D = new Vector3(30, 40, 5);
        var item = new UI_PoolItem();

        item.Init(root.Transform);
        item.SetParent(parent.Transform);

        Assert.Same(rect, item.transform);
        Assert.Same(parent.Transform, root.Transform.Parent);
        Assert.Equal(Vector3.Zero, rect.AnchoredPosition3D);

        // A root without a RectTransform is accepted and leaves the item's transform null.
        var plain = new UI_PoolItem();
        plain.Init(new GameObject("Plain").Transform);
        Assert.Null(plain.transform);
    }
}
