using BusRoute.Engine.Ui;

namespace BusRoute.Desktop.Rendering;

/// <summary>A picture made in code: its size and its pixels, row by row from the top.</summary>
public sealed record Picture(int Width, int Height, Rgba[] Pixels)
{
    public Rgba this[int x, int y] => Pixels[y * Width + x];
}

/// <summary>The textures of the town, drawn in code at start-up.</summary>
/// <remarks>
/// One repeat of each, in world units at texture scale 1 (set a renderer's texture scale to
/// 1/size for other sizes):
/// <c>road</c> the whole width of a two-lane road by 8 m of its length, markings along the shape's Z;
/// <c>lane</c> the same for a one-lane street: the edge lines only, no centre line;
/// <c>facade</c> and <c>brick</c> one window bay of one floor; <c>shop</c> a ground-floor shop front;
/// <c>grass</c> 4 m; <c>pavement</c> two by two slabs; <c>roof</c> a flat roof; <c>shelter</c> a bus-stop
/// shelter's side; <c>arrow</c> a guide arrow pointing along the shape's +Z; <c>stripes</c> a barrier;
/// <c>finish</c> a chequered line; <c>crossing</c> a zebra crossing across the road; <c>busstop</c> a
/// bus-stop sign (a bus on a light board, tinted by the renderer's colour); <c>dashes</c> a give-way line
/// across a road; <c>light</c> a lamp of a
/// vehicle, which always shines in its colour (a light that is off is drawn dark); <c>lamp</c> a street lamp
/// or a ceiling light, which shines while the lamps are on. The window textures (facade, brick, shop) keep
/// their glass in the alpha channel: the renderer reads it as the windows that light up after dark.
/// </remarks>
public static class ProceduralTextures
{
    /// <summary>The names of every texture, in the order they are made.</summary>
    public static readonly string[] Names = ["road", "lane", "facade", "brick", "shop", "grass", "pavement", "roof", "shelter", "arrow", "stripes", "finish", "crossing", "busstop", "dashes", Light, Lamp];

    /// <summary>The vehicle lamps' texture: plain, always shining.</summary>
    public const string Light = "light";

    /// <summary>The street lamps' texture: plain, shining after dark.</summary>
    public const string Lamp = "lamp";

    /// <summary>Draws a texture by name (any case), or returns null for a name the game does not know.</summary>
    public static Picture? Make(string name) => name.ToLowerInvariant() switch
    {
        "road" => Road(true),
        "lane" => Road(false),
        "facade" => Facade(new Rgba(236, 222, 196), new Rgba(120, 150, 180)),
        "brick" => Brick(),
        "shop" => Shop(),
        "grass" => Grass(),
        "pavement" => Pavement(),
        "roof" => Roof(),
        "shelter" => Shelter(),
        "arrow" => Arrow(),
        "stripes" => Stripes(),
        "finish" => Finish(),
        "crossing" => Crossing(),
        "busstop" => BusStop(),
        "dashes" => Dashes(),
        Light => Plain(new Rgba(255, 255, 255)),
        Lamp => Plain(new Rgba(255, 250, 236)),
        _ => null,
    };

