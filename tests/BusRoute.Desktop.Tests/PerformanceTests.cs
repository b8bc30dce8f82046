using BusRoute.Desktop.Rendering;

namespace BusRoute.Desktop.Tests;

public class PerformanceTests
{
    [Fact]
    public void On_linux_glibc_takes_both_heap_thresholds()
    {
        if (!OperatingSystem.IsLinux()) return;
        Assert.True(NativeHeap.Tune());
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
