using System.Numerics;
using System.Runtime.InteropServices;
using BusRoute.Engine.Ui;
using Raylib_cs;

namespace BusRoute.Desktop.Platform;

/// <summary>The game's icon: the front of a yellow city bus on a blue tile, drawn from shapes at any
/// size. The window shows it, and the Linux package carries it as a PNG made at packaging time.</summary>
public static class GameIcon
{
    private static readonly Rgba SkyTop = new(0x5a, 0xa0, 0xe6), SkyBottom = new(0x2f, 0x6f, 0xb5);
    private static readonly Rgba Road = new(0x4a, 0x4d, 0x52), Body = new(0xf2, 0xc2, 0x00), Roof = new(0xf4, 0xf1, 0xe8);
    private static readonly Rgba Glass = new(0x26, 0x32, 0x3f), Board = new(0x1c, 0x20, 0x30), Amber = new(0xff, 0xb0, 0x00);
    private static readonly Rgba Lamp = new(0xff, 0xf6, 0xd8), Bumper = new(0x34, 0x37, 0x3d), Tyre = new(0x1b, 0x1c, 0x1f);

    /// <summary>The icon's pixels, row by row from the top, <paramref name="size"/> pixels square.</summary>
    public static Rgba[] Paint(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 8);
        var pixels = new Rgba[size * size];
        float px = 1f / size;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                pixels[y * size + x] = Shade(new Vector2((x + 0.5f) * px, (y + 0.5f) * px), px);
        return pixels;
    }

    /// <summary>Writes the icon as a PNG file; false with the reason when it could not be written.</summary>
    public static unsafe bool WritePng(string path, int size, out string? problem)
    {
        var pixels = Paint(size);
        fixed (Rgba* data = pixels)
        {
            var image = AsImage(data, size);
            int length = 0;
            byte* png;
            fixed (byte* type = ".png\0"u8) png = Raylib.ExportImageToMemory(image, (sbyte*)type, &length);
            if (png is null || length <= 0)
            {
                problem = "the picture could not be encoded";
                return false;
            }
            try
            {
                return WholeFile.TryWrite(path, new ReadOnlySpan<byte>(png, length), out problem);
            }
            finally
            {
                Raylib.MemFree(png);
            }
        }
    }

    /// <summary>Gives the open window the icon.</summary>
    public static unsafe void SetOnWindow(int size = 64)
    {
        var pixels = Paint(size);
        fixed (Rgba* data = pixels) Raylib.SetWindowIcon(AsImage(data, size));
    }

    private static unsafe Raylib_cs.Image AsImage(Rgba* data, int size) => new()
    {
        Data = data,
        Width = size,
        Height = size,
        Mipmaps = 1,
        Format = PixelFormat.UncompressedR8G8B8A8,
    };

    // The picture in unit coordinates (0..1, y down); each shape is a distance, blended by its coverage
    // of the pixel, so the edges stay smooth at every size.
    private static Rgba Shade(Vector2 p, float px)
    {
        float tile = RoundedBox(p, new Vector2(0.5f, 0.5f), new Vector2(0.46f, 0.46f), 0.2f);
        if (tile > px) return Rgba.Clear;
        var c = Mix(SkyTop, SkyBottom, p.Y);
        c = Over(c, Road, Cover(Box(p, new Vector2(0.5f, 0.9f), new Vector2(0.5f, 0.12f)), px));
        // the bus's front: body, roof, destination board, windscreen, lamps, bumper and wheels
        c = Over(c, Tyre, Cover(RoundedBox(p, new Vector2(0.3f, 0.84f), new Vector2(0.06f, 0.06f), 0.02f), px));
        c = Over(c, Tyre, Cover(RoundedBox(p, new Vector2(0.7f, 0.84f), new Vector2(0.06f, 0.06f), 0.02f), px));
        c = Over(c, Body, Cover(RoundedBox(p, new Vector2(0.5f, 0.5f), new Vector2(0.31f, 0.33f), 0.08f), px));
        c = Over(c, Roof, Cover(RoundedBox(p, new Vector2(0.5f, 0.2f), new Vector2(0.29f, 0.035f), 0.03f), px));
        c = Over(c, Board, Cover(RoundedBox(p, new Vector2(0.5f, 0.285f), new Vector2(0.22f, 0.04f), 0.015f), px));
        c = Over(c, Amber, Cover(RoundedBox(p, new Vector2(0.5f, 0.285f), new Vector2(0.15f, 0.012f), 0.01f), px));
        c = Over(c, Glass, Cover(RoundedBox(p, new Vector2(0.5f, 0.46f), new Vector2(0.25f, 0.11f), 0.03f), px));
        c = Over(c, Lamp, Cover(Circle(p, new Vector2(0.3f, 0.68f), 0.045f), px));
        c = Over(c, Lamp, Cover(Circle(p, new Vector2(0.7f, 0.68f), 0.045f), px));
        c = Over(c, Bumper, Cover(RoundedBox(p, new Vector2(0.5f, 0.78f), new Vector2(0.32f, 0.035f), 0.02f), px));
        float alpha = Cover(tile, px);
        return new Rgba(c.R, c.G, c.B, (byte)MathF.Round(alpha * 255));
    }

    private static float Cover(float distance, float px) => Math.Clamp(0.5f - distance / px, 0f, 1f);

    private static float Circle(Vector2 p, Vector2 centre, float radius) => Vector2.Distance(p, centre) - radius;

    private static float Box(Vector2 p, Vector2 centre, Vector2 half) => RoundedBox(p, centre, half, 0);

    private static float RoundedBox(Vector2 p, Vector2 centre, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p - centre) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
    }

    private static Rgba Mix(Rgba a, Rgba b, float t) => new(Lerp(a.R, b.R, t), Lerp(a.G, b.G, t), Lerp(a.B, b.B, t));

    private static Rgba Over(Rgba under, Rgba top, float cover) => cover <= 0 ? under : Mix(under, top, cover);

    private static byte Lerp(byte a, byte b, float t) => (byte)MathF.Round(a + (b - a) * t);
}
