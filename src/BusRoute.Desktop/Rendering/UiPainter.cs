using System.Numerics;
using Raylib_cs;

namespace BusRoute.Desktop.Rendering;

/// <summary>The UI's drawing primitives. While it takes a fingerprint, nothing is drawn: every primitive's
/// inputs go into a hash and the pixels it could touch into a box, so that an element whose fingerprint
/// holds from frame to frame is known to look the same (see <see cref="UiCache"/>).</summary>
internal sealed unsafe class UiPainter
{
    private bool _fingerprinting;
    private ulong _hash;
    private float _x0, _y0, _x1, _y1;
    // while a rotation is pushed: its centre on the screen (primitives are then drawn about the origin)
    private bool _rotated;
    private Vector2 _pivot;

    /// <summary>Pixels the primitives drawn so far covered (their boxes, layer over layer): the UI's share
    /// of the frame's blending, which the benchmark reports.</summary>
    public double Covered { get; set; }

    /// <summary>Whether a fingerprint is being taken (nothing is drawn).</summary>
    public bool Fingerprinting => _fingerprinting;

    /// <summary>Marks a rectangle as drawn in (by a painter of its own, the map).</summary>
    public void Covers(Rectangle r)
    {
        if (_fingerprinting) Box(r, 1);
    }

    /// <summary>Starts an element's fingerprint: until <see cref="EndFingerprint"/> nothing is drawn.</summary>
    public void BeginFingerprint()
    {
        _fingerprinting = true;
        _hash = 0xcbf29ce484222325;
        _x0 = _y0 = float.MaxValue;
        _x1 = _y1 = float.MinValue;
    }

    /// <summary>The element's fingerprint, and the box of pixels it draws in (empty: it draws nothing).</summary>
    public ulong EndFingerprint(out Rectangle box)
    {
        _fingerprinting = false;
        box = _x1 > _x0 ? new Rectangle(_x0, _y0, _x1 - _x0, _y1 - _y0) : default;
        return _hash;
    }

    public void Panel(Rectangle r, float roundness, Color c)
    {
        if (_fingerprinting) { Mix(1, r, c); Mix(roundness); Box(r, 1); return; }
        Covered += r.Width * r.Height;
        if (roundness <= 0.001f) Raylib.DrawRectangleRec(r, c);
        else Raylib.DrawRectangleRounded(r, Math.Clamp(roundness, 0, 1), PanelSegments, c);
    }

    /// <summary>What shows of a panel under an opaque one of the same size, shape and left edge whose top
    /// is at <paramref name="coverTop"/>, higher up (see <see cref="DrawPanelBelow"/>).</summary>
    public void PanelBelow(Rectangle r, float roundness, float coverTop, Color c)
    {
        if (_fingerprinting) { Mix(2, r, c); Mix(roundness); Mix(coverTop); Box(r, 1); return; }
        Covered += r.Width * MathF.Max(0, r.Y - coverTop);
        DrawPanelBelow(r, roundness, coverTop, c);
    }

    public void RoundedLines(Rectangle r, float roundness, int segments, float thick, Color c)
    {
        if (_fingerprinting) { Mix(3, r, c); Mix(roundness); Mix((ulong)segments); Mix(thick); Box(r, thick + 2); return; }
        Covered += 2 * (r.Width + r.Height) * thick;
        Raylib.DrawRectangleRoundedLinesEx(r, roundness, segments, thick, c);
    }

    public void Circle(Vector2 centre, float radius, Color c)
    {
        if (_fingerprinting) { Mix(4, new Rectangle(centre.X, centre.Y, radius, 0), c); Box(new Rectangle(centre.X - radius, centre.Y - radius, 2 * radius, 2 * radius), 1); return; }
        Covered += MathF.PI * radius * radius;
        Raylib.DrawCircleV(centre, radius, c);
    }

    public void Icon(string name, Vector2 centre, float size, Color c)
    {
        if (_fingerprinting)
        {
            Mix(5, new Rectangle(centre.X, centre.Y, size, 0), c);
            Mix(name);
            // an icon keeps within about half its size of its centre, its strokes a little beyond
            float reach = size * 0.75f;
            Box(new Rectangle(centre.X - reach, centre.Y - reach, 2 * reach, 2 * reach), 3);
            return;
        }
        Covered += size * size * 0.5f;
        IconPainter.Draw(name, centre, size, c);
    }

    public void Texture(Texture2D texture, Rectangle source, Rectangle dest, Color c)
    {
        if (_fingerprinting) { Mix(6, dest, c); Mix(texture.Id); Mix(source.X); Mix(source.Y); Mix(source.Width); Mix(source.Height); Box(dest, 1); return; }
        Covered += dest.Width * dest.Height;
        Raylib.DrawTexturePro(texture, source, dest, Vector2.Zero, 0, c);
    }

    /// <summary>A line of null-terminated UTF-8 at a place; <paramref name="width"/> is its measured width.</summary>
    public void Text(Font font, byte* text, Vector2 at, float size, float spacing, Color c, float width)
    {
        if (_fingerprinting)
        {
            Mix(7, new Rectangle(at.X, at.Y, size, spacing), c);
            Mix(font.Texture.Id);
            Mix((ulong)font.BaseSize);
            for (byte* p = text; *p != 0; p++) Mix(*p);
            // glyphs, their baked shadows and their overhangs reach a little past the measured line
            float pad = size * 0.3f + 2;
            Box(new Rectangle(at.X, at.Y, width, size * 1.15f), pad);
            return;
        }
        Covered += width * size * 1.15f;
        Raylib.DrawTextEx(font, (sbyte*)text, at, size, spacing, c);
    }

