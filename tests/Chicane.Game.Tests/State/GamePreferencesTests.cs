/*
 * Checks that GamePreferences is a thin typed layer over a PreferenceStore: reads of absent keys
 * give fallbacks without writing, and writes land under exact key strings. Each test builds its
 * own empty store and looks at it directly to see what the accessors did.
 */
using Chicane.Engine.Preferences;
using Chicane.Game.State;

namespace Chicane.Game.Tests.State;

public class GamePreferencesTests
{
    [Fact]
    public void A_fresh_install_reads_the_fallbacks_and_stores_none_of_them()
    {
        var store = new PreferenceStore();
        var prefs = new GamePreferences(store);

        Assert.Equal(1, prefs.Musica);
        Assert.Equal(1, prefs.Suoni);
        Assert.Equal(1, prefs.JoystickDX);
        Assert.Equal(9, prefs.GradeATeam);
        Assert.Equal(9, prefs.GradeBTeam);
        Assert.Equal(0, prefs.Career);
        Assert.Equal(0, prefs.AD);
        Assert.Equal(0, prefs.GetTeamLivery(5));
        Assert.Equal(15, prefs.GetTeamLivery(15)); // a junior team drives its own livery until the editor stores it
        Assert.Equal(0, prefs.GetChampionshipCalendar(2));
        Assert.Equal(0f, prefs.GetBestLapTime(4));

        // Checked after all the reads above, so a getter that stored its fallback would leave a
        // key or set the dirty flag here.
        Assert.Empty(store.Keys);
        Assert.False(store.Dirty);
    }

    [Theory]
    [InlineData(0, "teamLivery0")]
    [InlineData(19, "teamLivery19")]
    public void Family_keys_are_the_prefix_and_the_plain_number(int n, string key)
    {
        // The number is unpadded: 0 gives teamLivery0 and 19 gives teamLivery19.
        Assert.Equal(key, PreferenceKeys.teamLivery(n));
        Assert.Equal("ChampionshipCalendar" + n, PreferenceKeys.ChampionshipCalendar(n));
        Assert.Equal("BestLapTime" + n, PreferenceKeys.BestLapTime(n));
    }

    [Fact]
    public void Typed_accessors_write_the_keys_other_screens_read()
    {
        var store = new PreferenceStore();
        var prefs = new GamePreferences(store);

        prefs.gradeBcars = 10;
        prefs.SetTeamLivery(12, 22);
        prefs.SetBestLapTime(3, 83.457f);

        // Literal keys are used here, so renaming a key constant fails this test even if the
        // accessors still agree with each other.
        Assert.Equal(10, store.GetInt("gradeBcars"));
        Assert.Equal(22, store.GetInt("teamLivery12"));
        Assert.Equal(83.457f, store.GetFloat("BestLapTime3"));
        // The stored 83.457 is not truncated to 83; the int read gets the fallback passed in.
        Assert.Equal(0, store.GetInt("BestLapTime3", 0)); // a float key is not an int
    }
}
