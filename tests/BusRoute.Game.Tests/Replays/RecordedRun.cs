using BusRoute.Engine;
using BusRoute.Engine.Content;
using BusRoute.Engine.Input;
using BusRoute.Engine.Platform;
using BusRoute.Engine.Replays;
using BusRoute.Engine.Storage;
using BusRoute.Game.Menus;
using BusRoute.Game.Replays;

namespace BusRoute.Game.Tests.Replays;

/// <summary>A run of a shipped bus level recorded as the window records it: the level is entered from
/// the level selection, the autopilot is switched on by a key the player bound to it, and the recording ends at the result.</summary>
internal sealed class RecordedRun
{
    public const string Version = "test-version";
    public const string Hash = "0123456789abcdef0123456789abcdef";

    private static readonly Lazy<ContentProject> s_content = new(ShippedContent.Open);

    public static ContentProject Content => s_content.Value;

    public readonly EngineHost Host;
    public readonly MemorySettingsStore Store = new();
    public readonly MemoryLog Log = new();
    public readonly ReplayRecorder Recorder;

    public RecordedRun(ReplayShelf? shelf = null, ReplayShelf? ghosts = null)
    {
        Host = new EngineHost(new EngineOptions { BuildList = Content.BuildList, Scenes = Content.Factory, Settings = Store, Log = Log });
        Host.Trace.Recording = true;
        // the player drives with the autopilot on a key of their own: the replay must know it
        Host.Options.Bindings.Set(GameAction.Autopilot, new ActionBinding(Key.F7, Key.None, PadInput.None));
        Recorder = new ReplayRecorder(Host, new RunLevels(), shelf, Version, Hash, () => 1_700_000_000);
        if (ghosts is not null) _ = new GhostRider(Host, new RunLevels(), ghosts);
    }

    /// <summary>Some time on the level selection, then the level until its result panel (or a limit),
    /// with a few presses on the way; returns the kept replay.</summary>
    public Replay DriveLevel(int level, float seconds = 600, Action<int>? eachFrame = null)
    {
        Assert.True(Host.Boot("Levelselection"), Host.Scenes.LastLoadError);
        Host.Step(37);
        Levelselection.levelnum = level;
        Host.Scenes.LoadScene("Game");
        Host.Step();
        Assert.True(Recorder.Recording);
        Host.Step(2);
        Host.Input.TapKey(Key.F7);
        var result = Host.Scenes.Active!.Find("/Panels/Result")!;
        for (int frame = 0; frame < seconds * 60 && !result.ActiveSelf; frame++)
        {
            // a touch of the horn and of the brake now and then: more input for the tape to carry
            if (frame % 600 == 300) Host.Input.TapKey(Key.H);
            Host.Input.SetKey(Key.Space, frame % 900 == 450);
            Host.Step();
            eachFrame?.Invoke(frame);
        }
        Host.StepSeconds(1);
        return Recorder.Finish()!;
    }
}
