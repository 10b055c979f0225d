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
        PanelScene.Build();
        _runner = new HeadlessRunner(World.Current, 1f / 80f);
    }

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

        _runner.RunFor(1.4f);
        Assert.Null(game.CurLevelObject);

        _runner.RunFor(0.2f);
        Assert.Equal("Level 2", game.CurLevelObject!.Name);
        Assert.True(panel.GameObject.IsDestroyed);
        Assert.NotSame(panel, UIController.Instance.Get<UI_LoadingPanel>());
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
        GameLaunch.StartLevel = asked;
        var game = Game(stored ?? 0, names);
        UIController.Instance.Show<UI_LoadingPanel>();

        _runner.RunFor(1.6f);
        Assert.Equal(expected, game.CurLevelObject!.Name);
    }
}
