/*
 * Checks how the town's figures get their looks and how a waiting passenger watches the bus. The
 * first test works on FigureLook.Of alone, a seed and a key giving a look; the other two build a
 * ShippedLevel and read the result from its scene objects. The turn of a head is measured by
 * reducing rotations to headings with Angle. The shared xUnit collection keeps these tests from
 * running in parallel with others in it.
 */
using System.Numerics;
using BusRoute.Engine.Visuals;
using BusRoute.Game.People;
using BusRoute.Game.Tests.Bus;

namespace BusRoute.Game.Tests.People;

/// <summary>The people of the town: dressed from the seed, of several builds, and looking about.</summary>
[Collection("Level registers")]
public class FigureTests
{
    [Fact]
    public void A_town_seed_dresses_its_people_in_varied_clothes_and_builds_and_the_same_seed_dresses_them_alike()
    {
        var looks = Enumerable.Range(0, 400).Select(k => FigureLook.Of(7, (uint)k)).ToList();
        Assert.Equal(looks, Enumerable.Range(0, 400).Select(k => FigureLook.Of(7, (uint)k)));
        Assert.NotEqual(looks, Enumerable.Range(0, 400).Select(k => FigureLook.Of(8, (uint)k)));
        Assert.True(looks.Select(l => l.Top).Distinct().Count() >= 10);
        Assert.True(looks.Select(l => l.Skin).Distinct().Count() >= 5);
        Assert.True(looks.Select(l => l.Hair).Distinct().Count() >= 6);
        // Of 400 looks each shape must take 10% to 75%, so the height checks below cannot pass on
        // an empty selection.
        foreach (var shape in Enum.GetValues<FigureShape>())
            Assert.InRange(looks.Count(l => l.Shape == shape), 40, 300);
        Assert.All(looks.Where(l => l.Shape == FigureShape.Child), l => Assert.InRange(l.Height, 0.6f, 0.75f));
        Assert.All(looks.Where(l => l.Shape != FigureShape.Child), l => Assert.InRange(l.Height, 0.93f, 1.07f));
    }

    [Fact]
    public void The_figures_of_a_level_are_dressed_when_shown_with_a_bag_only_in_a_carrying_hand_and_without_a_trace_line()
    {
        var level = new ShippedLevel(0);
        var figures = level.Scene.FindAll<Dress>().ToList();
        Assert.True(figures.Count > 10);
        var shown = figures.Where(d => d.Owner.ActiveInHierarchy).ToList();
        Assert.True(shown.Select(d => d.Look.Top).Distinct().Count() > 3, "the figures on show wear the same clothes");
        foreach (var d in shown)
        {
            // The bag is found by position, as the third MeshRenderer on the right arm, and a size
            // of zero means no bag. Reordering that arm's renderers breaks this.
            var bag = d.Owner.FindChild("ArmR")!.Components.OfType<MeshRenderer>().ElementAt(2);
            Assert.Equal(d.Look.Shape == FigureShape.WithBag, bag.Size != Vector3.Zero);
            Assert.Equal(d.Look.Height, d.Transform.LocalScale.Y, 3);
            Assert.Equal(d.Look.Top, d.Owner.FindChild("Body")!.GetComponent<MeshRenderer>()!.Color);
        }
        // a boarding figure is dressed as the stop shows it, and nothing but the showing is traced
        var boarding = figures.First(d => !d.Owner.ActiveInHierarchy && d.Owner.Path.Contains("/Boarding/"));
        // Recording is set just before the figure is shown, so the exact match with one "active"
        // event fails if dressing writes a line too.
        level.Host.Trace.Recording = true;
        boarding.Owner.SetActive(true);
        Assert.Equal(FigureLook.Of(1, FigureKey.Of(boarding.Owner)), boarding.Look);
        Assert.Equal(["active"], level.Host.Trace.Parsed().Select(e => e.GetProperty("ev").GetString()));
    }

    [Fact]
    public void A_passenger_at_the_kerb_turns_its_head_to_the_bus_beside_it_and_no_further_than_a_neck_turns()
    {
        var level = new ShippedLevel(0);
        var figure = level.Find("/Levels/Level1/Route/Stops/Stop1/Waiting/W0");
        var head = figure.FindChild("Head")!.Transform;
        var bus = level.Bus.Transform;
        // standing beside the bus, facing the way it faces: the bus is square to the figure's left
        figure.Transform.Position = bus.Position + Vector3.Transform(new Vector3(-4, 0, 0), bus.Rotation) with { Y = 0.15f };
        figure.Transform.Rotation = bus.Rotation;
        level.Seconds(2);
        float turn = Angle(head.Rotation) - Angle(figure.Transform.Rotation);
        // Wraps the difference to within half a turn: headings of -120 and 170 degrees differ by
        // -290, which becomes 70.
        turn = MathF.IEEERemainder(turn, MathF.Tau) * 180 / MathF.PI;
        // The bus lies at 90 degrees, so a head without a limit would fail here.
        Assert.InRange(turn, 60, 71);
    }

    /// <summary>
    /// Heading in radians about the vertical: 0 along +Z, a quarter turn along +X.
    /// </summary>
    private static float Angle(Quaternion q)
    {
        var f = Vector3.Transform(Vector3.UnitZ, q);
        return MathF.Atan2(f.X, f.Z);
    }
}
