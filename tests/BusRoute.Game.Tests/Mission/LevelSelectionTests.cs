/*
 * Tests how the level selection unlocks its buttons from stored progress, and how a choice or a
 * step back moves between scenes. The tests build small scenes in a MissionWorld instead of
 * loading shipped content: progress goes into the store first, then Start runs the component, and
 * the buttons, clock and log are read afterwards. The chosen level is kept in the static
 * LevelSelection.LevelNo, so these tests share a collection with the other mission tests and xUnit
 * does not run them in parallel.
 */
using BusRoute.Engine.Scenes;
using BusRoute.Engine.Ui;
using BusRoute.Game.Core;
using BusRoute.Game.Mission;

namespace BusRoute.Game.Tests.Mission;

[Collection(MissionRegister.Name)]
public class LevelSelectionTests
{
    /// <summary>
    /// Builds a button that starts locked, with a padlock as its first child. Names begin at
    /// Level2, so index 0 gives "Level2".
    /// </summary>
    private static SceneObject LockedButton(int i)
    {
        var button = new Button();
        button.SetInteractableWhileAuthoring(false);
        var o = MissionWorld.Obj("Level" + (i + 2), "Untagged", button);
        o.AddChild(new SceneObject("Padlock"));
        return o;
    }

    [Fact]
    public void The_mission_buttons_follow_the_progress_of_the_bus_levels()
    {
        var selection = new LevelSelection { LevelButton = [LockedButton(0), LockedButton(1), LockedButton(2), LockedButton(3)] };
        var world = new MissionWorld();
        world.Store.SetInt(SettingsKeys.Level(0), 1);
        world.Store.SetInt(SettingsKeys.Level(2), 1);
        // Only a stored 1 unlocks: the 2 here and the unset Level(1) both leave their buttons
        // locked, giving the pattern true, false, true, false.
        world.Store.SetInt(SettingsKeys.Level(3), 2);
        // Time is stopped beforehand so that the last assertion proves that starting the selection
        // sets it running again.
        world.Host.Clock.TimeScale = 0f;
        world.Start("LevelSelection", s => s.Add(MissionWorld.Obj("Selection", "Untagged", selection)).AddChild(new SceneObject("Buttons")));
        bool[] unlocked = [true, false, true, false];
        for (int i = 0; i < unlocked.Length; i++)
        {
            var b = selection.LevelButton![i]!;
            Assert.Equal(unlocked[i], b.Require<Button>().Interactable);
            Assert.Equal(!unlocked[i], b.FirstChild.ActiveSelf);
        }
        Assert.Equal(1f, world.Host.Clock.TimeScale);
    }

    [Fact]
    public void Choosing_a_level_starts_the_mission_scene_with_it_and_back_returns_to_the_mission_menu()
    {
        var selection = new LevelSelection { LevelButton = [] };
        var world = new MissionWorld().Start("LevelSelection", s => s.Add(MissionWorld.Obj("Selection", "Untagged", selection)));
        selection.SelectLevel(4);
        Assert.Equal(4, LevelSelection.LevelNo);
        world.Step();
        Assert.Equal("Final Project", world.Active.Name);

        var back = new GamePlay();
        world.Host.Clock.TimeScale = 0f;
        world.Start("Mainmenue", s => s.Add(MissionWorld.Obj("Missions", "Untagged", back)));
        Assert.Equal(1f, world.Host.Clock.TimeScale);
        back.Bck();
        world.Step();
        Assert.Equal("MainMenu", world.Active.Name);
    }

    [Fact]
    public void A_button_without_its_padlock_ends_the_unlocking_at_that_button()
    {
        var plain = new Button();
        plain.SetInteractableWhileAuthoring(false);
        var selection = new LevelSelection { LevelButton = [LockedButton(0), MissionWorld.Obj("Bare", "Untagged", plain), LockedButton(2)] };
        var world = new MissionWorld();
        // All three levels are stored as finished, so the third button stays locked only because
        // the missing padlock on the second raised an error. The second is already interactable by
        // then, as it is enabled before its padlock is looked for.
        for (int i = 0; i < 3; i++) world.Store.SetInt(SettingsKeys.Level(i), 1);
        world.Start("LevelSelection", s => s.Add(MissionWorld.Obj("Selection", "Untagged", selection)));
        Assert.Single(world.Log.Errors);
        Assert.True(selection.LevelButton![0]!.Require<Button>().Interactable);
        Assert.True(plain.Interactable);
        Assert.False(selection.LevelButton![2]!.Require<Button>().Interactable);
    }
}
