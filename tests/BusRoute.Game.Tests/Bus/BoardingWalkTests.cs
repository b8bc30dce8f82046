/*
 * Plays a whole shipped level on the autopilot and checks that passengers visibly walk while the
 * stop timings stay as they were. Before each step the loop looks at every figure and notes in its
 * Seen record when and where it appeared and vanished; all judgements on the figures wait until
 * the result panel shows. Boarding figures carry a BoardingWalk, whose Leg says how far the walk
 * has got, while the alighting ones are the four ExitP objects under the bus.
 */
using System.Numerics;
using BusRoute.Engine;
using BusRoute.Engine.Content;
using BusRoute.Engine.Platform;
using BusRoute.Engine.Scenes;
using BusRoute.Engine.Storage;
using BusRoute.Engine.Vehicles;
using BusRoute.Game.Bus;
using BusRoute.Game.Menus;

namespace BusRoute.Game.Tests.Bus;

/// <summary>The passengers of the shipped levels are seen getting on and off while the stops keep their timings.</summary>
[Collection("Level registers")]
public class BoardingWalkTests
{
    private static readonly Lazy<ContentProject> s_content = new(ShippedContent.Open);

    /// <summary>
    /// NaN and -1 mean not yet happened. Times are written once, so a figure shown again later
    /// keeps its first showing and hiding.
    /// </summary>
    private sealed class Seen
    {
        public double ShownAt = double.NaN;
        public Vector3 ShownWhere;
        public double HiddenAt = double.NaN;
        public int LegWhenHidden = -1;
        public float DoorDistanceWhenGone = float.NaN;
        public Vector3 HiddenWhere;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void Boarding_figures_walk_to_the_door_and_in_before_the_fade_and_alighting_figures_step_out_and_walk_away(int level)
    {
        var content = s_content.Value;
        var host = new EngineHost(new EngineOptions { BuildList = content.BuildList, Scenes = content.Factory, Settings = new MemorySettingsStore(), Log = new MemoryLog() });
        Levelselection.levelnum = level;
        Assert.True(host.Scenes.LoadNow("Game"), host.Scenes.LastLoadError);
        host.Step();
        var scene = host.Scenes.Active!;
        var bus = scene.Find("/Bus")!;
        var door = scene.Find("/Bus/Door")!.Transform;
        bus.Require<VehicleController>().Autopilot = true;
        // The register counts from 0 and the scene's level objects from 1, so register 3 selects
        // /Levels/Level4/. The closing slash keeps Level1 from also matching Level10.
        var boarding = scene.FindAll<BoardingWalk>().Where(b => b.Owner.Path.StartsWith($"/Levels/Level{level + 1}/")).ToList();
        var alighting = Enumerable.Range(0, 4).Select(i => scene.Find($"/Bus/ExitP{i}")!).ToList();
        Assert.NotEmpty(boarding);
        var seen = new Dictionary<SceneObject, Seen>();
        var result = scene.Find("/Panels/Result")!;
        // The limit is 36,000 frames, ten minutes at 60 frames a second, so a bus that gets stuck
        // fails the test instead of hanging it.
        for (int frame = 0; frame < 60 * 600 && !result.ActiveSelf; frame++)
        {
            foreach (var o in boarding.Select(b => b.Owner).Concat(alighting))
            {
                var s = seen.TryGetValue(o, out var x) ? x : seen[o] = new Seen();
                if (o.ActiveSelf && double.IsNaN(s.ShownAt)) { s.ShownAt = host.Clock.Time; s.ShownWhere = o.Transform.Position; }
                if (o.ActiveSelf)
                {
                    // Overwritten on every active frame, so once the figure is hidden this holds
                    // the last place it was seen.
                    s.HiddenWhere = o.Transform.Position;
                    // Taken on the first frame of leg 4 only. Height is dropped, so a door pivot
                    // above the ground does not add to the distance.
                    if (o.GetComponent<BoardingWalk>() is { Leg: 4 } && float.IsNaN(s.DoorDistanceWhenGone))
                        s.DoorDistanceWhenGone = Vector3.Distance(o.Transform.Position with { Y = 0 }, door.Position with { Y = 0 });
                }
                if (!o.ActiveSelf && !double.IsNaN(s.ShownAt) && double.IsNaN(s.HiddenAt))
                {
                    s.HiddenAt = host.Clock.Time;
                    s.LegWhenHidden = o.GetComponent<BoardingWalk>()?.Leg ?? -1;
                }
            }
            host.Step();
        }
        Assert.True(result.ActiveSelf, $"level {level + 1} not finished");

        foreach (var walk in boarding)
        {
            var s = seen[walk.Owner];
            // A hiding is noted only after a showing, so this one check covers both.
            Assert.False(double.IsNaN(s.HiddenAt), $"{walk.Owner.Path} was never shown and hidden");
            // the stop's own timing: shown for four seconds, then the fade hides it
            Assert.InRange(s.HiddenAt - s.ShownAt, 4 - 1e-3, 4 + 2.0 / 60);
            Assert.True(s.LegWhenHidden == 4, $"{walk.Owner.Path} was still on leg {s.LegWhenHidden} at the fade");
            Assert.True(s.DoorDistanceWhenGone < 1.2f, $"{walk.Owner.Path} went in {s.DoorDistanceWhenGone:0.0} m from the door");
            Assert.True(Vector3.Distance(s.ShownWhere, s.HiddenWhere) > 1.5f, $"{walk.Owner.Path} hardly moved");
        }
        for (int i = 0; i < 4; i++)
        {
            var o = alighting[i];
            var s = seen[o];
            // the route end's own timing: shown one a second from 1 s, hidden one each 0.7 s from 5.7 s
            double shown = 4.7 - 0.3 * i;
            // Figure 3 appears at 4 s and goes at 7.8 s, which is 3.8 s or 4.7 - 0.9; the upper
            // bound allows two frames.
            Assert.InRange(s.HiddenAt - s.ShownAt, shown - 1e-3, shown + 2.0 / 60);
            // The door's position is read after the run, so both distances rely on the bus
            // standing still from the first figure's appearance onwards.
            float from = Vector3.Distance(s.ShownWhere with { Y = 0 }, door.Position with { Y = 0 });
            float to = Vector3.Distance(s.HiddenWhere with { Y = 0 }, door.Position with { Y = 0 });
            Assert.True(from < 1f, $"{o.Path} appeared {from:0.0} m from the door, not in it");
            Assert.True(to > 3f, $"{o.Path} only got {to:0.0} m from the door");
        }
    }
}
