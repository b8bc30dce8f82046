using System.Numerics;
using BusRoute.Engine.Ui;
using Raylib_cs;

namespace BusRoute.Desktop.Rendering;

/// <summary>Draws a <see cref="MapView"/> in its element's rectangle: the ground drawn once into a texture
/// (again only when it changes), then every frame that texture moved and turned under the rectangle,
/// the line still ahead, the marks, the goal and the vehicle at the centre; over it a north mark in the
/// top right corner (turning with the map) and a scale bar in the bottom left.</summary>
internal sealed unsafe class MinimapRenderer(FontBank fonts)
{
    private const int MaxSide = 2048;
    private const float MaxPixelsPerMetre = 2f, Margin = 30f;
    private static readonly Color RoadColour = new(84, 92, 108, 255), ClosedColour = new(214, 72, 60, 255), PavementColour = new(52, 58, 72, 255);
    private static readonly Color LineColour = new(64, 170, 255, 255), StopColour = new(255, 200, 58, 255), PassedColour = new(140, 146, 158, 255);
    private static readonly Color Dark = new(16, 21, 31, 255), White = new(255, 255, 255, 255);
    private RenderTexture2D _ground;
    private bool _baked;
    private MapView? _for;
    private int _version = -1;
    private Vector2 _max;
    private float _ppm;
    // this frame's centre on the screen, the vehicle's pixel in the ground texture, the scale and the turn
    private Vector2 _centre, _bus;
    private float _f, _cos, _sin;

