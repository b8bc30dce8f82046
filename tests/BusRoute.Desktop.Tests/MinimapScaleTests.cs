using BusRoute.Desktop.Rendering;

namespace BusRoute.Desktop.Tests;

public class MinimapScaleTests
{
    [Theory]
    // pixels to the metre (or yard), map width in pixels, length shown
    [InlineData(0.875f, 210, 50)]        // the HUD's map at 1280 x 720: 120 m from the bus to the edge
    [InlineData(0.875f * 0.9144f, 210, 50)] // the same map in yards
    [InlineData(0.875f * 2.5f, 525, 50)] // a window 2.5 times as large shows the same distance
    [InlineData(3.5f, 210, 20)]          // zoomed in
    [InlineData(0.05f, 210, 1000)]       // far out: the longest there is
    [InlineData(40f, 210, 5)]            // closer than the shortest fits: the shortest
    public void The_minimap_scale_bar_is_the_longest_round_distance_within_a_third_of_the_map(float perUnit, float width, int shown)
        => Assert.Equal(shown, MinimapRenderer.Lengths[MinimapRenderer.ScaleStep(perUnit, width)]);
}
