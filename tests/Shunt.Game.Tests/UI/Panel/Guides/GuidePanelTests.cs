/*
 * Opens tutorial panels over one small hand-built level and checks where their markers point, when
 * they change step and when they record themselves as finished. Board builds and loads the level
 * with the level info type a panel needs, Show opens the panel and runs a frame, and the tests
 * then tap carriages in the world or click the panel's button. Marker checks project a world
 * position through the main camera into the panel's own space, so they hold wherever the camera
 * stands. Finishing is read back from the guide manager and, in places, from the stored
 * preference.
 */
using System.Numerics;
using Shunt.Engine;

namespace Shunt.Game.Tests.UI.Panel.Guides;

/// <summary>The tutorial panels, shown over levels played through the headless runner.</summary>
public class GuidePanelTests : FreshStart
{
    private static Vector3 Z(float z) => new(0, 0, z);

    /// <summary>
    /// Main track: train 0 with Guide behind it and a pad of colour 2 between; Blocked boxed in
    /// behind Guide. Side track: a closed gate of colour 2, an ore heap and Spare.
    /// </summary>
    private static PlaySession Board<TInfo>() where TInfo : LevelInfo, new()
    {
        // Positions along the tracks decide the outcomes: Blocked at 17.6 stands 2.4 behind Guide
        // at 20, so its tap is refused, while Guide has a free run to its end at 50.
        var level = new CodeLevel("Guided", 8);
        // Looking at the middle of the tracks keeps the carriages clear of the cards at the top.
        level.Info.cameraMainPos = new Vector3(0, 30, -10);
        var main = level.Path("Main", Vector3.Zero, Z(80));
        var side = level.Path("Side", new Vector3(8, 0, 0), new Vector3(8, 0, 80));
        level.End("End", main, 50f, 0);
        var guide = level.Carriage("Guide", main, 20f, 0);
        level.Switch("Pad", main, 30f, 2);
        level.Carriage("Blocked", main, 17.6f, 0);
        level.Gate("Gate", side, 40f, 2, open: false);
        level.OreHeap("Heap", side, 30f);
        level.Carriage("Spare", side, 10f, 1);
        // A panel that looks for a special level info needs that type on the root, so the plain
        // component is swapped for TInfo and its settings are carried over. The old object's
        // fields stay readable through the local reference after Destroy.
        if (typeof(TInfo) != typeof(LevelInfo))
        {
            var old = level.Info;
            EngineObject.Destroy(old);
            var info = level.Root.AddComponent<TInfo>();
            (info.failStep, info.cameraMainPos, info.cameraWinPos, info.cameraOrthSize, info.cameraEuler) =
                (old.failStep, old.cameraMainPos, old.cameraWinPos, old.cameraOrthSize, old.cameraEuler);
            // The new component starts without a guide carriage, and each of these two types
            // declares its own field for it, so each is set separately.
            if (info is LevelInfo_3 l3)
                l3.guideSeeker = guide;
            if (info is LevelInfo_21 l21)
                l21.guideSeeker = guide;
        }
        var world = new PlaySession(level.Root);
        new GameObject("EventSystem").AddComponent<EventSystem>();
        world.Load(0);
        return world;
    }

    /// <summary>
    /// The frame after opening lets the panel place its markers before a test reads them.
    /// </summary>
    private static T Show<T>(PlaySession world) where T : BasePanel
    {
        var panel = UIController.Instance.Show<T>();
        world.Runner.Step();
        return panel;
    }

    /// <summary>Where <paramref name="marker"/> stands, and where the main camera shows <paramref name="world"/>, both in the panel root's space.</summary>
    private static (Vector2 marker, Vector2 target) Aim(PlaySession w, BasePanel panel, RectTransform marker, Vector3 world)
    {
        // Two cameras are involved: the main one takes the world point to the screen, the
        // interface one takes the screen point into the panel root's rectangle. The marker's local
        // position is used as it is, which matches that space only while its parent adds no
        // offset.
        var screen = w.Camera.WorldToScreenPoint(world);
        RectTransformUtility.ScreenPointToLocalPointInRectangle(panel.GetComponent<RectTransform>()!, new Vector2(screen.X, screen.Y),
            UIController.Instance.GetUICamera(), out var local);
        var p = marker.Transform.LocalPosition;
        return (new Vector2(p.X, p.Y), local);
    }

    /// <summary>
    /// Half a unit of distance is allowed, which absorbs rounding in the two projections.
    /// </summary>
    private static void AssertPointsAt(PlaySession w, BasePanel panel, RectTransform? marker, Vector3 world)
    {
        var (at, target) = Aim(w, panel, marker!, world);
        Assert.True(Vector2.Distance(at, target) < 0.5f, $"marker at {at}, target at {target}");
    }

