using BusRoute.Engine;
using BusRoute.Engine.Audio;
using BusRoute.Engine.Animation;
using BusRoute.Engine.Content;
using BusRoute.Engine.Platform;
using BusRoute.Engine.Storage;
using BusRoute.Engine.Vehicles;
using BusRoute.Game.Bus;
using BusRoute.Game.Menus;

namespace BusRoute.Game.Tests.Bus;

/// <summary>The door of the shipped bus level sounds as it opens and closes at a stop, and says so in
/// a subtitle, without moving anything the stop does.</summary>
[Collection("Level registers")]
public class DoorSoundTests
{
    private static readonly Lazy<ContentProject> s_content = new(ShippedContent.Open);

    private sealed class Sounds(EngineHost? host = null) : IAudioBackend
    {
        public EngineHost? Host = host;
        public readonly List<(string Clip, double Time)> Played = new();
        public void Play(AudioSource source) => Played.Add((source.Clip, Host!.Clock.Time));
        public void Stop(AudioSource source) { }
        public void SetMasterVolume(float volume) { }
    }

    private sealed record Run(List<string> Trace, List<(string Clip, double Time)> Door, List<double> Opened, List<double> Closed, List<string> Subtitles);

    /// <summary>Level 1 by the autopilot through its first stop, until the door has closed and a little after.</summary>
    private static Run Drive(bool sound)
    {
        var sounds = new Sounds();
        var content = s_content.Value;
        var host = new EngineHost(new EngineOptions { BuildList = content.BuildList, Scenes = content.Factory, Settings = new MemorySettingsStore(), Log = new MemoryLog(), Audio = sounds });
        sounds.Host = host;
        host.Options.Subtitles = true;
        host.Trace.Recording = true;
        Levelselection.levelnum = 0;
        Assert.True(host.Scenes.LoadNow("Game"), host.Scenes.LastLoadError);
        host.Step();
        var bus = host.Scenes.Active!.Find("/Bus")!;
        var door = host.Scenes.Active.Find("/Bus/Door")!.Require<Animator>();
        // without its door the sound script hears nothing
        if (!sound) bus.Require<DoorSound>().door = null;
        bus.Require<VehicleController>().Autopilot = true;
        var opened = new List<double>();
        var closed = new List<double>();
        var subtitles = new List<string>();
        bool wasOpen = false, wasClosing = false;
        double until = double.MaxValue;
        for (int frame = 0; frame < 60 * 300 && host.Clock.Time < until; frame++)
        {
            host.Step();
            bool open = door.Enabled, closing = open && door.GetBool("Close");
            if (open && !wasOpen) opened.Add(host.Clock.Time);
            if (closing && !wasClosing)
            {
                closed.Add(host.Clock.Time);
                until = host.Clock.Time + 3;
            }
            (wasOpen, wasClosing) = (open, closing);
            for (int i = 0; i < host.Subtitles.Count; i++)
                if (!subtitles.Contains(host.Subtitles[i])) subtitles.Add(host.Subtitles[i]);
        }
        Assert.NotEmpty(closed);
        return new Run(host.Trace.Lines.ToList(), sounds.Played.FindAll(p => p.Clip.StartsWith("door")), opened, closed, subtitles);
    }

    [Fact]
    public void The_door_hisses_open_and_thuds_shut_on_the_frames_its_animation_starts_and_the_stop_goes_exactly_as_without()
    {
        var heard = Drive(sound: true);
        var silent = Drive(sound: false);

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
