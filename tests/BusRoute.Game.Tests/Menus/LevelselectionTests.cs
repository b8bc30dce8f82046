/*
 * Checks the Levelselection script on scenes built in code: which stored values unlock which
 * buttons, and the timed loading sequence that follows a choice. Each test fills the store or
 * replaces the scene before Boot, because the script reads both when the scene starts. Time moves
 * by stepped frames, and the recorded trace supplies the moments at which objects turned active
 * and scenes loaded. The chosen level lives in the static Levelselection.levelnum, which outlasts
 * a scene and a MenuWorld, hence the shared non-parallel collection.
 */
using BusRoute.Engine.Scenes;
using BusRoute.Engine.Ui;
using BusRoute.Game.Menus;

namespace BusRoute.Game.Tests.Menus;

[Collection("Level registers")]
public class LevelselectionTests
{
    /// <summary>
    /// The stored value must equal 1 exactly; 2 and -1 rule out a test for non-zero or for positive
    /// values.
    /// </summary>
    public static TheoryData<string, int, bool> UnlockCases => new()
    {
        { "a stored 1 unlocks", 1, true },
        { "a stored 2 does not", 2, false },
        { "a stored -1 does not", -1, false },
    };

    [Theory]
    [MemberData(nameof(UnlockCases))]
    public void Only_a_stored_1_under_level_i_unlocks_the_button_at_index_i(string why, int stored, bool unlocked)
    {
        var w = new MenuWorld();
        w.Store.Values["level3"] = stored;
        w.Boot("Levelselection");
        var buttons = w.Script<Levelselection>().Levelbutton;
        // Index 3 is the object Level5, since the array starts at Level2. With a stored 1 it alone
        // becomes pressable, and with 2 or -1 the whole array stays locked.
        for (int i = 0; i < buttons.Length; i++)
            Assert.True(buttons[i]!.Require<Button>().Interactable == (i == 3 && unlocked), $"{why}: button {i}");
        Assert.True(w.Find("/Canvas/Level1").Require<Button>().Interactable, "the first level is always pressable");
    }

    [Fact]
    public void An_empty_button_list_only_resets_the_time_scale()
    {
        var w = new MenuWorld().Scene("Levelselection", s => s.Add(new SceneObject("Selection")).AddComponent(new Levelselection()));
        // A finished level with no button to unlock must cause neither an error nor an index
        // failure.
        w.Store.Values["level0"] = 1;
        w.Host.Clock.TimeScale = 0;
        w.Boot("Levelselection");
        Assert.Equal(1, w.Host.Clock.TimeScale);
        Assert.Empty(w.Log.Errors);
    }

    [Fact]
    public void An_entry_without_a_button_ends_the_unlock_loop_there()
    {
        var w = new MenuWorld().Scene("Levelselection", s =>
        {
            var sel = s.Add(new SceneObject("Selection")).AddComponent(new Levelselection());
            var first = MenuWorld.ButtonFor("A", sel, "backlevel", null, new(0, 0), interactable: false);
            var bare = new SceneObject("Bare");
            var last = MenuWorld.ButtonFor("C", sel, "backlevel", null, new(0, 100), interactable: false);
            s.Add(first); s.Add(bare); s.Add(last);
            sel.Levelbutton = [first, bare, last];
        });
        // All three levels are stored as finished, so C staying locked can only come from the loop
        // ending at Bare.
        for (int i = 0; i < 3; i++) w.Store.Values["level" + i] = 1;
        w.Boot("Levelselection");
        Assert.True(w.Find("/A").Require<Button>().Interactable);
        Assert.False(w.Find("/C").Require<Button>().Interactable);
        Assert.Contains(w.Log.Errors, e => e.Contains("/Bare has no Button"));
    }