    public void Draw(MapView map, Rectangle rect, float s, float textScale)
    {
        if (map.Ground.Count == 0 || rect.Width < 8 || rect.Height < 8) return;
        if (!_baked || _for != map || _version != map.GroundVersion) Bake(map);
        var centre = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
        float perMetre = MathF.Min(rect.Width, rect.Height) / 2 / MathF.Max(10f, map.Reach);
        float f = perMetre / _ppm;
        float turn = map.NorthUp ? 0 : map.Heading;
        var bus = Pixel(map.Centre);
        Raylib.BeginScissorMode((int)rect.X, (int)rect.Y, (int)rect.Width, (int)rect.Height);
        var tex = _ground.Texture;
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height),
            new Rectangle(centre.X, centre.Y, tex.Width * f, tex.Height * f), bus * f, turn * 180f / MathF.PI, White);
        (_centre, _bus, _f, _cos, _sin) = (centre, bus, f, MathF.Cos(turn), MathF.Sin(turn));
        DrawLineAhead(map, 3.5f * s);
        for (int i = 0; i < map.Marks.Count; i++)
        {
            var p = Screen(map.Marks[i]);
            Raylib.DrawCircleV(p, 6.5f * s, Dark);
            Raylib.DrawCircleV(p, 4.5f * s, i < map.MarksPassed ? PassedColour : StopColour);
        }
        if (map.Goal is { } goal)
        {
            var p = Screen(goal);
            Raylib.DrawCircleV(p, 7f * s, Dark);
            Raylib.DrawCircleV(p, 5f * s, White);
            Raylib.DrawCircleV(p, 2.5f * s, Dark);
        }
        DrawVehicle(Screen(map.Centre), Screen(map.Centre + new Vector2(MathF.Sin(map.Heading), MathF.Cos(map.Heading))), s);
        DrawNorth(map, rect, s, textScale);
        DrawScale(map, rect, s, perMetre, textScale);
        Raylib.EndScissorMode();
    }

    /// <summary>A disc in the top right corner with an N, and a pointer on its rim toward north (+Z).</summary>
    private void DrawNorth(MapView map, Rectangle rect, float s, float textScale)
    {
        float r = 11f * s * textScale;
        var at = new Vector2(rect.X + rect.Width - r - 9 * s, rect.Y + r + 9 * s);
        var north = Screen(map.Centre + new Vector2(0, 1)) - Screen(map.Centre);
        north = north.LengthSquared() < 1e-9f ? new Vector2(0, -1) : Vector2.Normalize(north);
        var side = new Vector2(-north.Y, north.X);
        Raylib.DrawCircleV(at, r, new Color(16, 21, 31, 220));
        Triangle(at + north * (r + 5 * s), at + north * (r - 3 * s) + side * 5 * s, at + north * (r - 3 * s) - side * 5 * s, NorthColour);
        float size = 14f * s * textScale;
        var font = fonts.Get(size, true);
        fixed (byte* n = s_north)
        {
            var w = Raylib.MeasureTextEx(font, (sbyte*)n, size, TextLayouts.Spacing(size));
            Raylib.DrawTextEx(font, (sbyte*)n, at - w / 2, size, TextLayouts.Spacing(size), White);
        }
    }

    /// <summary>A bar in the bottom left as long as a round distance on the map (see <see cref="ScaleStep"/>),
    /// in metres or yards, its length written above it.</summary>
    private void DrawScale(MapView map, Rectangle rect, float s, float perMetre, float textScale)
    {
        float perUnit = perMetre * (map.Yards ? MetresPerYard : 1f);
        int pick = ScaleStep(perUnit, rect.Width);
        float bar = s_lengths[pick] * perUnit;
        var text = (map.Yards ? s_yardTexts : s_metreTexts)[pick];
        float size = 13f * s * textScale, x = rect.X + 12 * s, y = rect.Y + rect.Height - 12 * s;
        var font = fonts.Get(size, true);
        fixed (byte* t = text)
        {
            var w = Raylib.MeasureTextEx(font, (sbyte*)t, size, TextLayouts.Spacing(size));
            var back = new Rectangle(x - 6 * s, y - w.Y - 9 * s, MathF.Max(bar, w.X) + 12 * s, w.Y + 15 * s);
            Raylib.DrawRectangleRounded(back, 0.4f, 8, new Color(16, 21, 31, 190));
            Raylib.DrawTextEx(font, (sbyte*)t, new Vector2(x, y - w.Y - 5 * s), size, TextLayouts.Spacing(size), White);
        }
        float th = MathF.Max(1.5f, 2f * s);
        Raylib.DrawRectangleRec(new Rectangle(x, y - th, bar, th), White);
        Raylib.DrawRectangleRec(new Rectangle(x, y - 5 * s, th, 5 * s), White);
        Raylib.DrawRectangleRec(new Rectangle(x + bar - th, y - 5 * s, th, 5 * s), White);
    }

    /// <summary>Which of <see cref="Lengths"/> the scale bar shows on a map of that width, at that many
    /// pixels to the metre or yard: the longest within a third of the width (the shortest on a tiny map).</summary>
    internal static int ScaleStep(float pixelsPerUnit, float width)
    {
        int pick = 0;
        for (int i = 0; i < s_lengths.Length; i++)
            if (s_lengths[i] * pixelsPerUnit <= width * 0.34f) pick = i;
        return pick;
    }

    /// <summary>The lengths a scale bar shows, in metres or yards.</summary>
    internal static ReadOnlySpan<int> Lengths => s_lengths;

    private const float MetresPerYard = 0.9144f;
    private static readonly Color NorthColour = new(255, 107, 90, 255);
    private static readonly int[] s_lengths = [5, 10, 20, 25, 50, 100, 200, 250, 500, 1000];
    private static readonly byte[][] s_metreTexts = Texts(" m");
    private static readonly byte[][] s_yardTexts = Texts(" yd");
    private static readonly byte[] s_north = "N\0"u8.ToArray();

    private static byte[][] Texts(string unit)
    {
        var texts = new byte[s_lengths.Length][];
        for (int i = 0; i < texts.Length; i++)
            texts[i] = System.Text.Encoding.UTF8.GetBytes(s_lengths[i].ToString(System.Globalization.CultureInfo.InvariantCulture) + unit + "\0");
        return texts;
    }

    /// <summary>A world point (x, z) on the screen, with this frame's place, scale and turn of the map.</summary>
    private Vector2 Screen(Vector2 world)
    {
        var d = (Pixel(world) - _bus) * _f;
        return _centre + new Vector2(d.X * _cos - d.Y * _sin, d.X * _sin + d.Y * _cos);
    }

    private void DrawLineAhead(MapView map, float width)
    {
        var line = map.Line;
        float walked = 0;
        for (int i = 1; i < line.Count; i++)
        {
            float len = Vector2.Distance(line[i - 1], line[i]);
            if (walked + len > map.LineFrom)
            {
                float u = len <= 0 ? 0 : Math.Clamp((map.LineFrom - walked) / len, 0, 1);
                var from = Vector2.Lerp(line[i - 1], line[i], u);
                Raylib.DrawLineEx(Screen(from), Screen(line[i]), width, LineColour);
                Raylib.DrawCircleV(Screen(line[i]), width / 2, LineColour);
            }
            walked += len;
        }
    }

    private static void DrawVehicle(Vector2 at, Vector2 ahead, float s)
    {
        var dir = ahead - at;
        dir = dir.LengthSquared() < 1e-6f ? new Vector2(0, -1) : Vector2.Normalize(dir);
        var side = new Vector2(-dir.Y, dir.X);
        var tip = at + dir * 9 * s;
        var left = at - dir * 6 * s + side * 6 * s;
        var right = at - dir * 6 * s - side * 6 * s;
        Raylib.DrawCircleV(at, 10 * s, new Color(16, 21, 31, 160));
        Triangle(tip, left, right, StopColour);
    }

    private static void Triangle(Vector2 a, Vector2 b, Vector2 c, Color colour)
    {
        // raylib draws only one winding: both are given, so either way round shows
        Raylib.DrawTriangle(a, b, c, colour);
        Raylib.DrawTriangle(a, c, b, colour);
    }

    /// <summary>A world point (x, z) in the ground texture's pixels: looking north, +X lies to the left.</summary>
    private Vector2 Pixel(Vector2 world) => new((_max.X - world.X) * _ppm, (_max.Y - world.Y) * _ppm);

    private void Bake(MapView map)
    {
        if (_baked) Raylib.UnloadRenderTexture(_ground);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var piece in map.Ground)
            foreach (var p in new[] { piece.A, piece.B, piece.C, piece.D }) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
        min -= new Vector2(Margin);
        max += new Vector2(Margin);
        var extent = max - min;
        _ppm = MathF.Min(MaxPixelsPerMetre, MaxSide / MathF.Max(extent.X, extent.Y));
        _max = max;
        _ground = FlatTarget.Load(Math.Max(1, (int)MathF.Ceiling(extent.X * _ppm)), Math.Max(1, (int)MathF.Ceiling(extent.Y * _ppm)));
        Raylib.BeginTextureMode(_ground);
        Raylib.ClearBackground(new Color(0, 0, 0, 0));
        foreach (var shade in new[] { MapShade.Pavement, MapShade.Road, MapShade.Closed })
            foreach (var piece in map.Ground)
            {
                if (piece.Shade != shade) continue;
                var colour = shade switch { MapShade.Road => RoadColour, MapShade.Closed => ClosedColour, _ => PavementColour };
                var (a, b, c, d) = (Pixel(piece.A), Pixel(piece.B), Pixel(piece.C), Pixel(piece.D));
                Triangle(a, b, c, colour);
                Triangle(a, c, d, colour);
            }
        Raylib.EndTextureMode();
        _baked = true;
        _for = map;
        _version = map.GroundVersion;
    }
}
