using System.Numerics;
using Shunt.Engine;

namespace Shunt.Game.Tests.UI.Panel;

/// <summary>The keys' highlight: over carriages a tap would start, moved by Tab and the arrows, tapped by Enter, hidden by the mouse.</summary>
public class KeyFocusTests : FreshStart
{
    private static UI_MainPanel Hud => UIController.Instance.Get<UI_MainPanel>();

    /// <summary>Three parallel tracks left to right: A and C free to run, B up against a shut gate.</summary>
    private static PlaySession Board()
    {
        var level = new CodeLevel("Keys", 5);
        for (int i = 0; i < 3; i++)
        {
            string n = ((char)('A' + i)).ToString();
            var track = level.Path("Track" + n, new Vector3(i * 8, 0, 0), new Vector3(i * 8, 0, 60));
            level.End("End" + n, track, 50f, i);
            level.Carriage(n, track, 10f, i);
            if (n == "B")
                level.Gate("Gate", track, 11.5f, 0, open: false);
        }
        return level.Play();
    }

    private static string Press(PlaySession world, Key key)
    {
        world.Runner.PressKey(key);
        world.Step();
        return Hud.Focus?.GameObject.Name ?? "(none)";
    }

    [Fact]
    public void Tab_walks_the_carriages_that_can_go_in_board_order_and_wraps()
    {
        var world = Board();
        Assert.Null(Hud.Focus);
        Assert.Equal(["A", "C", "A"], new[] { Press(world, Key.Tab), Press(world, Key.Tab), Press(world, Key.Tab) });
        Assert.True(Hud.keyFocusRoot!.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(Key.Right, "C")]
    [InlineData(Key.Left, "A")]
    public void An_arrow_goes_to_the_nearest_carriage_that_can_go_that_way(Key arrow, string expected)
    {
        var world = Board();
        Press(world, Key.Tab);
        if (arrow == Key.Left)
            Press(world, Key.Tab);
        // From A rightwards the blocked B is passed over; from C leftwards likewise.
        Assert.Equal(expected, Press(world, arrow));
        // Nothing lies further that way: the highlight stays.
        Assert.Equal(expected, Press(world, arrow));
    }

    [Fact]
    public void Enter_taps_the_highlighted_carriage_and_a_mouse_move_hides_the_highlight()
    {
        var world = Board();
        Press(world, Key.Tab);
        Press(world, Key.Tab);
        Press(world, Key.Enter);
        Assert.True(world.Piece<PathSeeker>("C").IsMoving);
        Assert.Equal(4, world.Manager.CurRemainingStep);

        world.Runner.Enqueue(PointerFrame.Idle(new Vector2(100, 100)));
        world.Step();
        Assert.Null(Hud.Focus);
        Assert.False(Hud.keyFocusRoot!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Once_its_carriage_has_gone_home_the_highlight_moves_on_to_one_that_can_go()
    {
        var world = Board();
        Press(world, Key.Tab);
        Press(world, Key.Enter);
        var a = world.Piece<PathSeeker>("A");
        Assert.True(world.RunUntil(() => a.IsFinish && !world.Manager.AnyMoving, 10f));
        world.Step();
        Assert.Equal("C", Hud.Focus?.GameObject.Name);
    }
}
