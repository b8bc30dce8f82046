using BusRoute.Engine.Ui;

namespace BusRoute.Desktop.Rendering;

/// <summary>A picture's smaller copies down to one pixel, made on the CPU, one after another in one array.</summary>
/// <remarks>Asking the driver to make them (glGenerateMipmap) stalls start-up for about a quarter
/// of a second on software GL. Each level halves both sides (never below one pixel), as the driver
/// expects the levels of a full chain, and each pixel is the mean of the two by two pixels under it
/// (a side of one pixel counts twice).</remarks>
internal static class MipChain
{
    /// <summary>The number of levels of a full chain for a picture of this size.</summary>
    public static int Levels(int width, int height)
    {
        int levels = 1;
        while (width > 1 || height > 1)
        {
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
            levels++;
        }
        return levels;
    }

    /// <summary>Every level of the chain, the picture itself first.</summary>
    public static Rgba[] Make(Picture pic, out int levels)
    {
        levels = Levels(pic.Width, pic.Height);
        int total = 0;
        for (int l = 0, w = pic.Width, h = pic.Height; l < levels; l++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2)) total += w * h;
        var all = new Rgba[total];
        Array.Copy(pic.Pixels, all, pic.Pixels.Length);
        int src = 0, sw = pic.Width, sh = pic.Height;
        int dst = sw * sh;
        for (int l = 1; l < levels; l++)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            for (int y = 0; y < dh; y++)
            {
                int y0 = Math.Min(sh - 1, y * 2), y1 = Math.Min(sh - 1, y * 2 + 1);
                for (int x = 0; x < dw; x++)
                {
                    int x0 = Math.Min(sw - 1, x * 2), x1 = Math.Min(sw - 1, x * 2 + 1);
                    all[dst + y * dw + x] = Mean(all[src + y0 * sw + x0], all[src + y0 * sw + x1], all[src + y1 * sw + x0], all[src + y1 * sw + x1]);
                }
            }
            src = dst;
            dst += dw * dh;
            sw = dw;
            sh = dh;
        }
        return all;
    }

    private static Rgba Mean(Rgba a, Rgba b, Rgba c, Rgba d) => new(
        (byte)((a.R + b.R + c.R + d.R + 2) >> 2),
        (byte)((a.G + b.G + c.G + d.G + 2) >> 2),
        (byte)((a.B + b.B + c.B + d.B + 2) >> 2),
        (byte)((a.A + b.A + c.A + d.A + 2) >> 2));
}
