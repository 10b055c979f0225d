/*
 * Plays the tutorials of the shipped levels on two screen sizes and gathers layout faults as
 * strings, so that one run reports the whole set. The test lists the levels from the game scene;
 * for a size and a level, Check writes the preferences, starts a session, lets the motion settle
 * and hands the visible panel to Faults. Faults compares the panel's drawn rectangles with the
 * boxes from KeepClear, both in screen pixels. The order matters: fresh state first, then the
 * screen size, then the preferences, and only then the session that reads them.
 */
using System.Globalization;
using System.Numerics;
using Shunt.Engine;
using Shunt.Play;

namespace Shunt.Game.Tests.Content;

/// <summary>
/// Every tutorial of the shipped levels, on the largest usual and the smallest allowed screen:
/// at each of its steps, its texts cover no carriage, locomotive or HUD item, and its pointers
/// cover none but the one they point at, all measured on screen through the cameras.
/// </summary>
public sealed class TutorialLayoutTests : FreshStart
{
    /// <summary>
    /// Both sizes are 9:16 in portrait, so the layout has the same proportions; at half the side
    /// length, the one pixel of give in Shrunk weighs twice as much.
    /// </summary>
    private static readonly (int Width, int Height)[] s_screens = [(720, 1280), (360, 640)];

    private sealed record Box(Rect Rect, string Name);