    /// <summary>
    /// Goes through the pointer at the button's place on screen rather than calling a handler, so
    /// anything that would swallow a real tap fails the test too. The two steps carry the press and
    /// the release.
    /// </summary>
    private static void Click(PlaySession world, Button button)
    {
        var screen = RectTransformUtility.WorldToScreenPoint(UIController.Instance.GetUICamera(), button.Transform.Position);
        world.Runner.Tap(screen);
        world.Runner.Step(2);
    }

    private static bool Finished(EGuideType guide) => GuideManager.Instance!.IsFinish(guide);

    [Fact]
    public void Level_one_follows_the_first_carriage_stays_through_a_refused_tap_and_a_restart_and_closes_on_the_first_move()
    {
        var world = Board<LevelInfo>();
        var gm = world.Manager;
        var panel = Show<UI_GuideLevel1Panel>(world);
        Assert.Equal(GuidePanel.GUIDE_LAYER, panel.GetPanelLayer);
        var first = gm.AllSeekers[0];
        AssertPointsAt(world, panel, panel.fingerRoot, first.Transform.Position);

        // The camera swings; the finger stays on the carriage.
        world.Camera.Transform.LocalPosition += new Vector3(3, 0, 2);
        // The finger is re-aimed frame by frame, so a step must pass between moving the camera and
        // checking.
        world.Runner.Step();
        AssertPointsAt(world, panel, panel.fingerRoot, first.Transform.Position);

        world.Tap(world.Piece<PathSeeker>("Blocked"));
        Assert.True(panel.IsVisible());
        gm.RestartLevel();
        world.RunFor(1f);
        Assert.True(panel.IsVisible());
        // The first seeker is fetched again rather than reused from before the restart, which may
        // have put new carriages on the board.
        AssertPointsAt(world, panel, panel.fingerRoot, gm.AllSeekers[0].Transform.Position);
        Assert.False(Finished(EGuideType.Level1));

        world.Tap(world.Piece<PathSeeker>("Guide"));
        Assert.True(panel.GameObject.IsDestroyed);
        Assert.True(Finished(EGuideType.Level1));
        // Exactly one entry is stored: neither the refused tap nor the restart added anything.
        Assert.Equal("1", Preferences.GetString(GuideManager.FINISH_GUIDE_KEY, ""));
    }

    [Fact]
    public void Level_two_opens_its_bubble_and_folds_it_away_by_itself()
    {
        var world = Board<LevelInfo>();
        var panel = Show<UI_GuideLevel2Panel>(world);
        var tip = panel.tipRoot!.Transform;
        world.RunFor(1f);
        Assert.Equal(Vector3.One, tip.LocalScale);
        // Now 2.2 s after opening the panel must still be there; 0.4 s later, at 2.6 s, it must be
        // gone without any tap. The bubble's closing has to end between the two.
        world.RunFor(1.2f);
        Assert.True(panel.IsVisible());
        Assert.False(Finished(EGuideType.Level2));

        world.RunFor(0.4f);
        Assert.True(panel.GameObject.IsDestroyed);
        Assert.True(Finished(EGuideType.Level2));
    }

    [Fact]
    public void Level_two_bubble_text_shrinks_with_its_box_on_both_axes_as_it_closes()
    {
        var world = Board<LevelInfo>();
        var panel = Show<UI_GuideLevel2Panel>(world);
        var tip = panel.tipRoot!.Transform;
        world.RunFor(1f);
        // Taken at one second, when the bubble stands at full scale, as the yardstick for every
        // later frame.
        float full = LabelPixelsPerUnit(tip);
        int closing = 0;
        while (panel && !panel.GameObject.IsDestroyed && closing < 200)
        {
            world.Step();
            // The step may have destroyed the panel, and the bubble must not be read after that.
            if (!panel || panel.GameObject.IsDestroyed)
                break;
            // The smaller axis sets the limit: at scale (1.00, 0.40) the text may be drawn at no
            // more than 0.40 of its full size. Absolute values keep a scale that swings below zero
            // from turning the limit negative.
            var scale = tip.LocalScale;
            if (scale.Y < 0.99f)
                closing++;
            // The text is never taller than the squashed box has room for.
            Assert.True(LabelPixelsPerUnit(tip) <= full * MathF.Min(MathF.Abs(scale.X), MathF.Abs(scale.Y)) + 1e-3f,
                $"at scale ({scale.X:0.00}, {scale.Y:0.00}) the text is drawn at {LabelPixelsPerUnit(tip) / full:0.00} of its full size");
        }
        // Guards against an empty proof: at least six frames with the height below 0.99 must have
        // been checked.
        Assert.True(closing > 5, "the bubble was not seen closing");
    }

