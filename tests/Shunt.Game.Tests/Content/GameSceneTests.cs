/*
 * Instantiates the game scene directly, without the boot scene, and checks that its loading screen
 * covers the interface until level one opens. The runner steps two frames for the first checks,
 * then runs 2.5 seconds for the level.
 */
using System.Numerics;
using Shunt.Engine;

namespace Shunt.Game.Tests.Content;

/// <summary>The shipped game scene, run headless as the desktop host runs it.</summary>
public class GameSceneTests : FreshStart
{
    [Fact]
    public void The_scene_starts_behind_the_loading_screen_which_takes_the_pointer_then_opens_level_one()
    {
        Resources.SetRoot(RepoPaths.AssetsFolder);
        var scene = Resources.Load<GameObject>(GameBoot.GAME_SCENE)!;
        EngineObject.Instantiate(scene);
        var runner = new HeadlessRunner(World.Current);
        runner.Step(2);

        Assert.NotNull(EventSystem.Current);
        // A hit at the middle of the screen shows that the loading screen takes the pointer, so
        // taps cannot reach the board behind it.
        var centre = new Vector2(Screen.Width / 2f, Screen.Height / 2f);
        Assert.True(UIUtility.IsOverlapUI(centre));
        Assert.Equal(0, GameManager.Instance!.CurLevel);

        runner.RunFor(2.5f);
        Assert.Equal(1, GameManager.Instance.CurLevel);
        Assert.NotNull(GameManager.Instance.CurLevelObject);
    }
}
