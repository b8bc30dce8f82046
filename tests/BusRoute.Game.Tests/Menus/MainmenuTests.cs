/*
 * Checks the Mainmenu script's handlers on the code-built main menu: sound, exit question, web
 * pages and play. Results are read from the headless platform, the settings store, the audio
 * volume and the trace of ad calls. Tests that compare ad lines or events clear the trace after
 * Boot, because starting the menu records events of its own.
 */
using BusRoute.Engine.Storage;
using BusRoute.Game.Menus;

namespace BusRoute.Game.Tests.Menus;

public class MainmenuTests
{
    /// <summary>
    /// A null stored value means the key is absent. Where the volume must change, it starts at the
    /// opposite end, so a menu that did nothing would fail; for the stored 2 it starts at 0.5 to
    /// show that it is left alone.
    /// </summary>
    public static TheoryData<string, int?, float, float> SoundCases => new()
    {
        { "a first run is silent", null, 1f, 0f },
        { "a stored 0 silences", 0, 1f, 0f },
        { "a stored 1 is full volume", 1, 0f, 1f },
        { "any other value leaves the volume", 2, 0.5f, 0.5f },
    };

    [Theory]
    [MemberData(nameof(SoundCases))]
    public void The_menu_applies_the_stored_sound_choice_when_it_starts(string why, int? stored, float before, float after)
    {
        var w = new MenuWorld();
        if (stored is { } v) w.Store.Values["Sound"] = v;
        w.Host.Audio.MasterVolume = before;
        // Starts from a stopped clock to prove that the menu's start also restores normal time.
        w.Host.Clock.TimeScale = 0;
        w.Boot("Mainmenue");
        Assert.True(after == w.Host.Audio.MasterVolume, why);
        Assert.Equal(1, w.Host.Clock.TimeScale);
    }

    [Theory]
    [InlineData("/Canvas/SoundOff", 0)]
    [InlineData("/Canvas/SoundOn", 1)]
    public void The_sound_choice_is_stored_and_comes_back_at_the_next_start(string button, int sound)
    {
        // Both worlds share this store, which stands for the settings surviving a restart;
        // everything else in the second world is new.
        var store = new MemorySettingsStore();
        var first = new MenuWorld(store).Boot("Mainmenue");
        first.Press(button);
        Assert.Equal(sound, store.Values["Sound"]);
        Assert.Equal(sound, first.Host.Audio.MasterVolume);

        var restarted = new MenuWorld(store);
        // Begins at the opposite volume, 1 for a stored 0 and 0 for a stored 1, so that only the
        // stored choice can produce the expected value.
        restarted.Host.Audio.MasterVolume = 1 - sound;
        restarted.Boot("Mainmenue");
        Assert.Equal(sound, restarted.Host.Audio.MasterVolume);
    }

    [Fact]
    public void The_exit_panel_opens_with_the_rectangle_banner_and_no_closes_it()
    {
        var w = new MenuWorld().Boot("Mainmenue");
        w.ClearTrace();
        w.Press("/Canvas/Exit");
        Assert.True(w.Find("/ExitPanel").ActiveSelf);
        w.Press("/ExitPanel/No");
        Assert.False(w.Find("/ExitPanel").ActiveSelf);
        Assert.Equal(["showBanner rectangle shown", "hideBanner rectangle hidden"], w.AdLines());
    }

    [Fact]
    public void No_without_the_exit_panel_open_hides_the_rectangle_slot_without_error()
    {
        var w = new MenuWorld().Boot("Mainmenue");
        w.ClearTrace();
        // Calls the handler with the panel never opened: hiding a rectangle that was not shown
        // still records one hidden result.
        w.Script<Mainmenu>().No();
        Assert.False(w.Find("/ExitPanel").ActiveSelf);
        Assert.Equal(["hideBanner rectangle hidden"], w.AdLines());
        Assert.Empty(w.Log.Errors);
    }

    [Fact]
    public void Yes_quits_at_once_without_storing_or_hiding_anything()
    {
        var w = new MenuWorld().Boot("Mainmenue");
        w.Press("/Canvas/Exit");
        // Clears the panel's and banner's events, so the trace must hold the quit and nothing
        // else.
        w.ClearTrace();
        w.Script<Mainmenu>().yes();
        Assert.True(w.Platform.QuitRequested);
        Assert.Equal(["quit"], w.Host.Trace.Parsed().Select(e => e.GetProperty("ev").GetString()));
    }

    [Fact]
    public void A_missing_exit_panel_ends_the_handler_before_its_ad_call()
    {
        var w = new MenuWorld().Boot("Mainmenue");
        w.Script<Mainmenu>().panneeel = null!;
        w.ClearTrace();
        // Press still asserts that the click was taken: the handler's failure goes to the log and
        // does not reach the caller.
        w.Press("/Canvas/Exit");
        Assert.Empty(w.AdLines());
        Assert.Single(w.Log.Errors, e => e.Contains("Mainmenu.exitbutton") && e.Contains("panneeel is empty"));
    }

    [Fact]
    public void The_three_pages_open_their_authored_addresses_and_nothing_but_web_addresses_opens()
    {
        var w = new MenuWorld().Boot("Mainmenue");
        var menu = w.Script<Mainmenu>();
        menu.privay();
        menu.moregame();
        menu.rateus();
        // Only the scheme matters here: the file address is refused with a logged error and never
        // reaches OpenedLinks, which keeps its three entries.
        menu.rateAddress = "file:///etc/passwd";
        menu.rateus();
        Assert.Equal(["https://busroute.example/privacy", "https://busroute.example/games", "https://busroute.example/rate"], w.Platform.OpenedLinks);
        Assert.Single(w.Log.Errors, e => e.Contains("link refused"));
    }

    [Fact]
    public void Play_loads_the_level_selection_leaving_banner_and_sound_alone()
    {
        var w = new MenuWorld().Boot("Mainmenue");
        w.ClearTrace();
        w.Press("/Canvas/Play");
        Assert.Equal("Levelselection", w.Active.Name);
        Assert.Empty(w.Events("volume"));
        Assert.DoesNotContain(w.AdLines(), l => l.StartsWith("hideBanner"));
    }
}