    /// <summary>How large the label inside <paramref name="box"/> is drawn: screen pixels per canvas unit.</summary>
    private static float LabelPixelsPerUnit(Transform box)
    {
        // The list is rebuilt on each call, so the answer reflects the bubble's scale in the
        // current frame.
        var list = UIDrawList.Shared;
        list.Build();
        foreach (var item in list.Items)
        {
            if (item.Graphic is Text && item.Graphic.Transform.IsChildOf(box))
                return item.PixelsPerUnit;
        }
        // Throwing matters here: a returned zero would pass the "not larger than" check above
        // without any text being drawn.
        throw new InvalidOperationException("no label inside the bubble");
    }

    [Fact]
    public void Level_three_points_at_pad_and_gate_then_at_the_guide_carriage_and_the_next_button_takes_one_step_per_half_second()
    {
        var world = Board<LevelInfo_3>();
        var panel = Show<UI_GuideLevel3Panel>(world);
        Assert.Equal(0, panel.Step);
        Assert.True(panel.step0Obj!.ActiveSelf);
        Assert.False(panel.step1Obj!.ActiveSelf);
        AssertPointsAt(world, panel, panel.arrowRoots[0], world.Piece<PathSwitch>("Pad").Transform.Position);
        AssertPointsAt(world, panel, panel.arrowRoots[1], world.Piece<PathObstacle_Switch>("Gate").Transform.Position);

        // The wait of 0.6 s outlasts the button's half second, so the first click counts. The
        // second follows within a few frames and must be ignored, leaving the step at 1 and not
        // closing the panel.
        world.RunFor(0.6f);
        Click(world, panel.nextBtn!);
        Click(world, panel.nextBtn!);
        Assert.Equal(1, panel.Step);
        Assert.False(panel.step0Obj.ActiveSelf);
        Assert.True(panel.step1Obj.ActiveSelf);
        AssertPointsAt(world, panel, panel.fingerRoot, world.Piece<PathSeeker>("Guide").Transform.Position);

        // After another full wait the click is accepted again, and from step 1 it closes the
        // panel.
        world.RunFor(0.6f);
        Click(world, panel.nextBtn!);
        Assert.True(panel.GameObject.IsDestroyed);
        Assert.True(Finished(EGuideType.Level3));
    }

    [Fact]
    public void Level_three_starts_over_on_another_carriage_and_closes_on_the_guide_carriage_even_when_it_is_blocked()
    {
        var world = Board<LevelInfo_3>();
        var panel = Show<UI_GuideLevel3Panel>(world);
        world.RunFor(0.6f);
        Click(world, panel.nextBtn!);
        Assert.Equal(1, panel.Step);

        // Even a refused tap on the wrong carriage sends the panel from step 1 back to step 0.
        world.Tap(world.Piece<PathSeeker>("Blocked"));
        Assert.Equal(0, panel.Step);
        Assert.True(panel.step0Obj!.ActiveSelf);
        Assert.False(panel.step1Obj!.ActiveSelf);
        Assert.True(world.RunUntil(() => !world.Manager.AnyMoving, 3f));

        // Spare is in the way of nothing; put the guide carriage behind it so its tap is refused.
        var guide = world.Piece<PathSeeker>("Guide");
        // Recording starts only after the tap on Blocked, so the single false expected below
        // belongs to the guide carriage.
        var tries = new List<bool>();
        GameManager.OnTryMoveSeeker += (s, ok) => tries.Add(ok);
        // Spare lands 2.5 ahead of Guide, about the same spacing that boxes in Blocked.
        world.Piece<PathSeeker>("Spare").Transform.Position = guide.Transform.Position + guide.Transform.Forward * 2.5f;
        world.Runner.Step();
        world.Tap(guide);
        Assert.Equal(new[] { false }, tries);
        Assert.True(panel.GameObject.IsDestroyed);
        Assert.True(Finished(EGuideType.Level3));
    }