    /// <summary>Turns what follows about a centre on the screen, clockwise by degrees; primitives are then placed about the origin.</summary>
    public void PushRotation(Vector2 centre, float degrees)
    {
        if (_fingerprinting) { Mix(8, new Rectangle(centre.X, centre.Y, degrees, 0), default); _rotated = true; _pivot = centre; return; }
        Rlgl.PushMatrix();
        Rlgl.Translatef(centre.X, centre.Y, 0);
        Rlgl.Rotatef(degrees, 0, 0, 1);
    }

    public void PopRotation()
    {
        if (_fingerprinting) { Mix(9); _rotated = false; return; }
        Rlgl.PopMatrix();
    }

    private void Mix(ulong v) => _hash = (BitOperations.RotateLeft(_hash ^ v, 23) + 0x9E3779B97F4A7C15) * 0xBF58476D1CE4E5B9;

    private void Mix(float v) => Mix(BitConverter.SingleToUInt32Bits(v));

    private void Mix(string s)
    {
        for (int i = 0; i < s.Length; i++) Mix(s[i]);
        Mix((ulong)s.Length);
    }

    private void Mix(ulong kind, Rectangle r, Color c)
    {
        Mix(kind);
        Mix(r.X); Mix(r.Y); Mix(r.Width); Mix(r.Height);
        Mix((ulong)c.R | (ulong)c.G << 8 | (ulong)c.B << 16 | (ulong)c.A << 24);
    }

    private void Box(Rectangle r, float pad)
    {
        float x0 = r.X - pad, y0 = r.Y - pad, x1 = r.X + r.Width + pad, y1 = r.Y + r.Height + pad;
        if (_rotated)
        {
            // turned about the pivot: anywhere within the circle through the box's farthest corner
            float reach = MathF.Sqrt(MathF.Max(x0 * x0, x1 * x1) + MathF.Max(y0 * y0, y1 * y1));
            (x0, y0, x1, y1) = (_pivot.X - reach, _pivot.Y - reach, _pivot.X + reach, _pivot.Y + reach);
        }
        _x0 = MathF.Min(_x0, x0);
        _y0 = MathF.Min(_y0, y0);
        _x1 = MathF.Max(_x1, x1);
        _y1 = MathF.Max(_y1, y1);
    }

    /// <summary>Segments of a panel's rounded corner.</summary>
    private const int PanelSegments = 12;

    /// <summary>What shows of a panel under an opaque one of the same size, shape and left edge whose top
    /// is at <paramref name="coverTop"/>, higher up: the rows from where the upper panel's bottom corners
    /// begin. Those rows are drawn with the very vertices <see cref="Raylib.DrawRectangleRounded"/> uses,
    /// so the picture is the same as drawing the whole panel under the other.</summary>
    private static void DrawPanelBelow(Rectangle r, float roundness, float coverTop, Color c)
    {
        float lower = r.Y - coverTop;
        if (lower <= 0) return;
        roundness = Math.Clamp(roundness, 0, 1);
        float radius = r.Width > r.Height ? r.Height * roundness / 2 : r.Width * roundness / 2;
        if (roundness <= 0.001f || radius <= 0 || r.Width < 1 || r.Height < 1 || lower > r.Height - 2 * radius)
        {
            if (roundness <= 0.001f) Raylib.DrawRectangleRec(r, c);
            else Raylib.DrawRectangleRounded(r, roundness, PanelSegments, c);
            return;
        }
        float cut = coverTop + r.Height - radius;
        float bottom = r.Y + r.Height - radius;
        var shapes = Raylib.GetShapesTexture();
        var sr = Raylib.GetShapesTextureRectangle();
        float u0 = sr.X / shapes.Width, v0 = sr.Y / shapes.Height, u1 = (sr.X + sr.Width) / shapes.Width, v1 = (sr.Y + sr.Height) / shapes.Height;
        Rlgl.SetTexture(shapes.Id);
        Rlgl.Begin(DrawMode.Quads);
        void V(float x, float y, float u, float v)
        {
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rlgl.TexCoord2f(u, v);
            Rlgl.Vertex2f(x, y);
        }
        // the full-width rows between the upper panel's corners and this one's
        V(r.X, cut, u0, v0); V(r.X, bottom, u0, v1); V(r.X + r.Width, bottom, u1, v1); V(r.X + r.Width, cut, u1, v0);
        // the lower right and lower left corners, two segments a quad, as raylib draws them
        const int segments = PanelSegments;
        const float step = 90f / segments;
        const float deg = MathF.PI / 180f;
        var right = new Vector2(r.X + r.Width - radius, r.Y + r.Height - radius);
        var left = new Vector2(r.X + radius, r.Y + r.Height - radius);
        for (int k = 0; k < 2; k++)
        {
            var centre = k == 0 ? right : left;
            float angle = k == 0 ? 0f : 90f;
            for (int i = 0; i < segments / 2; i++)
            {
                V(centre.X, centre.Y, u0, v0);
                V(centre.X + MathF.Cos(deg * (angle + step * 2)) * radius, centre.Y + MathF.Sin(deg * (angle + step * 2)) * radius, u1, v0);
                V(centre.X + MathF.Cos(deg * (angle + step)) * radius, centre.Y + MathF.Sin(deg * (angle + step)) * radius, u1, v1);
                V(centre.X + MathF.Cos(deg * angle) * radius, centre.Y + MathF.Sin(deg * angle) * radius, u0, v1);
                angle += step * 2;
            }
        }
        // the bottom strip between the corners
        V(left.X, left.Y, u0, v0); V(r.X + radius, r.Y + r.Height, u0, v1); V(r.X + r.Width - radius, r.Y + r.Height, u1, v1); V(right.X, right.Y, u1, v0);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }
}
