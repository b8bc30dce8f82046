using BusRoute.Engine;
using BusRoute.Engine.Content;
using BusRoute.Engine.Input;
using BusRoute.Engine.Storage;
using BusRoute.Engine.Ui;
using BusRoute.Game.Menus;

namespace BusRoute.Game.Tests.Menus;

/// <summary>Locked routes and missions played by keys: they take the focus like open ones and say what
/// opens them, and pressing one starts nothing.</summary>
[Collection("Level registers")]
public class LockedFocusTests
{
    private static readonly Lazy<ContentProject> s_content = new(ShippedContent.Open);

    private static (EngineHost Host, MemorySettingsStore Store) Open(string scene, int finished)
    {
        var store = new MemorySettingsStore();
        for (int i = 0; i < finished; i++) store.Values[$"level{i}"] = 1;
        var host = new EngineHost(new EngineOptions { BuildList = s_content.Value.BuildList, Scenes = s_content.Value.Factory, Settings = store });
        Assert.True(host.Boot(scene), host.Scenes.LastLoadError);
        host.Step(3);
        return (host, store);
    }

    private static void Tap(EngineHost host, Key key)
    {
        host.Input.TapKey(key);
        host.Step();
    }

    private static string? Focused(EngineHost host) => host.Ui.KeyboardFocus?.Owner.Name;

    private static string? Note(EngineHost host) => host.Scenes.Active!.Find("/Ui/LockNote") is { ActiveSelf: true } note
        ? note.GetComponentInChildren<TextLabel>()!.Text
        : null;

    [Theory]
    [InlineData("Levelselection", "Finish route 2 to open route 3")]
    [InlineData("LevelSelection", "Finish bus route 2 to open mission 3")]
    public void A_locked_button_takes_the_focus_says_what_opens_it_and_starts_nothing(string scene, string note)
    {
        var (host, store) = Open(scene, finished: 1);
        var stored = new Dictionary<string, int>(store.Values);
        int levelnum = Levelselection.levelnum;

        // Tab from the first button: the open second one, then the locked third one
        Tap(host, Key.Tab);
        Assert.Equal("Level1", Focused(host));
        Tap(host, Key.Tab);
        Assert.Equal("Level2", Focused(host));
        Assert.Null(Note(host));
        Tap(host, Key.Tab);
        Assert.Equal("Level3", Focused(host));
        Assert.False(host.Ui.KeyboardFocus!.Interactable);
        Assert.Equal(note, Note(host));

        // Enter on it starts nothing: no loading, no briefing, the register and the progress untouched
        Tap(host, Key.Enter);
        host.Step(10);
        Assert.Equal(scene, host.Scenes.Active!.Name);
        Assert.False(host.Scenes.Active.Find("/AdsLoading") is { ActiveSelf: true });
        Assert.False(host.Scenes.Active.Find("/Ui/Briefings/Mission3") is { ActiveSelf: true });
        Assert.Equal(levelnum, Levelselection.levelnum);
        Assert.Equal(stored, store.Values);
        Assert.False(host.Ui.KeyboardFocus!.Interactable);

        // the focus moving back to an open one takes the note away
        host.Input.SetKey(Key.LeftShift, true);
        Tap(host, Key.Tab);
        host.Input.SetKey(Key.LeftShift, false);
        Assert.Equal("Level2", Focused(host));
        Assert.Null(Note(host));
    }
}