    [Fact]
    public void Level_eleven_has_no_guide_carriage_of_its_kind_so_any_tap_ends_it()
    {
        // The plain level info names no guide carriage, so the finger falls back to the first
        // seeker, and a tap on Spare, which it does not point at, still finishes the tutorial.
        var world = Board<LevelInfo>();
        var panel = Show<UI_GuideLevel11Panel>(world);
        world.RunFor(0.6f);
        Click(world, panel.nextBtn!);
        AssertPointsAt(world, panel, panel.fingerRoot, world.Manager.AllSeekers[0].Transform.Position);

        world.Tap(world.Piece<PathSeeker>("Spare"));
        Assert.True(panel.GameObject.IsDestroyed);
        Assert.True(Finished(EGuideType.Level11));
    }

    [Fact]
    public void Level_eleven_points_at_the_carriage_its_level_names_not_the_first_one()
    {
        // The guide carriage is changed after loading but before the panel opens, so the panel
        // meets Spare as the named one.
        var world = Board<LevelInfo_3>();
        var held = world.Piece<PathSeeker>("Spare");
        ((LevelInfo_3)world.Manager.CurLevelInfo!).guideSeeker = held;
        var panel = Show<UI_GuideLevel11Panel>(world);
        world.RunFor(0.6f);
        Click(world, panel.nextBtn!);
        // If Spare were the first seeker, the aim check below could not tell the named carriage
        // from the fallback.
        Assert.NotSame(world.Manager.AllSeekers[0], held);
        AssertPointsAt(world, panel, panel.fingerRoot, held.Transform.Position);

        world.Tap(held);
        Assert.True(panel.GameObject.IsDestroyed);
        Assert.True(Finished(EGuideType.Level11));
    }

    [Fact]
    public void Level_twenty_one_pulses_its_spotlight_on_the_ore_heap_and_starts_over_on_another_carriage()
    {
        var world = Board<LevelInfo_21>();
        var panel = Show<UI_GuideLevel21Panel>(world);
        var mat = panel.guideMat!;
        int radius = Shader.PropertyToID("_Radius");
        var heap = world.Piece<PathObstacle_Pickable>("Heap").Transform.Position;
        // The shader takes the centre from -1 to 1 while the viewport runs from 0 to 1: a heap at
        // 0.75 across gives (0.75 - 0.5) * 2 = 0.5. The values must agree to four decimals.
        void AssertSpotOnHeap()
        {
            var v = world.Camera.WorldToViewportPoint(heap);
            Assert.Equal((v.X - 0.5f) * 2f, mat.GetFloat(Shader.PropertyToID("_CenterX")), 4);
            Assert.Equal((v.Y - 0.5f) * 2f, mat.GetFloat(Shader.PropertyToID("_CenterY")), 4);
        }
        AssertSpotOnHeap();
        var radii = new List<float>();
        // Enough frames are sampled to catch both ends of the pulse, which must come within 0.002
        // of 0.15 and of 0.2 without passing either.
        for (int i = 0; i < 200; i++)
        {
            world.Runner.Step();
            radii.Add(mat.GetFloat(radius));
        }
        Assert.InRange(radii.Min(), 0.15f, 0.152f);
        Assert.InRange(radii.Max(), 0.198f, 0.2f);

        Click(world, panel.nextBtn!);
        Assert.Equal(1, panel.Step);
        // The camera moves while the spotlight step is not showing, so going back to step 0 must
        // aim at the heap afresh instead of restoring the earlier centre.
        world.Camera.Transform.LocalPosition += new Vector3(2, 0, 0);
        world.Tap(world.Piece<PathSeeker>("Spare"));
        Assert.Equal(0, panel.Step);
        world.Runner.Step();
        AssertSpotOnHeap();

        // The panel is at step 0 again here, so the guide carriage finishes the tutorial without
        // the button being clicked a second time.
        world.Tap(world.Piece<PathSeeker>("Guide"));
        Assert.True(panel.GameObject.IsDestroyed);
        Assert.True(Finished(EGuideType.Level21));
        // The material is still held here after the panel is gone; a radius that kept changing
        // would mean the pulse had outlived its panel.
        float after = mat.GetFloat(radius);
        world.RunFor(0.3f);
        Assert.Equal(after, mat.GetFloat(radius));
    }

    [Fact]
    public void A_tutorial_open_when_the_game_closes_counts_as_finished()
    {
        var world = Board<LevelInfo_3>();
        Show<UI_GuideLevel3Panel>(world);
        Assert.False(Finished(EGuideType.Level3));

        // Destroying the manager's object plays the part of the game closing, with the panel still
        // open at its first step.
        EngineObject.Destroy(world.Manager.GameObject);

        // Splitting at the commas matches a whole entry, so a stored "13" would not pass for "3".
        Assert.Contains("3", Preferences.GetString(GuideManager.FINISH_GUIDE_KEY, "").Split(','));
    }
}