    /// <summary>A soft dark patch for the ground under a moving thing: round, or a rounded box.</summary>
    public static Picture Shadow(bool round)
    {
        const int n = 64;
        var px = new Rgba[n * n];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float u = MathF.Abs((x + 0.5f) / n * 2 - 1), v = MathF.Abs((y + 0.5f) / n * 2 - 1);
                float d = round ? MathF.Sqrt(u * u + v * v) : MathF.Pow(MathF.Pow(u, 6) + MathF.Pow(v, 6), 1 / 6f);
                float a = 1 - Math.Clamp((d - 0.45f) / 0.55f, 0, 1);
                px[y * n + x] = new Rgba(0, 0, 0, (byte)(a * a * 170));
            }
        return new Picture(n, n, px);
    }

    private static Picture Road(bool centreLine)
    {
        var p = new Canvas(256, 256);
        p.Noise(new Rgba(84, 88, 94), 10, 3);
        p.Rect(10, 0, 6, 256, new Rgba(235, 235, 228));
        p.Rect(240, 0, 6, 256, new Rgba(235, 235, 228));
        if (centreLine) p.Rect(125, 0, 6, 120, new Rgba(240, 240, 232));
        return p.Done();
    }

    private static Picture Facade(Rgba wall, Rgba glass)
    {
        var p = new Canvas(128, 128);
        p.Noise(wall, 8, 11);
        p.Rect(0, 0, 128, 6, Shade(wall, 0.86f));
        Window(p, 30, 26, 68, 78, glass);
        return p.Done();
    }

    /// <summary>A lamp's glass: its colour, a little brighter at the top, as light gathers under a lens.</summary>
    private static Picture Plain(Rgba c)
    {
        var p = new Canvas(8, 8);
        p.Gradient(0, 0, 8, 8, c, Shade(c, 0.9f));
        return p.Done();
    }

    private static void Window(Canvas p, int x, int y, int w, int h, Rgba glass)
    {
        p.Rect(x - 5, y - 5, w + 10, h + 10, new Rgba(250, 248, 240));
        p.Gradient(x, y, w, h, Shade(glass, 1.15f), Shade(glass, 0.7f));
        p.Alpha(x, y, w, h, 0);
        p.Rect(x + w / 2 - 2, y, 4, h, new Rgba(250, 248, 240));
        p.Rect(x, y + h / 3, w, 4, new Rgba(250, 248, 240));
        p.Rect(x - 8, y + h + 5, w + 16, 6, new Rgba(200, 196, 186));
    }

    private static Picture Brick()
    {
        var p = new Canvas(128, 128);
        var brick = new Rgba(176, 86, 64);
        p.Noise(new Rgba(214, 200, 184), 4, 5);
        for (int row = 0; row < 16; row++)
            for (int col = -1; col < 5; col++)
            {
                int x = col * 32 + (row % 2) * 16, y = row * 8;
                p.Rect(x + 1, y + 1, 30, 6, Shade(brick, 0.9f + 0.2f * Hash(col, row, 7)));
            }
        Window(p, 30, 26, 68, 78, new Rgba(110, 140, 170));
        return p.Done();
    }

    private static Picture Shop()
    {
        var p = new Canvas(128, 128);
        p.Noise(new Rgba(226, 214, 190), 6, 13);
        p.Rect(0, 14, 128, 22, new Rgba(40, 110, 140));
        for (int x = 0; x < 128; x += 16) p.Rect(x, 14, 8, 22, new Rgba(236, 236, 228));
        p.Gradient(10, 46, 108, 82, new Rgba(150, 190, 210), new Rgba(70, 96, 120));
        p.Alpha(10, 46, 108, 82, 0);
        p.Rect(60, 46, 6, 82, new Rgba(60, 60, 64));
        return p.Done();
    }

    private static Picture Grass()
    {
        var p = new Canvas(128, 128);
        p.Noise(new Rgba(104, 160, 74), 22, 17);
        for (int i = 0; i < 180; i++)
        {
            int x = (int)(Hash(i, 1, 23) * 128), y = (int)(Hash(i, 2, 23) * 128);
            p.Rect(x, y, 1, 3, new Rgba(126, 184, 88));
        }
        return p.Done();
    }

    private static Picture Pavement()
    {
        var p = new Canvas(128, 128);
        p.Noise(new Rgba(196, 192, 184), 8, 29);
        var joint = new Rgba(160, 156, 150);
        p.Rect(0, 0, 128, 2, joint); p.Rect(0, 63, 128, 2, joint);
        p.Rect(0, 0, 2, 128, joint); p.Rect(63, 0, 2, 128, joint);
        return p.Done();
    }

    private static Picture Roof()
    {
        var p = new Canvas(64, 64);
        p.Noise(new Rgba(128, 122, 118), 14, 31);
        return p.Done();
    }

    private static Picture Shelter()
    {
        var p = new Canvas(128, 128);
        p.Gradient(0, 0, 128, 128, new Rgba(190, 224, 236), new Rgba(130, 170, 190));
        var frame = new Rgba(60, 66, 76);
        p.Rect(0, 0, 128, 8, frame); p.Rect(0, 120, 128, 8, frame);
        p.Rect(0, 0, 8, 128, frame); p.Rect(120, 0, 8, 128, frame);
        p.Rect(40, 24, 48, 64, new Rgba(250, 190, 40));
        p.Rect(48, 40, 32, 20, new Rgba(255, 255, 255));
        p.Rect(52, 64, 8, 8, new Rgba(40, 40, 40)); p.Rect(68, 64, 8, 8, new Rgba(40, 40, 40));
        return p.Done();
    }

    private static Picture Arrow()
    {
        var p = new Canvas(128, 128);
        p.Fill(new Rgba(252, 176, 32));
        var white = new Rgba(255, 255, 255);
        // a chevron whose point is at the bottom of the picture, which lies toward the shape's +Z
        for (int y = 0; y < 128; y++)
            for (int x = 0; x < 128; x++)
            {
                float d = MathF.Abs(x - 64f);
                float ridge = 96 - d;
                if (y > ridge - 30 && y < ridge && d < 48) p.Set(x, y, white);
            }
        return p.Done();
    }

    private static Picture Stripes()
    {
        var p = new Canvas(128, 32);
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 128; x++)
                p.Set(x, y, ((x + y) / 16) % 2 == 0 ? new Rgba(220, 40, 40) : new Rgba(245, 245, 245));
        return p.Done();
    }

    private static Picture Finish()
    {
        var p = new Canvas(64, 64);
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
                p.Set(x, y, ((x / 16) + (y / 16)) % 2 == 0 ? new Rgba(30, 30, 30) : new Rgba(245, 245, 245));
        return p.Done();
    }

    private static Picture Crossing()
    {
        var p = new Canvas(256, 64);
        p.Noise(new Rgba(84, 88, 94), 10, 37);
        for (int x = 12; x < 244; x += 32) p.Rect(x, 4, 18, 56, new Rgba(240, 240, 232));
        return p.Done();
    }

    /// <summary>A give-way line: white dashes across the road on asphalt.</summary>
    private static Picture Dashes()
    {
        var p = new Canvas(256, 16);
        p.Noise(new Rgba(84, 88, 94), 10, 41);
        for (int x = 6; x < 256; x += 32) p.Rect(x, 2, 18, 12, new Rgba(240, 240, 232));
        return p.Done();
    }

    private static Picture BusStop()
    {
        var p = new Canvas(128, 32);
        p.Fill(new Rgba(250, 250, 246));
        var ink = new Rgba(40, 70, 150);
        p.Rect(2, 2, 124, 2, ink); p.Rect(2, 28, 124, 2, ink); p.Rect(2, 2, 2, 28, ink); p.Rect(124, 2, 2, 28, ink);
        p.Rect(40, 8, 48, 14, ink);
        p.Rect(44, 10, 10, 6, new Rgba(250, 250, 246)); p.Rect(58, 10, 10, 6, new Rgba(250, 250, 246)); p.Rect(72, 10, 12, 6, new Rgba(250, 250, 246));
        p.Rect(46, 22, 6, 4, ink); p.Rect(76, 22, 6, 4, ink);
        return p.Done();
    }

    private static Rgba Shade(Rgba c, float f)
        => new((byte)Math.Clamp(c.R * f, 0, 255), (byte)Math.Clamp(c.G * f, 0, 255), (byte)Math.Clamp(c.B * f, 0, 255), c.A);

    /// <summary>A repeatable pseudo-random number in [0, 1) for a cell.</summary>
    internal static float Hash(int x, int y, int seed)
    {
        uint h = (uint)(x * 374761393 + y * 668265263 + seed * 144269504);
        h = (h ^ (h >> 13)) * 1274126177u;
        return ((h ^ (h >> 16)) & 0xffffff) / 16777216f;
    }

    private sealed class Canvas(int width, int height)
    {
        private readonly Rgba[] _px = new Rgba[width * height];

        public void Set(int x, int y, Rgba c)
        {
            if (x >= 0 && y >= 0 && x < width && y < height) _px[y * width + x] = c;
        }

        public void Fill(Rgba c) => Array.Fill(_px, c);

        public void Rect(int x, int y, int w, int h, Rgba c)
        {
            for (int j = y; j < y + h; j++)
                for (int i = x; i < x + w; i++) Set(i, j, c);
        }

        /// <summary>Sets the alpha of a rectangle, keeping its colours.</summary>
        public void Alpha(int x, int y, int w, int h, byte a)
        {
            for (int j = Math.Max(0, y); j < Math.Min(height, y + h); j++)
                for (int i = Math.Max(0, x); i < Math.Min(width, x + w); i++)
                {
                    var c = _px[j * width + i];
                    _px[j * width + i] = new Rgba(c.R, c.G, c.B, a);
                }
        }

        public void Gradient(int x, int y, int w, int h, Rgba top, Rgba bottom)
        {
            for (int j = 0; j < h; j++)
            {
                float t = h <= 1 ? 0 : j / (float)(h - 1);
                var c = new Rgba((byte)(top.R + (bottom.R - top.R) * t), (byte)(top.G + (bottom.G - top.G) * t), (byte)(top.B + (bottom.B - top.B) * t));
                for (int i = 0; i < w; i++) Set(x + i, y + j, c);
            }
        }

        /// <summary>A base colour with soft blotches of brightness, wrapping at the edges so the texture tiles.</summary>
        public void Noise(Rgba c, int amount, int seed)
        {
            for (int y = 0; y < height; y++)
                for (int x = 0; x < width; x++)
                {
                    float n = Hash(x, y, seed) * 0.5f + Blotch(x, y, 8, seed) * 0.5f;
                    int d = (int)((n - 0.5f) * 2 * amount);
                    _px[y * width + x] = new Rgba((byte)Math.Clamp(c.R + d, 0, 255), (byte)Math.Clamp(c.G + d, 0, 255), (byte)Math.Clamp(c.B + d, 0, 255));
                }
        }

        private float Blotch(int x, int y, int cell, int seed)
        {
            int cw = Math.Max(1, width / cell), ch = Math.Max(1, height / cell);
            float fx = x / (float)cell, fy = y / (float)cell;
            int x0 = (int)fx, y0 = (int)fy;
            float tx = fx - x0, ty = fy - y0;
            float a = Hash(x0 % cw, y0 % ch, seed + 1), b = Hash((x0 + 1) % cw, y0 % ch, seed + 1);
            float c = Hash(x0 % cw, (y0 + 1) % ch, seed + 1), d = Hash((x0 + 1) % cw, (y0 + 1) % ch, seed + 1);
            return (a + (b - a) * tx) * (1 - ty) + (c + (d - c) * tx) * ty;
        }

        public Picture Done() => new(width, height, _px);
    }
}
