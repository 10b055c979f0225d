/*
 * Runs the resource stock and the guide record as live components and checks both what they answer
 * in memory and the comma-separated text they leave in Preferences. A test that needs earlier data
 * passes it to Make, which stores the text before it creates the component, so loading finds it
 * there. Changes then go through the public methods, while handlers on the static events record
 * what listeners are told and when. Saving is checked either by reading the preference key or by
 * making a second component that loads what the first one stored.
 */
using Shunt.Engine;

namespace Shunt.Game.Tests.Core.Manager;

public class ResourceManagerTests : FreshStart
{
    /// <summary>
    /// A null text leaves the key as it is, so a later Make() loads what an earlier manager saved;
    /// an empty string overwrites it.
    /// </summary>
    private static ResourceManager Make(string? stored = null)
    {
        if (stored is not null)
            Preferences.SetString(ResourceManager.CUR_RES_NUM_KEY, stored);
        return new GameObject("Resources").AddComponent<ResourceManager>();
    }

    /// <summary>
    /// The text is a row of item,count pairs with 1 for coins, 2 for claws and 3 for undos. A bad
    /// pair is dropped whole, so the pairs after it stay aligned: in "1,100,2,0,3,5" the count 0
    /// removes "2,0" and leaves "1,100,3,5". Spaces and a leading plus are accepted without a
    /// warning, and of two entries for one item the later count wins.
    /// </summary>
    [Theory]
    [InlineData("1,100,2,0,3,5", 100, 0, 5, "'0' is not a count from 1 to 2147483647", "1,100,3,5")]
    [InlineData("1,100,2", 100, 0, 0, "an item without its count at the end", "1,100")]
    [InlineData("", 0, 0, 0, null, null)]
    [InlineData(" 1 , +250 ,3,3", 250, 0, 3, null, null)]
    [InlineData("1,x,3,2", 0, 0, 2, "'x' is not a count from 1 to 2147483647", "3,2")]
    [InlineData("1,abc", 0, 0, 0, "'abc' is not a count from 1 to 2147483647", "")]
    [InlineData("1,-5", 0, 0, 0, "'-5' is not a count from 1 to 2147483647", "")]
    [InlineData("1,5,1,7", 7, 0, 0, "item 1 is listed twice", "1,7")]
    [InlineData("1,99999999999,2,4", 0, 4, 0, "'99999999999' is not a count from 1 to 2147483647", "2,4")]
    [InlineData(",,2,1", 0, 1, 0, "'' is not an item's number", "2,1")]
    public void Stored_stock_loads_skipping_bad_pairs_and_says_once_what_it_left_out(string stored, int coins, int claws, int undos, string? problem, string? read)
    {
        var warnings = new List<string>();
        GameLog.UseWarningSink(warnings.Add);
        var rm = Make(stored);
        Assert.Equal(coins, rm.Get(EResType.Coin));
        Assert.Equal(claws, rm.Get(EResType.Claw));
        Assert.Equal(undos, rm.Get(EResType.Undo));
        if (problem is null)
            Assert.Empty(warnings);
        else
            Assert.Equal([$"ResourceManager: \"CUR_RES_NUM_KEY\" holds \"{stored}\", {problem}; reading \"{read}\" instead."], warnings);
    }

    [Fact]
    public void Every_change_updates_then_notifies_then_saves_and_flushes()
    {
        var rm = Make();
        var seen = new List<string>();
        // The handler reads the map and the stored text while the change is under way, which is
        // how the order is proved: the map already holds the new count, but the text is still the
        // previous save.
        ResourceManager.OnResChanged += (type, old, now, src) =>
            seen.Add($"{type} {old}->{now} {(int)src} map={rm.Get(type)} stored='{Preferences.GetString(ResourceManager.CUR_RES_NUM_KEY)}'");

        rm.Add(EResType.Coin, 250, EResChangeSrcType.LinkSeeker);
        Assert.False(Preferences.Current.HasUnflushedChanges);
        // Taking 1 from an empty count reports -1 to listeners, yet Get answers 0 and the next
        // event still sees '1,250' stored, with no pair for undos.
        rm.Sub(EResType.Undo, 1, 0);
        rm.Set(EResType.Claw, 2, 0);

        Assert.Equal(new[]
        {
            "Coin 0->250 1 map=250 stored=''",
            "Undo 0->-1 0 map=0 stored='1,250'",
            "Claw 0->2 0 map=2 stored='1,250'",
        }, seen);
        // Four fields are two pairs, coins and claws. Only the length is compared, so the order of
        // the pairs stays free.
        var stored = Preferences.GetString(ResourceManager.CUR_RES_NUM_KEY).Split(',');
        Assert.Equal(4, stored.Length);
        Assert.Equal(250, Make().Get(EResType.Coin));
    }

