/*
 * Checks the pictures and sounds the desktop program makes by name, and two conversions of player
 * input. Pictures are judged by their pixels and sounds by their samples, so moving a line in the
 * road picture means moving the sampled points too. The tests share no state.
 */
using BusRoute.Desktop.Audio;
using BusRoute.Desktop.Input;
using BusRoute.Desktop.Rendering;

namespace BusRoute.Desktop.Tests;

public class AssetTests
{
    [Fact]
    public void Every_texture_is_made_whole_and_unknown_names_are_refused()
    {
        foreach (var name in ProceduralTextures.Names)
        {
            var pic = ProceduralTextures.Make(name);
            Assert.NotNull(pic);
            Assert.Equal(pic.Width * pic.Height, pic.Pixels.Length);
            Assert.True(pic.Pixels.Distinct().Count() > 1, $"{name} is a flat colour");
        }
        // An upper-case name is found as well, while an unknown one gives null instead of
        // throwing.
        Assert.NotNull(ProceduralTextures.Make("ROAD"));
        Assert.Null(ProceduralTextures.Make("marble"));
    }

    [Fact]
    public void The_road_has_white_edge_lines_and_a_dashed_centre_line_along_its_length_and_a_one_lane_street_only_the_edges()
    {
        var road = ProceduralTextures.Make("road")!;
        static bool White(BusRoute.Engine.Ui.Rgba c) => c.R > 200 && c.G > 200 && c.B > 200;
        // The first index runs across the road: 12 and 243 are equally far from the edges of a
        // picture 256 wide.
        Assert.True(White(road[12, 200]) && White(road[243, 200]));
        // Same column, two places along the road: 60 falls on a dash and 200 in a gap.
        Assert.True(White(road[128, 60]));
        Assert.False(White(road[128, 200]));
        Assert.False(White(road[64, 60]));
        var lane = ProceduralTextures.Make("lane")!;
        Assert.True(White(lane[12, 200]) && White(lane[243, 200]));
        Assert.False(White(lane[128, 60]), "a one-lane street has no centre line");
    }

    [Fact]
    public void Every_sound_is_audible_and_the_engine_loop_has_no_seam()
    {
        foreach (var name in SoundSynth.Names)
        {
            var s = SoundSynth.Make(name);
            Assert.NotNull(s);
            Assert.True(s.Max(v => Math.Abs((int)v)) > 3000, $"{name} is too quiet");
        }
        var engine = SoundSynth.Make("engine")!;
        // the step from the last sample back to the first is no bigger than a step inside the loop
        int seam = Math.Abs(engine[0] - engine[^1]);
        int largestStep = 0;
        for (int i = 1; i < engine.Length; i++) largestStep = Math.Max(largestStep, Math.Abs(engine[i] - engine[i - 1]));
        Assert.True(seam <= largestStep, $"seam {seam} > step {largestStep}");
        Assert.Null(SoundSynth.Make("siren"));
    }

    /// <summary>
    /// The axis runs from -1 to 1 and maps to (axis + 1) / 2, so 0 gives 0.5. By that sum -0.95
    /// would give 0.025, but 0 is expected: a trigger not quite back at rest must count as
    /// released.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(-0.95f, 0f)]
    [InlineData(0f, 0.5f)]
    [InlineData(1f, 1f)]
    public void A_trigger_at_rest_gives_no_throttle(float axis, float throttle)
        => Assert.Equal(throttle, DesktopInput.Trigger(axis), 3);

    [Fact]
    public void A_click_in_the_window_lands_on_the_canvas_at_the_same_place()
    {
        // The canvas is 720 high, so a window of 1440 scales by 720 / 1440: (1920, 720) becomes
        // (960, 360).
        Assert.Equal(new System.Numerics.Vector2(640, 360), DesktopInput.ToCanvas(new(640, 360), 720));
        Assert.Equal(new System.Numerics.Vector2(960, 360), DesktopInput.ToCanvas(new(1920, 720), 1440));
    }

}