    [Fact]
    public void Choosing_a_level_shows_one_image_a_second_from_2_s_and_loads_the_game_at_7_s()
    {
        var w = new MenuWorld().Boot("Levelselection");
        // Drops the boot's own events, so that Single below finds just the load of Game.
        w.ClearTrace();
        double t0 = w.Host.Clock.Time;
        w.Press("/Canvas/Level1");
        Assert.Equal(0, Levelselection.levelnum);
        Assert.True(w.Find("/AdsLoading").ActiveSelf);
        w.StepSeconds(8);

        // Finds the first time an object was switched to the given state, in seconds since the
        // choice; First throws if that never happened.
        double At(string path, bool value) => w.Events("active")
            .First(e => e.GetProperty("path").GetString() == path && e.GetProperty("value").GetBoolean() == value)
            .GetProperty("t").GetDouble() - t0;
        // The last argument rounds both sides to one decimal, which absorbs the frame or so
        // between a due time and the frame that acts on it.
        Assert.Equal(2, At("/AdsLoading", false), 1);
        Assert.Equal(2, At("/Loading", true), 1);
        // Image0 appears at 2 s and Image5 at 7 s, the same moment at which Game loads.
        for (int k = 0; k < 6; k++) Assert.Equal(2 + k, At("/Loading/Image" + k, true), 1);
        var scene = w.Events("scene").Single();
        Assert.Equal("Game", scene.GetProperty("name").GetString());
        Assert.Equal(7, scene.GetProperty("t").GetDouble() - t0, 1);
    }

    [Fact]
    public void A_selection_entered_at_time_scale_0_still_loads_the_level()
    {
        var w = new MenuWorld();
        // Set before Boot, as the scene's start puts the scale back to 1; a scale left at 0 would
        // keep the loading sequence from advancing.
        w.Host.Clock.TimeScale = 0;
        w.Boot("Levelselection");
        w.Press("/Canvas/Level1");
        w.StepSeconds(7.5);
        Assert.Equal("Game", w.Active.Name);
    }

    [Fact]
    public void A_second_choice_during_loading_overwrites_the_level_and_the_first_sequence_loads_it()
    {
        var w = new MenuWorld();
        // level4 opens array index 4, which is Level6, whose button passes 5.
        w.Store.Values["level4"] = 1;
        w.Boot("Levelselection");
        double t0 = w.Host.Clock.Time;
        w.Press("/Canvas/Level1");
        w.StepSeconds(1);
        // Clicks directly instead of through Press, so the register is read before another frame
        // runs.
        w.Host.Scenes.Active!.Find("/Canvas/Level6")!.Require<Button>().Click();
        Assert.Equal(5, Levelselection.levelnum);
        w.StepSeconds(6.5);
        Assert.Equal("Game", w.Active.Name);
        // A load at 7 s belongs to the first choice; a sequence begun by the second one, a second
        // later, would load at about 8 s. Last skips the scene event of the boot.
        Assert.Equal(7, w.Events("scene").Last().GetProperty("t").GetDouble() - t0, 1);
        Assert.Equal(5, Levelselection.levelnum);
    }

    [Fact]
    public void Going_back_during_loading_leaves_for_the_menu_and_keeps_the_chosen_level()
    {
        var w = new MenuWorld().Scene("Mainmenue", s => MenuWorld.MainMenu(s, withAds: false)).Boot("Levelselection");
        w.Press("/Canvas/Level1");
        w.StepSeconds(3);
        w.Press("/Canvas/Back");
        // Runs to about 9 s after the choice, past the 7 s at which the abandoned sequence would
        // have loaded Game.
        w.StepSeconds(6);
        Assert.Equal("Mainmenue", w.Active.Name);
        Assert.DoesNotContain(w.Events("scene"), e => e.GetProperty("name").GetString() == "Game");
        Assert.Equal(0, Levelselection.levelnum);
    }

    [Fact]
    public void A_loading_screen_with_five_images_stops_before_loading_the_level()
    {
        // Five images fill indices 0 to 4, shown from 2 s to 6 s. The step at 7 s needs index 5,
        // so the sequence ends there with an error and the scene stays.
        var w = new MenuWorld().Scene("Levelselection", s => MenuWorld.LevelSelection(s, images: 5)).Boot("Levelselection");
        w.Press("/Canvas/Level1");
        w.StepSeconds(9);
        Assert.Equal("Levelselection", w.Active.Name);
        Assert.Single(w.Log.Errors, e => e.Contains("loadingimage has 5 entries; entry 5 is needed"));
    }

    [Fact]
    public void A_choice_stores_any_level_number_unchecked()
    {
        var w = new MenuWorld().Boot("Levelselection");
        w.Script<Levelselection>().selectlevel(42);
        Assert.Equal(42, Levelselection.levelnum);
    }
}

/// <summary>Tests that write the process-wide level registers run one at a time.</summary>
[CollectionDefinition("Level registers", DisableParallelization = true)]
public sealed class LevelRegisterCollection;
