using BusRoute.Desktop.Rendering;
using BusRoute.Engine.Ui;

namespace BusRoute.Desktop.Tests;

public class PerformanceTests
{
    [Fact]
    public void On_linux_glibc_takes_the_heap_thresholds_and_the_limit_on_heaps()
    {
        if (!OperatingSystem.IsLinux()) return;
        Assert.True(NativeHeap.Tune());
    }

    [Fact]
    public void A_texture_shrinks_level_by_level_to_one_pixel_averaging_what_each_pixel_covers()
    {
        static Rgba Grey(byte v) => new(v, v, v, 255);
        var pic = new Picture(4, 1, [Grey(0), Grey(100), Grey(200), Grey(255)]);

        var chain = MipChain.Make(pic, out int levels);

        Assert.Equal(3, levels);
        Assert.Equal(9, MipChain.Levels(256, 64));
        Assert.Equal(new[] { Grey(0), Grey(100), Grey(200), Grey(255), Grey(50), Grey(228), Grey(139) }, chain);
    }

    [Theory]
    [InlineData(700f, 320f)]
    [InlineData(320f, 320f)]
    [InlineData(150f, 150f)]
    public void The_far_plane_stops_where_the_fog_is_total(float cameraFar, float drawn)
    {
        float far = Light.ViewDistance(cameraFar);
        Assert.Equal(drawn, far);
        Assert.Equal(far, Light.Day(far).FogRange.Y);
    }
}
