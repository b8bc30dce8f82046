using BusRoute.Engine;
using BusRoute.Engine.Animation;
using BusRoute.Engine.Audio;
using BusRoute.Engine.Content;
using BusRoute.Engine.Platform;
using BusRoute.Engine.Storage;
using BusRoute.Engine.Vehicles;
using BusRoute.Game.Bus;
using BusRoute.Game.Menus;
using BusRoute.Game.Mission;
using BusRoute.Game.Tests.Mission;

namespace BusRoute.Game.Tests.Bus;

/// <summary>A shipped scene's bus driven by the autopilot until its door has opened and closed, once
/// with the door sounds and once with them deaf, noting the door's sounds, the frames its animation
/// started opening and closing, the subtitles and the trace.</summary>
internal static class DoorDrive
{
    private static readonly Lazy<ContentProject> s_content = new(ShippedContent.Open);

    private sealed class Sounds : IAudioBackend
    {
        public EngineHost? Host;
        public readonly List<(string Clip, double Time)> Played = new();
        public void Play(AudioSource source) => Played.Add((source.Clip, Host!.Clock.Time));
        public void Stop(AudioSource source) { }
        public void SetMasterVolume(float volume) { }
    }

    public sealed record Run(List<string> Trace, List<(string Clip, double Time)> Door, List<double> Opened, List<double> Closed, List<string> Subtitles);

    /// <param name="state">Whether the door is open, and whether it is closing, as the scene drives it.</param>
    public static Run Drive(string scene, bool sound, Func<Animator, (bool Open, bool Closing)> state, double seconds)
    {
        var sounds = new Sounds();
        var content = s_content.Value;
        var host = new EngineHost(new EngineOptions { BuildList = content.BuildList, Scenes = content.Factory, Settings = new MemorySettingsStore(), Log = new MemoryLog(), Audio = sounds });
        sounds.Host = host;
        host.Options.Subtitles = true;
        host.Trace.Recording = true;
        Assert.True(host.Scenes.LoadNow(scene), host.Scenes.LastLoadError);
        host.Step();
        var bus = host.Scenes.Active!.Find("/Bus")!;
        var door = host.Scenes.Active.Find("/Bus/Door")!.Require<Animator>();
        // without its door the sound script hears nothing
        if (!sound) bus.Require<DoorSound>().door = null;
        bus.Require<VehicleController>().Autopilot = true;
        var opened = new List<double>();
        var closed = new List<double>();
        var subtitles = new List<string>();
        var was = state(door);
        double until = double.MaxValue;
        for (int frame = 0; frame < 60 * seconds && host.Clock.Time < until; frame++)
        {
            host.Step();
            var now = state(door);
            if (now.Open && !was.Open) opened.Add(host.Clock.Time);
            if (now.Closing && !was.Closing)
            {
                closed.Add(host.Clock.Time);
                until = host.Clock.Time + 3;
            }
            was = now;
            for (int i = 0; i < host.Subtitles.Count; i++)
                if (!subtitles.Contains(host.Subtitles[i])) subtitles.Add(host.Subtitles[i]);
        }
        Assert.NotEmpty(closed);
        return new Run(host.Trace.Lines.ToList(), sounds.Played.FindAll(p => p.Clip.StartsWith("door")), opened, closed, subtitles);
    }

    /// <summary>The door sounded on the very frames its animation started opening and closing, said so
    /// in subtitles, and the run is the same line for line as the one without the sounds.</summary>
    public static void AssertHeard(Run heard, Run silent)
    {
        Assert.Equal(silent.Trace, heard.Trace);
        Assert.Equal(silent.Opened, heard.Opened);
        Assert.Empty(silent.Door);
        var expected = heard.Opened.Select(t => ("dooropen", t)).Concat(heard.Closed.Select(t => ("doorclose", t))).OrderBy(p => p.t);
        Assert.Equal(expected, heard.Door.OrderBy(p => p.Time));
        Assert.Contains("Doors open", heard.Subtitles);
        Assert.Contains("Doors close", heard.Subtitles);
        Assert.DoesNotContain("Doors open", silent.Subtitles);
    }
}

[Collection("Level registers")]
public class DoorSoundTests
{
    [Fact]
    public void The_bus_door_hisses_open_and_thuds_shut_on_the_frames_its_animation_starts_and_the_stop_goes_exactly_as_without()
    {
        static (bool, bool) Level(Animator door) => (door.Enabled, door.Enabled && door.GetBool("Close"));
        Levelselection.levelnum = 0;
        var heard = DoorDrive.Drive("Game", sound: true, Level, 300);
        var silent = DoorDrive.Drive("Game", sound: false, Level, 300);
        DoorDrive.AssertHeard(heard, silent);
    }
}

[Collection(MissionRegister.Name)]
public class MissionDoorSoundTests
{
    [Fact]
    public void The_mission_bus_door_sounds_as_the_pickup_point_opens_and_closes_it_and_the_pickup_goes_exactly_as_without()
    {
        // the closing is the door no longer held open after it was
        static Func<Animator, (bool, bool)> Closing()
        {
            bool opened = false;
            return door =>
            {
                bool up = door.GetBool("Up");
                opened |= up;
                return (up, opened && !up);
            };
        }
        LevelSelection.LevelNo = 1;
        var heard = DoorDrive.Drive("Final Project", sound: true, Closing(), 300);
        var silent = DoorDrive.Drive("Final Project", sound: false, Closing(), 300);
        DoorDrive.AssertHeard(heard, silent);
    }
}
