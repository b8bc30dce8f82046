using BusRoute.Desktop.Cli;
using BusRoute.Desktop.Scripting;
using BusRoute.Desktop.Window;
using BusRoute.Engine;
using BusRoute.Engine.Content;
using BusRoute.Engine.Replays;
using BusRoute.Engine.Storage;
using BusRoute.Game.Menus;
using BusRoute.Game.Replays;

namespace BusRoute.Desktop.Tests.Replays;

/// <summary>A script watches the run it just drove, as a player does from the result panel: its keys
/// and clicks go through the game's input to the viewer, and leaving it brings the result panel back.</summary>
[Collection("Level registers")]
public class ReplayViewerKeysTests
{
    private static readonly string Shipped = ContentProject.FindContentDir(AppContext.BaseDirectory)!;

    /// <summary>What the viewer showed before each frame, with the game's own time beneath it.</summary>
    private readonly record struct Seen(bool Open, double Position, bool Paused, float Speed, ReplayCamera Camera, double GameTime);

    /// <summary>Runs the script and notes the viewer before every frame.</summary>
    private sealed class Watcher(IFrameDriver script) : IFrameDriver
    {
        public readonly List<Seen> Frames = new();
        public bool Finished => script.Finished;
        public int ExitCode => script.ExitCode;

        public void BeforeFrame(EngineHost host)
        {
            var v = host.Replays.Watching;
            Frames.Add(v is null ? new Seen(false, 0, false, 0, default, host.Clock.Time) : new Seen(true, v.Position, v.Paused, v.Speed, v.Camera, host.Clock.Time));
            script.BeforeFrame(host);
        }
    }

    private static (EngineHost Host, Watcher Run, ScriptRunner Script) Play(string script)
    {
        var content = ContentProject.Open(Shipped, GameSetup.Scripts);
        var host = new EngineHost(new EngineOptions { BuildList = content.BuildList, Scenes = content.Factory, Settings = new MemorySettingsStore() });
        host.Replays.Recorder = new ReplayRecorder(host, new RunLevels(), null, GameVersion.Text, "test");
        var actions = ScriptParser.Parse(script, "watch.txt", out var problems);
        Assert.Empty(problems);
        var runner = new ScriptRunner(actions, "watch.txt");
        var watcher = new Watcher(runner);
        int before = Levelselection.levelnum;
        try
        {
            Levelselection.levelnum = 0;
            Assert.True(host.Boot("Game"));
            HeadlessRun.Run(host, watcher);
        }
        finally
        {
            Levelselection.levelnum = before;
        }
        Assert.True(runner.ExitCode == 0, runner.Failure);
        return (host, watcher, runner);
    }

    private const string DriveToResult = """
        key tap F2
        wait-pressable WatchReplay.watchlast timeout=900
        press WatchReplay.watchlast

        """;

    /// <summary>The frames of each opening of the viewer, in order.</summary>
    private static List<List<Seen>> Openings(List<Seen> frames)
    {
        var all = new List<List<Seen>>();
        for (int i = 0; i < frames.Count; i++)
        {
            if (!frames[i].Open) continue;
            if (i == 0 || !frames[i - 1].Open) all.Add(new List<Seen>());
            all[^1].Add(frames[i]);
        }
        return all;
    }

    [Fact]
    public void A_script_pauses_speeds_up_jumps_switches_camera_and_leaves_the_replay_by_keys_and_clicks()
    {
        // the bar on the 1280x720 canvas: play or pause at its left, then speed, camera and back at its right
        var bar = ReplayViewerBar.On(new System.Numerics.Vector2(1280, 720));
        string At(Engine.Ui.Rect r) => FormattableString.Invariant($"{r.X + r.W / 2:0} {r.Y + r.H / 2:0}");
        var (host, run, _) = Play(DriveToResult + $"""
            wait 1
            key tap Space
            wait 1
            key tap K
            key tap Up
            wait 1
            key tap Right
            key tap C
            wait-frames 2
            key tap Escape
            wait 0.5
            press WatchReplay.watchlast
            wait 0.5
            click-at {At(bar.Play)}
            wait 0.5
            click-at {At(bar.Speed)}
            click-at {At(bar.Camera)}
            wait 0.5
            click-at {At(bar.Close)}
            wait 0.5
            quit
            """);
        var openings = Openings(run.Frames);
        Assert.Equal(2, openings.Count);
        var keys = openings[0];
        // the game beneath stood still while the replay played
        Assert.All(keys, f => Assert.Equal(keys[0].GameTime, f.GameTime));

        // a second at 1x, then a second paused, then a second at 2x, then 5 s on
        var paused = keys.FindAll(f => f.Paused);
        Assert.InRange(paused.Count, 55, 65);
        Assert.All(paused, f => Assert.Equal(paused[0].Position, f.Position, 6));
        Assert.InRange(paused[0].Position, 0.95, 1.1);
        Assert.Contains(keys, f => f.Speed == 2f);
        var last = keys[^1];
        Assert.InRange(last.Position, paused[0].Position + 2 + 5, paused[0].Position + 2 + 5 + 0.35);
        Assert.Equal(ReplayCamera.Cockpit, last.Camera);

        // the bar's buttons: pause, a speed step from 1x, the next camera, and back
        var clicks = openings[1];
        Assert.InRange(clicks[0].Position, 0, 0.05);
        Assert.Contains(clicks, f => f.Paused);
        Assert.Equal(2f, clicks[^1].Speed);
        Assert.Equal(ReplayCamera.Cockpit, clicks[^1].Camera);

        // left: back on the result panel the replay was opened from
        Assert.False(run.Frames[^1].Open);
        Assert.Null(host.Replays.Watching);
        Assert.Equal("Game", host.Scenes.Active!.Name);
        Assert.True(host.Scenes.Active.Find("/Panels/Result")!.ActiveInHierarchy);
    }
}
