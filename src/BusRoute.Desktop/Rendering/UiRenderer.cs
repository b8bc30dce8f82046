using System.Numerics;
using BusRoute.Engine;
using BusRoute.Engine.Scenes;
using BusRoute.Engine.Ui;
using Raylib_cs;
using UiImage = BusRoute.Engine.Ui.Image;

namespace BusRoute.Desktop.Rendering;

/// <summary>Draws the UI model over the world: images, text and buttons, scaled from the 720-unit-high canvas.</summary>
internal sealed unsafe class UiRenderer(FontBank fonts, TextureBank textures)
{
    /// <summary>The one accent colour of the UI (focus rings, highlights).</summary>
    public static readonly Color Accent = new(255, 196, 0, 255);

    private readonly TextLayouts _layouts = new();
    private readonly byte[][] _fpsText = new byte[1000][];
    private readonly Dictionary<SceneObject, float> _labelShift = new();
    private readonly NoticeRenderer _notices = new(fonts);
    private float _textScale = 1f;

    /// <summary>How much larger text is drawn when the player asks for larger text.</summary>
    public const float LargerText = 1.2f;
    private readonly MinimapRenderer _minimap = new();

    /// <summary>The elements of the last collect, in drawing order (the engine's order, in which clicks land).</summary>
    public UiHitTest Hits { get; } = new();

    /// <summary>Draws nothing while set (the benchmark weighs the UI by a run without it); clicks still find their buttons.</summary>
    internal static bool Hidden { get; set; }

    /// <summary>The canvas of a window: 720 units high, as wide as the window's aspect makes it, never narrower than a 4:3 window's.</summary>
    public static Vector2 Canvas(int width, int height, float uiScale = 1f) => UiCanvas.Size(width, height, uiScale);

    /// <summary>Draws every active UI element in order, with the hover and pressed looks the engine's pointer gives.</summary>
    public void Draw(EngineHost host, int width, int height)
    {
        var hovered = host.Ui.Hovered;
        var pressed = host.Ui.Pressed;
        // the canvas the window lays the engine's frame out on, the player's UI scale in it
        var canvas = Canvas(width, height, host.Options.UiScale);
        float s = Math.Max(1, height) / canvas.Y;
        Hits.Collect(host.Scenes.Active, host.Scenes.Persistent);
        if (Hidden) return;
        _textScale = host.Options.LargerText ? LargerText : 1f;
        _labelShift.Clear();
        var elements = Hits.Elements;
        for (int i = 0; i < elements.Count; i++)
        {
            var rt = elements[i].Rect;
            var o = rt.Owner;
            var r = rt.Resolve(canvas);
            var rect = new Rectangle(r.X * s, r.Y * s, r.W * s, r.H * s);
            var image = o.GetComponent<UiImage>();
            if (o.GetComponent<Button>() is { } button) DrawButton(button, image, rect, s, button == hovered, button == pressed);
            else if (image is not null) DrawImage(image, rect);
            if (o.GetComponent<MapView>() is { } map) _minimap.Draw(map, rect, s);
            if (o.GetComponent<TextLabel>() is { } label) DrawLabel(label, rect, s);
        }
    }

    /// <summary>Draws the engine's notices to the player at the top, over the UI and the ads.</summary>
    public void DrawNotices(EngineHost host, int width, int height)
        => _notices.Draw(host.Notices.Visible, host.Clock.UnscaledTime, width, height / 720f);

