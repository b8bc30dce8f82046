/*
 * Checks native heap tuning, mipmap chains, the view distance and the compact storage of font
 * glyphs against fixed results. The tests share no state, and each prepares its own input. The
 * glyph test works on unmanaged memory: it builds a font by hand, has FontBank shrink and restore
 * its glyphs in place, and must release the images before the array that holds them.
 */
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

    /// <summary>
    /// The chain holds 4 + 2 + 1 pixels, largest level first: the pairs average to 50 and 228 (from
    /// 227.5), and all four to 139. The full-size picture counts as a level, so 256 by 64 gives
    /// eight halvings of the longer side plus one.
    /// </summary>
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

    /// <summary>
    /// A camera that sees beyond 320 is cut to 320, and a nearer one keeps its own distance. The
    /// fog has to end exactly there, or geometry would visibly vanish at the far plane.
    /// </summary>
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

public unsafe class GlyphCoverageTests
{
    /// <summary>
    /// The pixels lie in Raylib's own memory because UnloadImage frees them with Raylib's
    /// allocator. Two bytes make a pixel, so the array length must be even.
    /// </summary>
    private static Raylib_cs.Image GreyAlpha(byte[] pairs)
    {
        var data = (byte*)Raylib_cs.Raylib.MemAlloc((uint)pairs.Length);
        for (int i = 0; i < pairs.Length; i++) data[i] = pairs[i];
        return new Raylib_cs.Image { Data = data, Width = pairs.Length / 2, Height = 1, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedGrayAlpha };
    }

    private static byte[] Bytes(Raylib_cs.Image img, int perPixel)
    {
        var b = new byte[img.Width * img.Height * perPixel];
        for (int i = 0; i < b.Length; i++) b[i] = ((byte*)img.Data)[i];
        return b;
    }

    [Fact]
    public void A_fonts_glyphs_kept_as_coverage_come_back_for_painting_as_they_were_loaded()
    {
        // Grey and alpha alternate. The first glyph's grey is 255 throughout, so it can be dropped
        // and filled in again; the second has a grey of 200, which coverage alone could not bring
        // back.
        byte[] white = [255, 0, 255, 17, 255, 128, 255, 255], tinted = [255, 9, 200, 40];
        var glyphs = (Raylib_cs.GlyphInfo*)Raylib_cs.Raylib.MemAlloc((uint)(2 * sizeof(Raylib_cs.GlyphInfo)));
        glyphs[0] = new Raylib_cs.GlyphInfo { Image = GreyAlpha(white) };
        glyphs[1] = new Raylib_cs.GlyphInfo { Image = GreyAlpha(tinted) };
        // any texture but the built-in font's
        var font = new Raylib_cs.Font { GlyphCount = 2, Glyphs = glyphs, Texture = new Raylib_cs.Texture2D { Id = 4242 } };

        FontBank.KeepCoverageOnly(font);
        Assert.Equal(Raylib_cs.PixelFormat.UncompressedGrayscale, glyphs[0].Image.Format);
        Assert.Equal(new byte[] { 0, 17, 128, 255 }, Bytes(glyphs[0].Image, 1));
        // a glyph whose grey is not all white is left whole
        Assert.Equal(tinted, Bytes(glyphs[1].Image, 2));

        FontBank.MakeWhole(font);
        Assert.Equal(Raylib_cs.PixelFormat.UncompressedGrayAlpha, glyphs[0].Image.Format);
        Assert.Equal(white, Bytes(glyphs[0].Image, 2));
        Assert.Equal(tinted, Bytes(glyphs[1].Image, 2));
        for (int g = 0; g < 2; g++) Raylib_cs.Raylib.UnloadImage(glyphs[g].Image);
        Raylib_cs.Raylib.MemFree(glyphs);
    }
}
