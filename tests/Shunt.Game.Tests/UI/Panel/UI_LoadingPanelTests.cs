/*
 * Runs the loading panel in a headless world and checks how its bar, its car and the opening of
 * the saved level depend on each other. The constructor builds the scene and the runner; a test
 * that needs levels calls `Game` to set up a manager over named levels before it shows the panel.
 * Time then moves only through the runner, so tests can stop just before and just after the bar's
 * 1.5 seconds and compare. `LaggingLoad` plays the game's own loading, which can hold the bar back
 * beyond that time.
 */
using System.Numerics;
using Shunt.Engine;

namespace Shunt.Game.Tests.UI.Panel;

/// <summary>The shipped loading panel, stepped at the game's 80 frames a second.</summary>
public class UI_LoadingPanelTests : FreshStart
{
    private readonly HeadlessRunner _runner;

    public UI_LoadingPanelTests()
    {
        PanelScene.UseShippedAssets();
        // The root and its camera must exist before a test touches `UIController.Instance`, which
        // throws without them.
        PanelScene.Build();
        _runner = new HeadlessRunner(World.Current, 1f / 80f);
    }

    /// <summary>
    /// The stored index counts from zero, so 1 opens the second of `levels`. The list is filled on
    /// the template before it is instantiated, so the returned manager has its levels from the
    /// start.
    /// </summary>
    private static GameManager Game(int storedLevelIndex, params string[] levels)
    {
        Preferences.SetInt(GameManager.CUR_LEVEL_INDEX_KEY, storedLevelIndex);
        var template = GameObject.CreateTemplate("GameManager");
        var manager = template.AddComponent<GameManager>();
        foreach (var name in levels)
        {
            var level = GameObject.CreateTemplate(name);
            level.AddComponent<LevelInfo>();
            manager.levelTemplateList.Add(level);
        }
        return EngineObject.Instantiate(template).GetComponent<GameManager>()!;
    }

    [Fact]
    public void The_car_rides_the_fill_edge_but_never_left_of_135_and_ends_on_the_bars_end()
    {
        var panel = UIController.Instance.Get<UI_LoadingPanel>();
        // A 600-unit bar: the car waits at 135 until the fill passes 22.5 %.
        panel.progressRoot!.SizeDelta = new Vector2(600, panel.progressRoot.SizeDelta.Y);
        panel.Show();
        Assert.Equal(0f, panel.barImg!.FillAmount);
        Assert.Equal(4502, panel.canvas!.sortingOrder);

        bool sawWaiting = false, sawRiding = false;
        // At 80 frames a second the 1.5-second bar takes 120 frames, so the loop stops one short
        // and the single step after it must destroy the panel. A steady fill would put the car at
        // 595 on frame 119; the range checked below therefore demands a fill that slows towards
        // its end.
        for (int frame = 0; frame < 119; frame++)
        {
            _runner.Step();
            float fill = panel.barImg.FillAmount;
            var car = panel.carRoot!.AnchoredPosition;
            Assert.Equal(0f, car.Y);
            if (fill * 600f < 135f)
            {
                Assert.Equal(135f, car.X);
                sawWaiting = true;
            }
            else
            {
                Assert.Equal(600f * fill, car.X, 3);
                sawRiding = true;
            }
        }
        // Without this the loop could pass while only one of its two branches was ever checked.
        Assert.True(sawWaiting && sawRiding);
        Assert.True(panel.IsVisible());
        Assert.InRange(panel.carRoot!.AnchoredPosition.X, 599.99f, 600f);

        _runner.Step();
        Assert.True(panel.GameObject.IsDestroyed);
    }

    [Fact]
    public void When_the_bar_is_full_the_saved_level_loads_and_the_panel_is_gone_for_good()
    {
        var game = Game(1, "Level 1", "Level 2", "Level 3");
        var panel = UIController.Instance.Show<UI_LoadingPanel>();

        // 1.4 s is 112 of the bar's 120 frames, so the level must still be closed; the 0.2 s that
        // follow cross the end.
        _runner.RunFor(1.4f);
        Assert.Null(game.CurLevelObject);

        _runner.RunFor(0.2f);
        Assert.Equal("Level 2", game.CurLevelObject!.Name);
        Assert.True(panel.GameObject.IsDestroyed);
        Assert.NotSame(panel, UIController.Instance.Get<UI_LoadingPanel>());
    }

