
/*
 * Checks that the static Preferences calls act on the installed PreferencesStore, whether Use or
 * ResetForTests put it there, by writing through one side and reading through the other.
 */
namespace Shunt.Engine.Tests.Persistence;

public sealed class PreferencesTests : FreshStart
{
    [Fact]
    public void Static_calls_go_to_the_store_in_use()
    {
        PreferencesStore store = PreferencesStore.InMemory();
        PreferencesStore previous = Preferences.Use(store);

        Preferences.SetInt("I", 3);
        Preferences.SetFloat("F", 1.5f);
        Preferences.SetString("S", "s");
        Preferences.DeleteKey("S");

        Assert.Same(store, Preferences.Current);
        Assert.Equal((3, 1.5f, false), (store.GetInt("I"), store.GetFloat("F"), store.HasKey("S")));
        Assert.Equal((3, 1.5f, "d"), (Preferences.GetInt("I"), Preferences.GetFloat("F"), Preferences.GetString("S", "d")));
        // Use hands back the store it replaced, so a write that still went to the old one would
        // show up here as a stray key.
        Assert.False(previous.HasKey("I"));
        Preferences.Flush();
        Assert.False(store.HasUnflushedChanges);
        Preferences.DeleteAll();
        Assert.False(Preferences.HasKey("I"));
    }

    [Fact]
    public void Reset_installs_a_fresh_empty_store()
    {
        Preferences.SetInt("I", 3);
        PreferencesStore fresh = Preferences.ResetForTests();
        Assert.Same(fresh, Preferences.Current);
        Assert.False(Preferences.HasKey("I"));
        Assert.Null(fresh.FilePath);
    }
}