    [Fact]
    public void Every_tutorial_keeps_its_texts_and_pointers_off_the_board_and_the_buttons()
    {
        var (levels, clawLevel) = ShippedTutorials();
        // Without this, an empty level list would let the test pass with nothing measured.
        Assert.NotEmpty(levels);
        var faults = new List<string>();
        foreach (var (width, height) in s_screens)
        {
            foreach (var (level, guide) in levels)
            {
                // State from the previous round must be gone before Check writes its own
                // preferences, and the size is set before Check starts a session, so the layout is
                // built for it.
                StartFresh();
                Screen.SetSize(width, height);
                // Check is an iterator that does its work only while it is read; AddRange drains
                // it here, before the next round resets the state under it.
                faults.AddRange(Check(level, guide, level == clawLevel).Select(f => string.Create(CultureInfo.InvariantCulture, $"level {level} at {width}x{height}: {f}")));
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>The levels that open with a tutorial, and the Claw's unlock level, whose tutorial follows the unlock.</summary>
    private static (List<(int Level, EGuideType Guide)> Levels, int ClawLevel) ShippedTutorials()
    {
        var world = PlaySession.FromScene() ?? throw new InvalidOperationException("the game scene is missing");
        int count = world.Manager.levelTemplateList.Count;
        int clawLevel = UIController.Instance.Get<UI_MainPanel>().dragUnlockLevel;
        var levels = new List<(int, EGuideType)>();
        // Levels count from 1 here, while the stored level index counts from 0.
        for (int level = 1; level <= count; level++)
        {
            // A level's own opening tutorial goes first; the Claw's level gets Level8 only when it
            // has none, so a level is listed once at most.
            if (UI_MainPanel.TutorialOf(level) is EGuideType guide)
                levels.Add((level, guide));
            else if (level == clawLevel)
                levels.Add((level, EGuideType.Level8));
        }
        return (levels, clawLevel);
    }

    private static IEnumerable<string> Check(int level, EGuideType guide, bool afterUnlock)
    {
        // Every other tutorial is done, so only this one shows; the player owns Claws, as after level 7.
        var done = Enum.GetValues<EGuideType>().Where(g => g != guide && !(afterUnlock && g == EGuideType.UnlockDrag));
        // Finished tutorials are stored as their enum numbers joined by commas. On the Claw's
        // level UnlockDrag is left out as well, so the unlock still plays before the tutorial
        // under test.
        Preferences.SetString(GuideManager.FINISH_GUIDE_KEY, string.Join(",", done.Select(g => ((int)g).ToString(CultureInfo.InvariantCulture))));
        Preferences.SetString(ResourceManager.CUR_RES_NUM_KEY, "2,2");
        // The stored index is zero-based: level 1 is saved as 0.
        Preferences.SetInt(GameManager.CUR_LEVEL_INDEX_KEY, level - 1);
        var world = PlaySession.FromScene()!;
        // The camera has come to rest (and on the Claw's level the unlock has flown to its button).
        world.RunFor(afterUnlock ? 3.5f : 1.5f);
        var panel = ShownGuide();
        if (panel is null)
        {
            // A missing tutorial is reported as a fault instead of thrown, so the remaining levels
            // are still checked.
            yield return "no tutorial is shown";
            yield break;
        }
        foreach (var fault in Faults(world, panel, "step 0"))
            yield return fault;
        // Only a stepped panel with a next button has a second state to measure. The press is made
        // through the UI after a short wait, and the frames after it let the panel change before
        // its rectangles are read again.
        if (panel is GuideStepPanel stepped && stepped.nextBtn is { } next)
        {
            world.RunFor(0.6f);
            UIPress.Press(next);
            world.RunFor(0.1f);
            foreach (var fault in Faults(world, panel, "step 1"))
                yield return fault;
        }
    }

    /// <summary>
    /// Searches from the main panel's parent, so guide panels beside the main panel are found too.
    /// The first visible one is returned, or null if none shows.
    /// </summary>
    private static GuidePanel? ShownGuide()
    {
        foreach (var panel in UIController.Instance.Get<UI_MainPanel>().Transform.Parent!.GameObject.GetComponentsInChildren<GuidePanel>())
        {
            if (panel.IsVisible())
                return panel;
        }
        return null;
    }

    /// <summary>
    /// Sorts the panel's visible graphics into texts and pointers, then compares texts with the
    /// boxes to keep clear and with the pointers, and pointers with the boxes. Two texts, or two
    /// pointers, may overlap without a fault.
    /// </summary>
    private static List<string> Faults(PlaySession world, GuidePanel panel, string step)
    {
        var keepClear = KeepClear(world);
        var uiCamera = UIController.Instance.GetUICamera();
        var list = UIDrawList.Shared;
        // The list is shared and holds what was last built, so it is rebuilt for this step before
        // its items are read.
        list.Build();
        var faults = new List<string>();
        var screen = new Rect(0, 0, Screen.Width, Screen.Height);
        Span<Vector2> corners = stackalloc Vector2[4];
        var texts = new List<Box>();
        var pointers = new List<(Box Box, Vector2 Tip)>();
        foreach (var item in list.Items)
        {
            var graphic = item.Graphic;
            if (!graphic.Transform.IsChildOf(panel.Transform) || item.Color.A <= 0f)
                continue;
            item.GetScreenCorners(corners);
            // The bounding rectangle's area decides what follows: at 720x1280, anything above
            // 460,800 square pixels is passed over.
            var rect = Bounds(corners);
            // A full-screen overlay (the spotlight) is not a block to place.
            if (rect.Width * rect.Height > 0.5f * Screen.Width * Screen.Height)
                continue;
            // A rectangle lies on the screen when its overlap with it equals its own area, less
            // one square pixel for rounding. A 100x50 block hanging 2 pixels over the side
            // overlaps by 4,900, under 4,999, and is reported.
            if (Overlap(rect, screen) < rect.Width * rect.Height - 1f)
                faults.Add($"{step}: {graphic.GameObject.Path} leaves the screen at {Show(rect)}");
            // Backgrounds count as text when they hold a Text below them or sit directly under
            // one, so a whole speech bubble is measured and not just its letters. What is left
            // counts as a pointer.
            bool text = graphic is Text || graphic.GameObject.GetComponentInChildren<Text>() is not null || graphic.Transform.Parent?.GameObject.GetComponent<Text>() is not null;
            if (text)
            {
                texts.Add(new Box(rect, graphic.GameObject.Path));
                continue;
            }
            // A pointer's tip is where its holder stands: the point it is aimed at.
            var tip = RectTransformUtility.WorldToScreenPoint(uiCamera, graphic.Transform.Parent!.Position);
            pointers.Add((new Box(rect, graphic.GameObject.Path), tip));
        }
        // This assertion ends the test at once, unlike the collected faults: with no text found,
        // the comparisons below would pass without checking anything.
        Assert.True(texts.Count > 0, $"{step}: the tutorial shows no text");
        foreach (var t in texts)
        {
            foreach (var k in keepClear)
            {
                if (Overlap(Shrunk(t.Rect), k.Rect) > 0f)
                    faults.Add($"{step}: {t.Name} at {Show(t.Rect)} covers {k.Name} at {Show(k.Rect)}");
            }
            foreach (var (p, _) in pointers)
            {
                if (Overlap(Shrunk(t.Rect), p.Rect) > 0f)
                    faults.Add($"{step}: {t.Name} at {Show(t.Rect)} covers the pointer {p.Name}");
            }
        }
        foreach (var (p, tip) in pointers)
        {
            foreach (var k in keepClear)
            {
                // A box that contains the tip is the pointer's target and may be covered; a box
                // that does not contain it may not, even if it stands right beside the target.
                if (!k.Rect.Contains(tip) && Overlap(Shrunk(p.Rect), k.Rect) > 0f)
                    faults.Add($"{step}: the pointer {p.Name} at {Show(p.Rect)} covers {k.Name} at {Show(k.Rect)}");
            }
        }
        return faults;
    }

    /// <summary>The carriages and locomotives as the main camera shows them, and the HUD's bar items.</summary>
    private static List<Box> KeepClear(PlaySession world)
    {
        var boxes = new List<Box>();
        Span<Vector2> corners = stackalloc Vector2[8];
        foreach (var interact in world.Manager.AllInteracts)
        {
            // Locomotives pass this test too, because a PathEnd is a PathSeeker. Pieces without a
            // collider or switched off have no box to keep clear.
            if (interact is not PathSeeker seeker || seeker.Collider is not { } box || !seeker.GameObject.ActiveInHierarchy)
                continue;
            var half = box.size * 0.5f;
            for (int i = 0; i < 8; i++)
            {
                // The three low bits of i choose the side on X, Y and Z: i = 5 gives +X, -Y, +Z.
                // All eight corners are projected because a tilted view can put any of them
                // outermost.
                var local = box.center + new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z);
                var s = world.Camera.WorldToScreenPoint(seeker.Transform.TransformPoint(local));
                corners[i] = new Vector2(s.X, s.Y);
            }
            boxes.Add(new Box(Bounds(corners), seeker.GameObject.Path));
        }
        var hud = UIController.Instance.Get<UI_MainPanel>();
        // HUD corners go through the UI camera and carriages through the main camera; both end as
        // screen pixels, which makes the boxes comparable.
        var uiCamera = UIController.Instance.GetUICamera();
        Span<Vector3> world4 = stackalloc Vector3[4];
        Span<Vector2> screen4 = stackalloc Vector2[4];
        // The bars' direct children are measured one by one, since a box around a whole bar would
        // also forbid the gaps between its items.
        foreach (var bar in new[] { hud.playObj!.Transform, hud.titleBtn!.Transform.Parent! })
        {
            for (int c = 0; c < bar.ChildCount; c++)
            {
                var child = bar.GetChild(c);
                if (!child.GameObject.ActiveInHierarchy || child.GameObject.GetComponent<RectTransform>() is not { } rt)
                    continue;
                rt.GetWorldCorners(world4);
                for (int i = 0; i < 4; i++)
                    screen4[i] = RectTransformUtility.WorldToScreenPoint(uiCamera, world4[i]);
                boxes.Add(new Box(Bounds(screen4), child.GameObject.Path));
            }
        }
        return boxes;
    }

    /// <summary>
    /// Grows from an inverted range, so the first point sets both corners. It needs at least one
    /// point; the callers pass four or eight.
    /// </summary>
    private static Rect Bounds(ReadOnlySpan<Vector2> points)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in points)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return Rect.FromMinMax(min, max);
    }

    // A pixel of give on every side: the layout's own rounding, not a cover.
    private static Rect Shrunk(Rect r) => new(r.X + 1f, r.Y + 1f, r.Width - 2f, r.Height - 2f);

    /// <summary>
    /// Area shared by two rectangles, 0 when they only touch. Spans 0 to 10 and 8 to 20 over a
    /// common height of 5 give 2 * 5 = 10. A rectangle that Shrunk has turned inside out, being
    /// under 2 pixels wide, also gives 0.
    /// </summary>
    private static float Overlap(Rect a, Rect b)
    {
        float w = MathF.Min(a.XMax, b.XMax) - MathF.Max(a.X, b.X);
        float h = MathF.Min(a.YMax, b.YMax) - MathF.Max(a.Y, b.Y);
        return w > 0f && h > 0f ? w * h : 0f;
    }

    private static string Show(Rect r) => string.Create(CultureInfo.InvariantCulture, $"({r.X:0},{r.Y:0})-({r.XMax:0},{r.YMax:0})");
}