    [Fact]
    public void While_the_game_is_still_loading_the_bar_shows_no_more_than_is_loaded_and_waits_past_its_time()
    {
        var game = Game(0, "Level 1");
        var loading = new LaggingLoad { Progress = 0.25f };
        GameLaunch.Loading = loading;
        var panel = UIController.Instance.Show<UI_LoadingPanel>();
        float w = panel.progressRoot!.Size.X;

        _runner.RunFor(1.0f);
        Assert.Equal(0.25f, panel.barImg!.FillAmount);
        // The shipped bar's width is read, not set, so a quarter of it may fall short of the car's
        // minimum; the larger of the two is expected.
        Assert.Equal(MathF.Max(0.25f * w, UI_LoadingPanel.CAR_MIN_X), panel.carRoot!.AnchoredPosition.X, 3);

        // Past the bar's own 1.5 s: it follows the loading and keeps the level closed.
        loading.Progress = 0.9f;
        _runner.RunFor(1.0f);
        Assert.Equal(0.9f, panel.barImg.FillAmount);
        Assert.Equal(0.9f * w, panel.carRoot.AnchoredPosition.X, 3);
        Assert.Null(game.CurLevelObject);
        Assert.True(panel.IsVisible());

        loading.Progress = 1f;
        loading.IsDone = true;
        // The bar's own time ran out long ago, so one step after the loading reports done is
        // enough to open the level.
        _runner.Step();
        Assert.Equal("Level 1", game.CurLevelObject!.Name);
        Assert.True(panel.GameObject.IsDestroyed);
    }

    [Fact]
    public void Loading_done_before_the_bar_leaves_the_bar_its_own_time()
    {
        var game = Game(0, "Level 1");
        var loading = new LaggingLoad { Progress = 0.5f };
        GameLaunch.Loading = loading;
        var panel = UIController.Instance.Show<UI_LoadingPanel>();
        _runner.RunFor(0.2f);
        loading.Progress = 1f;
        loading.IsDone = true;

        // 0.2 s and 1.2 s make 1.4 s, still inside the bar's time although the loading is done;
        // the last 0.2 s go past it.
        _runner.RunFor(1.2f);
        Assert.Null(game.CurLevelObject);
        Assert.InRange(panel.barImg!.FillAmount, 0.9f, 1f);
        _runner.RunFor(0.2f);
        Assert.Equal("Level 1", game.CurLevelObject!.Name);
    }

    /// <summary>
    /// Loading that moves only when the test sets `Progress` and `IsDone`. `LoadNext` does nothing,
    /// and one step stays outstanding until `IsDone` is set.
    /// </summary>
    private sealed class LaggingLoad : ILoadingWork
    {
        public float Progress { get; set; }

        public bool IsDone { get; set; }

        public int StepsLeft => IsDone ? 0 : 1;

        public float LoadWithin => 1.2f;

        public void LoadNext()
        {
        }
    }

    // Stored and asked-for indices past the last of 50 levels both go through the wrap rule
    // (levels 31 to 50 repeat); a negative stored index is a damaged save and opens level 1.
    [Theory]
    [InlineData(99999, null, "Level 40")]
    [InlineData(null, 100000, "Level 40")]
    [InlineData(int.MaxValue, null, "Level 48")]
    [InlineData(null, int.MaxValue, "Level 47")]
    [InlineData(49, null, "Level 50")]
    [InlineData(50, null, "Level 31")]
    [InlineData(-1, null, "Level 1")]
    [InlineData(int.MinValue, null, "Level 1")]
    public void A_saved_or_asked_level_past_the_last_one_wraps_the_same_way(int? stored, int? asked, string expected)
    {
        var names = new string[50];
        for (int i = 0; i < names.Length; i++)
            names[i] = $"Level {i + 1}";
        // An asked level counts from one and a stored index from zero, so asked 100000 and stored
        // 99999 are the same level: 99999 - 50 = 99949, which leaves 9 when divided by 20, and
        // index 30 + 9 is "Level 40". With null the stored index decides.
        GameLaunch.StartLevel = asked;
        var game = Game(stored ?? 0, names);
        UIController.Instance.Show<UI_LoadingPanel>();

        _runner.RunFor(1.6f);
        Assert.Equal(expected, game.CurLevelObject!.Name);
    }
}
