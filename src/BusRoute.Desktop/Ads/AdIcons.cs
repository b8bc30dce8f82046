/*
 * Paints small vector pictures with immediate Raylib calls, so it must run inside a drawing frame
 * and later shapes cover earlier ones. Draw picks a painter by name and hands it the centre and
 * half the requested size. Each painter expresses its offsets, radii and line widths as fractions
 * of that half size, which keeps proportions the same at any scale. Nothing is kept between calls
 * except the fixed colours.
 */
using System.Numerics;
using Raylib_cs;

namespace BusRoute.Desktop.Ads;

/// <summary>The small pictures of the house ads, drawn from shapes: bus, clock, stop, route, star.</summary>
internal static class AdIcons
{
    private static readonly Color s_dark = new(28, 32, 44, 255);
    private static readonly Color s_white = new(250, 247, 240, 255);
    private static readonly Color s_window = new(40, 52, 70, 255);

    /// <summary>Draws an icon of about <paramref name="size"/> pixels centred on <paramref name="c"/>.</summary>
    public static void Draw(string icon, Vector2 c, float size, Color accent)
    {
        // Half the size is the unit of every painter. Y grows downwards, so a negative Y offset
        // lies above the centre.
        float h = size / 2;
        switch (icon)
        {
            // The bus keeps its own yellow, so it is the one icon that takes no accent.
            case "bus": Bus(c, h); break;
            case "clock": Clock(c, h, accent); break;
            case "stop": Stop(c, h, accent); break;
            case "route": Route(c, h, accent); break;
            // A name that matches no case, including one in different letter case, still gives a
            // picture: the star.
            default: Star(c, h, accent); break;
        }
    }

    private static void Bus(Vector2 c, float h)
    {
        var body = new Rectangle(c.X - h, c.Y - h * 0.6f, h * 2, h * 1.05f);
        Raylib.DrawRectangleRounded(body, 0.3f, 6, new Color(255, 196, 0, 255));
        Raylib.DrawRectangleRounded(new Rectangle(body.X, body.Y, body.Width, h * 0.18f), 0.8f, 6, s_white);
        // Four windows 0.38h wide at steps of 0.46h: the last ends at 0.12 + 3 * 0.46 + 0.38 =
        // 1.88h of the 2h body, leaving the same 0.12h margin as on the left.
        for (int i = 0; i < 4; i++)
            Raylib.DrawRectangleRounded(new Rectangle(body.X + h * 0.12f + i * h * 0.46f, body.Y + h * 0.26f, h * 0.38f, h * 0.34f), 0.3f, 4, s_window);
        Raylib.DrawCircleV(new Vector2(c.X - h * 0.55f, c.Y + h * 0.48f), h * 0.22f, s_dark);
        Raylib.DrawCircleV(new Vector2(c.X + h * 0.55f, c.Y + h * 0.48f), h * 0.22f, s_dark);
    }

    private static void Clock(Vector2 c, float h, Color accent)
    {
        Raylib.DrawCircleV(c, h * 0.9f, accent);
        // The smaller white disc leaves a ring of accent 0.18h wide as the rim.
        Raylib.DrawCircleV(c, h * 0.72f, s_white);
        Raylib.DrawLineEx(c, c + new Vector2(0, -h * 0.55f), h * 0.12f, s_dark);
        Raylib.DrawLineEx(c, c + new Vector2(h * 0.4f, h * 0.1f), h * 0.12f, s_dark);
        Raylib.DrawCircleV(c, h * 0.1f, s_dark);
    }

    private static void Stop(Vector2 c, float h, Color accent)
    {
        // The post goes first so that the sign's disc, which reaches down to 0.05h below the
        // centre, hides its top end.
        Raylib.DrawRectangleRec(new Rectangle(c.X - h * 0.07f, c.Y - h * 0.3f, h * 0.14f, h * 1.2f), s_white);
        Raylib.DrawCircleV(new Vector2(c.X, c.Y - h * 0.45f), h * 0.5f, accent);
        Raylib.DrawCircleV(new Vector2(c.X, c.Y - h * 0.45f), h * 0.3f, s_white);
    }

    private static void Route(Vector2 c, float h, Color accent)
    {
        var a = c + new Vector2(-h * 0.85f, h * 0.6f);
        var b = c + new Vector2(-h * 0.1f, -h * 0.2f);
        var d = c + new Vector2(h * 0.3f, h * 0.4f);
        var e = c + new Vector2(h * 0.85f, -h * 0.6f);
        Raylib.DrawLineEx(a, b, h * 0.18f, accent);
        Raylib.DrawLineEx(b, d, h * 0.18f, accent);
        Raylib.DrawLineEx(d, e, h * 0.18f, accent);
        // The dots come after all three lines to cover their square ends and the gaps at the
        // bends.
        Raylib.DrawCircleV(a, h * 0.2f, s_white);
        Raylib.DrawCircleV(b, h * 0.16f, s_white);
        Raylib.DrawCircleV(d, h * 0.16f, s_white);
        Raylib.DrawCircleV(e, h * 0.24f, s_white);
    }

    private static void Star(Vector2 c, float h, Color accent)
    {
        Span<Vector2> p = stackalloc Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Starts straight up and turns 36 degrees a step, with even points on the outer radius
            // and odd ones on the inner. Point 0 is (0, -0.95h) and point 1 about (0.25h, -0.34h),
            // so the order runs clockwise on screen.
            float a = -MathF.PI / 2 + i * MathF.PI / 5;
            float r = i % 2 == 0 ? h * 0.95f : h * 0.42f;
            p[i] = c + new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
        // counter-clockwise triangles from the centre, as Raylib fills them
        for (int i = 0; i < 10; i++) Raylib.DrawTriangle(c, p[(i + 1) % 10], p[i], accent);
    }
}
