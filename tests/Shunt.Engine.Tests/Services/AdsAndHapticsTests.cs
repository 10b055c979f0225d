
/*
 * Checks the static ads and haptics services: one-time notification, counting, logging and reset.
 */
namespace Shunt.Engine.Tests.Services;

public sealed class AdsAndHapticsTests : FreshStart
{
    [Fact]
    public void The_initialised_notification_reaches_every_listener_once()
    {
        int first = 0;
        int second = 0;
        Ads.OnInitialised += () => first++;
        Ads.OnInitialised += () => second++;

        Ads.NotifyInitialised();
        // The repeated call must not reach the listeners again, so both counters stay at 1.
        Ads.NotifyInitialised();

        Assert.Equal((1, 1, true), (first, second, Ads.IsInitialised));

        Ads.ResetForTests();
        // After the reset this notification would count again if the old listeners were still
        // attached; first staying at 1 shows they were dropped.
        Ads.NotifyInitialised();
        Assert.Equal(1, first);
    }

    [Fact]
    public void Notifying_without_listeners_does_nothing()
    {
        Ads.NotifyInitialised();
        Assert.True(Ads.IsInitialised);
    }

    [Fact]
    public void A_light_impact_is_counted_and_logged()
    {
        var log = new List<string>();
        Haptics.PlayLightImpact();
        // The log is attached after the first pulse, so two pulses are counted but one is logged.
        Haptics.UseDebugLog(log.Add);
        Haptics.PlayLightImpact();

        Assert.Equal(2, Haptics.PulseCount);
        Assert.Equal(["Haptics: light impact"], log);

        Haptics.ResetForTests();
        Assert.Equal(0, Haptics.PulseCount);
    }
}
