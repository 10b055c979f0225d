/*
 * Checks that a Singleton is built only on request, shared by each way of asking for it, left
 * unset when its constructor throws, and dropped by StartFresh. The nested classes keep static
 * fields that outlive a test, so each test using one sets its field before the first request.
 */
namespace Shunt.Game.Tests.Common;

public class SingletonTests : FreshStart
{
    private sealed class Counted : Singleton<Counted>
    {
        public static int s_constructed;

        public Counted() => s_constructed++;
    }

    private sealed class FailsOnce : Singleton<FailsOnce>
    {
        /// <summary>
        /// Cleared just before the throw, so the first construction fails and the second one goes
        /// through.
        /// </summary>
        public static bool s_fail = true;

        public FailsOnce()
        {
            if (s_fail)
            {
                s_fail = false;
                throw new InvalidOperationException("not ready");
            }
        }
    }

    [Fact]
    public void The_instance_is_made_on_the_first_request_and_shared_by_every_form()
    {
        Counted.s_constructed = 0;
        Assert.False(Counted.HasInstance());
        Assert.Equal(0, Counted.s_constructed);

        var first = Counted.CreateInstance();

        Assert.True(Counted.HasInstance());
        Assert.Same(first, Counted.CreateInstance());
        Assert.Same(first, Counted.Instance);
        Assert.Same(first, Counted.GetInstance());
        Assert.Equal(1, Counted.s_constructed);
    }

    [Fact]
    public void A_failed_construction_stores_nothing_and_the_next_request_tries_again()
    {
        FailsOnce.s_fail = true;

        var error = Assert.Throws<InvalidOperationException>(() => FailsOnce.Instance);
        Assert.Equal("not ready", error.Message);
        Assert.False(FailsOnce.HasInstance());

        Assert.NotNull(FailsOnce.Instance);
        Assert.True(FailsOnce.HasInstance());
    }

    [Fact]
    public void Game_state_reset_forgets_the_instance()
    {
        // Asking for the instance creates it if need be, so there is one for the reset to forget.
        var before = TimerController.Instance;

        StartFresh();

        Assert.False(TimerController.HasInstance());
        Assert.NotSame(before, TimerController.Instance);
    }
}