    [Fact]
    public void A_change_of_the_purse_is_stored_without_a_new_string()
    {
        var rm = Make("1,5,2,1,3," + int.MaxValue);
        // This first change runs before the measurement starts, so whatever is set up once is not
        // counted against the fifty that follow.
        rm.Add(EResType.Coin, 1, EResChangeSrcType.LinkSeeker);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++)
            rm.Add(EResType.Coin, 1000, EResChangeSrcType.LinkSeeker);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        var stored = Preferences.GetString(ResourceManager.CUR_RES_NUM_KEY).Split(',');
        // Looking the counts up by item keeps the check independent of pair order. Coins are 5 + 1
        // + 50 * 1000 = 50006.
        var pairs = Enumerable.Range(0, stored.Length / 2).ToDictionary(i => stored[2 * i], i => stored[2 * i + 1]);
        Assert.Equal(6, stored.Length);
        Assert.Equal(new Dictionary<string, string> { ["1"] = "50006", ["2"] = "1", ["3"] = "2147483647" }, pairs);
    }

    [Theory]
    [InlineData(199, false, 199, 0)]
    [InlineData(200, true, 0, 1)]
    [InlineData(450, true, 250, 1)]
    public void Buying_a_booster_pays_its_price_or_changes_nothing(int coins, bool bought, int coinsAfter, int claws)
    {
        var rm = Make(coins > 0 ? $"1,{coins}" : "");
        int events = 0;
        ResourceManager.OnResChanged += (_, _, _, _) => events++;
        Assert.Equal(bought, rm.Buy(EResType.Claw, 0));
        Assert.Equal(coinsAfter, rm.Get(EResType.Coin));
        Assert.Equal(claws, rm.Get(EResType.Claw));
        // A purchase changes two counts, the coins paid and the claw gained, and each raises its
        // own event. One coin short of the price of 200 raises none.
        Assert.Equal(bought ? 2 : 0, events);
        Assert.Equal(200, rm.GetCost(EResType.Undo));
        Assert.Equal(0, rm.GetCost(EResType.Coin));
    }

    [Fact]
    public void A_count_added_down_to_zero_stays_until_the_next_load()
    {
        var rm = Make("1,10");
        // A negative amount is allowed here: 10 - 10 gives 0, and a count of 0 gets no pair, so
        // the saved text becomes empty.
        rm.Add(EResType.Coin, -10, 0);
        Assert.Equal(0, rm.Get(EResType.Coin));
        Assert.Equal("", Preferences.GetString(ResourceManager.CUR_RES_NUM_KEY));
    }

    // A stored count near the int limit once wrapped round on a win and the saved stock came out empty.
    [Theory]
    [InlineData("1,2147483600", 100, int.MaxValue)]
    [InlineData("1,2147483647", int.MaxValue, int.MaxValue)]
    public void Adding_to_a_huge_count_holds_at_the_limit_and_keeps_it_saved(string stored, int add, int expected)
    {
        // In the first row the plain sum 2147483700 is 53 above the int limit, so the count must
        // be held at 2147483647. The second manager then proves that the held value was saved in a
        // form that loads.
        var rm = Make(stored);
        rm.Add(EResType.Coin, add, EResChangeSrcType.LinkSeeker);
        Assert.Equal(expected, rm.Get(EResType.Coin));
        Assert.Equal(expected, Make().Get(EResType.Coin));
    }

    [Fact]
    public void Taking_a_huge_amount_never_wraps_into_a_large_count()
    {
        var rm = Make("1,5");
        // int.MinValue has no positive counterpart in an int, so negating it would overflow. The
        // true result, 5 + 2147483648, is above the limit and is held at int.MaxValue.
        rm.Sub(EResType.Coin, int.MinValue, 0);
        Assert.Equal(int.MaxValue, rm.Get(EResType.Coin));
        rm.Sub(EResType.Coin, int.MaxValue, 0);
        Assert.Equal(0, rm.Get(EResType.Coin));
    }
}

public class GuideManagerTests : FreshStart
{
    private static GuideManager Make(string? stored = null)
    {
        if (stored is not null)
            Preferences.SetString(GuideManager.FINISH_GUIDE_KEY, stored);
        return new GameObject("Guides").AddComponent<GuideManager>();
    }

    [Fact]
    public void Stored_guides_load_skipping_unparsable_elements_and_keep_unknown_values()
    {
        var gm = Make("1,x,,3, 9 ");
        Assert.True(gm.IsFinish(EGuideType.Level1));
        Assert.True(gm.IsFinish(EGuideType.Level3));
        Assert.False(gm.IsFinish(EGuideType.Level2));
        gm.SetFinish(EGuideType.UnlockDrag);
        // Sorting frees the check from the stored order. The 9 was never asked for but survives
        // the save, while "x" and the empty element are gone; 11 is the newly finished guide.
        var stored = Preferences.GetString(GuideManager.FINISH_GUIDE_KEY).Split(',').Select(int.Parse).Order();
        Assert.Equal(new[] { 1, 3, 9, 11 }, stored);
        Assert.False(Preferences.Current.HasUnflushedChanges);
    }

    [Fact]
    public void Finishing_twice_notifies_twice_and_manual_triggers_store_nothing()
    {
        var gm = Make();
        var seen = new List<string>();
        GuideManager.OnGuideFinish += t => seen.Add(t.ToString());
        GuideManager.OnManualTrigger += t => seen.Add(t.ToString());
        // The second call raises the event again but adds nothing to the text, which stays the
        // single value "4".
        gm.SetFinish(EGuideType.Level8);
        gm.SetFinish(EGuideType.Level8);
        gm.ManualTrigger(EManualTriggerType.ClickDragBtn);
        Assert.Equal(new[] { "Level8", "Level8", "ClickDragBtn" }, seen);
        Assert.Equal("4", Preferences.GetString(GuideManager.FINISH_GUIDE_KEY));
        Assert.False(Make().IsFinish(EGuideType.Level1));
    }
}
