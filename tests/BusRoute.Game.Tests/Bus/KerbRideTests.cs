using System.Numerics;
using BusRoute.Engine;
using BusRoute.Engine.Audio;
using BusRoute.Engine.Content;
using BusRoute.Engine.Platform;
using BusRoute.Engine.Storage;
using BusRoute.Game.City;
using BusRoute.Game.Menus;

namespace BusRoute.Game.Tests.Bus;

/// <summary>The shipped bus on level 1's first leg (up +Z at x = 0, the kerb side toward -X): kerbs are
/// felt and heard, and a pavement driven on is noted.</summary>
[Collection("Level registers")]
public class KerbRideTests
{
    private const float Frame = Stepping.Frame;

    private static readonly Lazy<ContentProject> s_content = new(ShippedContent.Open);

    private sealed class Sounds : IAudioBackend
    {
        public readonly List<string> Played = new();
        public void Play(AudioSource source) => Played.Add(source.Clip);
        public void Stop(AudioSource source) { }
        public void SetMasterVolume(float volume) { }
    }

    [Fact]
    public void A_bus_swerving_onto_the_pavement_thumps_at_each_kerb_rides_up_and_the_stretch_is_noted_until_it_is_back_in_its_lane()
    {
        var sounds = new Sounds();
        var content = s_content.Value;
        var host = new EngineHost(new EngineOptions { BuildList = content.BuildList, Scenes = content.Factory, Settings = new MemorySettingsStore(), Log = new MemoryLog(), Audio = sounds });
        Levelselection.levelnum = 0;
        Assert.True(host.Scenes.LoadNow("Game"), host.Scenes.LastLoadError);
        host.Step();
        var bus = host.Scenes.Active!.Find("/Bus")!;
        var ride = bus.Require<KerbRide>();
        void Put(float x) => bus.Transform.Position = new Vector3(x, bus.Transform.Position.Y, 60);
        float highest = 0;
        void Run(double seconds)
        {
            for (int i = 0; i < seconds * 60; i++) { host.Step(); highest = MathF.Max(highest, bus.Transform.Position.Y); }
        }
        // sideways at 5 m/s, as a sharp swerve would
        void Slide(float to)
        {
            while (MathF.Abs(bus.Transform.Position.X - to) > 1e-3f)
            {
                float x = bus.Transform.Position.X;
                Put(x + Math.Clamp(to - x, -5 * Frame, 5 * Frame));
                host.Step();
                highest = MathF.Max(highest, bus.Transform.Position.Y);
            }
        }

        Put(-1.75f);
        Run(0.5);
        Assert.False(ride.OffRoad);
        Assert.Equal(0f, bus.Transform.Position.Y, 3);
        Assert.DoesNotContain("kerb", sounds.Played);

        // all four wheels up on the right pavement: the right pair goes up the kerb, then the left pair
        double leaving = host.Clock.Time;
        highest = 0;
        Slide(-5.3f);
        Run(0.6);
        Assert.True(ride.OffRoad);
        Assert.Equal(StreetSurface.Pavement, ride.Current!.Value.Surface);
        Assert.Equal(2, sounds.Played.Count(c => c == "kerb"));
        Assert.True(highest > ride.pavementHeight + 0.02f, $"the kerb's jolt lifts the bus above the pavement's height, at most {highest} m");
        Assert.Equal(ride.pavementHeight, bus.Transform.Position.Y, 2);
        Assert.Empty(ride.Moments);

        double back = host.Clock.Time;
        Slide(-1.75f);
        double home = host.Clock.Time;
        Run(0.5);
        Assert.False(ride.OffRoad);
        Assert.Equal(0f, bus.Transform.Position.Y, 2);
        Assert.Equal(4, sounds.Played.Count(c => c == "kerb"));
        var moment = Assert.Single(ride.Moments);
        Assert.Equal(StreetSurface.Pavement, moment.Surface);
        // from the first wheel off the road (the bus 0.65 m to the right) to the last back on it
        Assert.InRange(moment.From, leaving + 0.6 / 5, leaving + 0.7 / 5 + Frame);
        Assert.InRange(moment.To, back, home);
        Assert.InRange(moment.Where.X, -2.45f, -2.35f);

        // a bus put down elsewhere (a new start, a recovery) has driven over no kerb
        Put(-5.3f);
        Run(0.3);
        Assert.Equal(4, sounds.Played.Count(c => c == "kerb"));
    }
}
