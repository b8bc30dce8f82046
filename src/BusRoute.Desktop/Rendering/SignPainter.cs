using BusRoute.Engine.Ui;
using Raylib_cs;

namespace BusRoute.Desktop.Rendering;

/// <summary>Paints a bus's destination display: amber dots on black spelling the route's number and
/// where the bus is going, as the texture named <c>sign:TEXT</c>.</summary>
/// <remarks>The text is set in the game's font, then read back on a grid of dots, so it looks like the
/// dot-matrix display of a city bus whatever its length: a long name is squeezed into the same dots.</remarks>
internal static unsafe class SignPainter
{
    /// <summary>The start of a destination display's texture name; the text follows it.</summary>
    public const string Prefix = "sign:";

    /// <summary>Dots across and down the display, and the pixels a dot takes in the texture.</summary>
    private const int DotsAcross = 96, DotsDown = 12, DotSize = 4;

    private static readonly Rgba On = new(255, 176, 40), Off = new(40, 28, 14), Back = new(12, 10, 9);

    /// <summary>The picture of a display showing <paramref name="text"/> (upper case).</summary>
    public static Picture Paint(Font font, string text)
    {
        text = text.ToUpperInvariant();
        float size = 40;
        var img = Raylib.ImageTextEx(font, text, size, TextLayouts.Spacing(size), Color.White);
        int w = DotsAcross * DotSize, h = DotsDown * DotSize;
        var px = new Rgba[w * h];
        Array.Fill(px, Back);
        var src = (Color*)img.Data;
        // the text fills the display's height, and its width when it would be wider, with a dot of margin
        float scale = MathF.Max(img.Height / (float)(DotsDown - 2), img.Width / (float)(DotsAcross - 2));
        float textDots = img.Width / scale;
        float left = (DotsAcross - textDots) / 2;
        for (int dy = 0; dy < DotsDown; dy++)
            for (int dx = 0; dx < DotsAcross; dx++)
            {
                float sx = (dx + 0.5f - left) * scale, sy = (dy - 1 + 0.5f) * scale;
                bool lit = sx >= 0 && sy >= 0 && sx < img.Width && sy < img.Height && src[(int)sy * img.Width + (int)sx].A > 110;
                var c = lit ? On : Off;
                for (int y = 1; y < DotSize; y++)
                    for (int x = 1; x < DotSize; x++) px[(dy * DotSize + y) * w + dx * DotSize + x] = c;
            }
        Raylib.UnloadImage(img);
        return new Picture(w, h, px);
    }
}