    private void DrawImage(UiImage image, Rectangle rect)
    {
        var col = ToColor(image.Color);
        if (col.A == 0) return;
        var centre = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
        bool rotated = MathF.Abs(image.Rotation) > 0.01f;
        if (rotated)
        {
            Rlgl.PushMatrix();
            Rlgl.Translatef(centre.X, centre.Y, 0);
            Rlgl.Rotatef(image.Rotation, 0, 0, 1);
            rect = new Rectangle(-rect.Width / 2, -rect.Height / 2, rect.Width, rect.Height);
            centre = Vector2.Zero;
        }
        if (IconPainter.Has(image.Texture))
        {
            IconPainter.Draw(image.Texture!, centre, MathF.Min(rect.Width, rect.Height), col);
        }
        else if (image.Texture is { Length: > 0 } name && textures.Get(StaticBaker.TextureKey(name)) is var tex && tex.Id != textures.White.Id)
        {
            Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), rect, Vector2.Zero, 0, col);
        }
        else Panel(rect, image.Roundness, col);
        if (rotated) Rlgl.PopMatrix();
    }

    private void DrawButton(Button button, UiImage? image, Rectangle rect, float s, bool hover, bool pressed)
    {
        bool locked = !button.Interactable;
        var face = ToColor(button.Color);
        if (locked) face = new Color(112, 118, 128, (int)face.A);
        else if (pressed) face = Scale(face, 0.82f);
        else if (hover) face = Mix(face, Color.White, 0.18f);
        float round = image?.Roundness is > 0 and var rr ? rr : 0.35f;
        float lift = pressed && !locked ? 2 * s : 0;
        var body = new Rectangle(rect.X, rect.Y + lift, rect.Width, rect.Height);
        if (face.A > 0)
        {
            var shadow = new Rectangle(rect.X, rect.Y + 4 * s, rect.Width, rect.Height);
            var edge = new Rectangle(body.X, body.Y + (pressed ? 0 : 3 * s), body.Width, body.Height);
            if (face.A == 255)
            {
                // an opaque face hides all of the edge and the shadow but their bottoms: only those are drawn
                PanelBelow(shadow, round, edge.Y, new Color(0, 0, 0, (int)(70 * face.A / 255)));
                PanelBelow(edge, round, body.Y, Scale(face, 0.7f));
            }
            else
            {
                Panel(shadow, round, new Color(0, 0, 0, (int)(70 * face.A / 255)));
                Panel(edge, round, Scale(face, 0.7f));
            }
            Panel(body, round, face);
        }
        // a locked button takes the focus too (to be read): its ring is pale
        if (button.Focused)
            Raylib.DrawRectangleRoundedLinesEx(new Rectangle(rect.X - 4 * s, rect.Y - 4 * s, rect.Width + 8 * s, rect.Height + 8 * s), round, 12, 3 * s, locked ? new Color(226, 230, 236, 255) : Accent);
        var iconName = button.Icon ?? image?.Texture;
        var ink = Contrast(face);
        if (locked) ink = new Color(220, 222, 226, 200);
        if (iconName is not null && IconPainter.Has(iconName))
        {
            float size = MathF.Min(rect.Width, rect.Height) * 0.62f;
            var centre = new Vector2(body.X + body.Width / 2, body.Y + body.Height / 2);
            if (Label(button.Owner) is { } label)
            {
                // icon and label side by side, centred together; no icon where they would not fit
                float textSize = MathF.Max(6f, label.FontSize * s);
                var layout = _layouts.Get(label.Text, fonts.Get(textSize, label.Bold), textSize, MathF.Max(rect.Width, textSize), label.Bold);
                float textWidth = 0;
                for (int i = 0; i < layout.Widths.Length; i++) textWidth = MathF.Max(textWidth, layout.Widths[i]);
                float gap = size * 0.3f, group = size + gap + textWidth;
                if (group > body.Width * 0.92f) size = 0;
                else
                {
                    centre.X = body.X + (body.Width - group) / 2 + size / 2;
                    _labelShift[label.Owner] = (size + gap) / 2;
                }
            }
            if (size > 0) IconPainter.Draw(iconName, centre, size, ink);
        }
        if (locked && !ShowsOwnLock(button.Owner, 2))
        {
            // a padlock badge tucked inside the top right corner, clear of the button's label
            float b = MathF.Min(rect.Width, rect.Height) * 0.28f;
            var c = new Vector2(rect.X + rect.Width - b * 0.7f, rect.Y + b * 0.7f);
            Raylib.DrawCircleV(c, b * 0.55f, new Color(40, 42, 50, 235));
            IconPainter.Draw("lock", c, b * 0.8f, new Color(240, 240, 240, 255));
        }
    }

    private void DrawLabel(TextLabel label, Rectangle rect, float s)
    {
        if (label.Text.Length == 0 || label.Color.A == 0) return;
        float size = MathF.Max(6f, label.FontSize * s * _textScale);
        var font = fonts.Get(size, label.Bold);
        var layout = _layouts.Get(label.Text, font, size, MathF.Max(rect.Width, size), label.Bold);
        float lineHeight = size * 1.15f;
        float y = rect.Y + (rect.Height - lineHeight * layout.Lines.Length) / 2 + (lineHeight - size) / 2;
        var col = ToColor(label.Color);
        if (_labelShift.TryGetValue(label.Owner, out float shift)) rect.X += shift;
        bool shadow = col.R + col.G + col.B > 500;
        // light text with its shadow in the font's atlas: one draw for both
        var shadowed = shadow ? fonts.GetShadowed(size, label.Bold) : null;
        if (shadowed is { } withShadow) { font = withShadow; shadow = false; }
        for (int i = 0; i < layout.Lines.Length; i++)
        {
            float w = layout.Widths[i];
            float x = label.Align switch
            {
                TextAlign.Left => rect.X,
                TextAlign.Right => rect.X + rect.Width - w,
                _ => rect.X + (rect.Width - w) / 2,
            };
            fixed (byte* text = layout.Lines[i])
            {
                if (shadow) Raylib.DrawTextEx(font, (sbyte*)text, new Vector2(x, y + MathF.Max(1, size / 18)), size, TextLayouts.Spacing(size), new Color(0, 0, 0, (int)(col.A * FontBank.ShadowAlpha)));
                Raylib.DrawTextEx(font, (sbyte*)text, new Vector2(x, y), size, TextLayouts.Spacing(size), col);
            }
            y += lineHeight;
        }
    }

    /// <summary>Draws the subtitles of the sounds playing now, centred near the foot of the screen.</summary>
    public void DrawSubtitles(EngineHost host, int width, int height)
    {
        var lines = host.Subtitles;
        int count = lines.Count;
        if (count == 0) return;
        float s = UiCanvas.Scale(width, height, host.Options.UiScale);
        float size = 26 * s * (host.Options.LargerText ? LargerText : 1f);
        var font = fonts.Get(size, true);
        float y = height - 150 * s - count * size * 1.5f;
        for (int i = 0; i < count; i++)
        {
            string text = lines[i];
            var layout = _layouts.Get(text, font, size, width * 0.8f, true);
            float w = layout.Widths.Length > 0 ? layout.Widths[0] : 0;
            float x = (width - w) / 2;
            Panel(new Rectangle(x - 14 * s, y - 6 * s, w + 28 * s, size + 12 * s), 0.4f, new Color(10, 12, 18, 200));
            fixed (byte* t = layout.Lines[0])
                Raylib.DrawTextEx(font, (sbyte*)t, new Vector2(x, y), size, TextLayouts.Spacing(size), Color.White);
            y += size * 1.5f;
        }
    }

    /// <summary>Draws the frame rate in a small panel at the top left.</summary>
    public void DrawFps(int fps, float s)
    {
        fps = Math.Clamp(fps, 0, 999);
        var text = _fpsText[fps] ??= System.Text.Encoding.UTF8.GetBytes($"{fps} FPS\0");
        float size = 18 * s;
        var font = fonts.Get(size, true);
        Panel(new Rectangle(8 * s, 8 * s, 92 * s, 30 * s), 0.4f, new Color(16, 20, 28, 190));
        fixed (byte* t = text)
            Raylib.DrawTextEx(font, (sbyte*)t, new Vector2(18 * s, 14 * s), size, TextLayouts.Spacing(size), fps >= 50 ? new Color(140, 230, 120, 255) : Accent);
    }

    /// <summary>True when the scene draws a padlock of its own on the button (a child or grandchild image).</summary>
    private static bool ShowsOwnLock(SceneObject o, int depth)
    {
        var ch = o.Transform.Children;
        for (int i = 0; i < ch.Count; i++)
        {
            var c = ch[i].Owner;
            if (!c.ActiveInHierarchy) continue;
            if (c.GetComponent<UiImage>() is { } img && IconPainter.IsLock(img.Texture)) return true;
            if (depth > 1 && ShowsOwnLock(c, depth - 1)) return true;
        }
        return false;
    }

    /// <summary>The button's own label: on the button or on a direct child.</summary>
    private static TextLabel? Label(SceneObject o)
    {
        if (o.GetComponent<TextLabel>() is { Text.Length: > 0 } own) return own;
        var ch = o.Transform.Children;
        for (int i = 0; i < ch.Count; i++)
            if (ch[i].Owner.ActiveInHierarchy && ch[i].Owner.GetComponent<TextLabel>() is { Text.Length: > 0 } l) return l;
        return null;
    }

    /// <summary>What shows of a panel under an opaque one of the same size, shape and left edge whose top
    /// is at <paramref name="coverTop"/>, higher up: the rows from where the upper panel's bottom corners
    /// begin. Those rows are drawn with the very vertices <see cref="Raylib.DrawRectangleRounded"/> uses,
    /// so the picture is the same as drawing the whole panel under the other.</summary>
    private static void PanelBelow(Rectangle r, float roundness, float coverTop, Color c)
    {
        float lower = r.Y - coverTop;
        if (lower <= 0) return;
        roundness = Math.Clamp(roundness, 0, 1);
        float radius = r.Width > r.Height ? r.Height * roundness / 2 : r.Width * roundness / 2;
        if (roundness <= 0.001f || radius <= 0 || r.Width < 1 || r.Height < 1 || lower > r.Height - 2 * radius)
        {
            Panel(r, roundness, c);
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

    /// <summary>Segments of a panel's rounded corner.</summary>
    private const int PanelSegments = 12;

    private static void Panel(Rectangle r, float roundness, Color c)
    {
        if (roundness <= 0.001f) Raylib.DrawRectangleRec(r, c);
        else Raylib.DrawRectangleRounded(r, Math.Clamp(roundness, 0, 1), PanelSegments, c);
    }

    private static Color ToColor(Rgba c) => new(c.R, c.G, c.B, c.A);

    private static Color Scale(Color c, float f) => new((int)(c.R * f), (int)(c.G * f), (int)(c.B * f), (int)c.A);

    private static Color Mix(Color a, Color b, float t)
        => new((int)(a.R + (b.R - a.R) * t), (int)(a.G + (b.G - a.G) * t), (int)(a.B + (b.B - a.B) * t), (int)a.A);

    /// <summary>Dark ink on light faces, white on dark ones.</summary>
    private static Color Contrast(Color face)
        => face.R * 0.3f + face.G * 0.59f + face.B * 0.11f > 150 ? new Color(34, 36, 44, 255) : Color.White;
}
