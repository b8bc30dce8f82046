using System.Numerics;
using BusRoute.Engine;
using BusRoute.Engine.Scenes;
using BusRoute.Engine.Ui;
using Raylib_cs;
using UiImage = BusRoute.Engine.Ui.Image;

namespace BusRoute.Desktop.Rendering;

/// <summary>Draws the UI model over the world: images, text and buttons, scaled from the 720-unit-high canvas.</summary>
internal sealed unsafe class UiRenderer : TextFit.IMeasure
{
    private readonly FontBank fonts;
    private readonly TextureBank textures;
    private readonly UiPainter _paint = new();
    private readonly UiCache _cache = new();
    private readonly Action<int> _drawElement;
    // this frame's canvas scale, pointer and element rectangles
    private float _s;
    private Button? _hovered, _pressed;
    private Rectangle[] _rects = new Rectangle[64];

    public UiRenderer(FontBank fonts, TextureBank textures)
    {
        this.fonts = fonts;
        this.textures = textures;
        _notices = new NoticeRenderer(fonts);
        _minimap = new MinimapRenderer(fonts);
        _drawElement = i => DrawElement(i);
    }

    /// <summary>The one accent colour of the UI (focus rings, highlights).</summary>
    public static readonly Color Accent = new(255, 196, 0, 255);

    private readonly TextLayouts _layouts = new();
    private readonly byte[][] _fpsText = new byte[1000][];
    private readonly Dictionary<SceneObject, float> _labelShift = new();
    private readonly NoticeRenderer _notices;
    private float _textScale = 1f;

    /// <summary>How much larger text is drawn when the player asks for larger text.</summary>
    public const float LargerText = 1.2f;
    private readonly MinimapRenderer _minimap;

    /// <summary>The elements of the last collect, in drawing order (the engine's order, in which clicks land).</summary>
    public UiHitTest Hits { get; } = new();

    /// <summary>Draws nothing while set (the benchmark weighs the UI by a run without it); clicks still find their buttons.</summary>
    internal static bool Hidden { get; set; }

    /// <summary>Whether still elements come from the cache's picture; off (every element drawn piece by piece,
    /// as a check that the picture is the same) with the environment variable BUSROUTE_UI_CACHE=0.</summary>
    internal static bool Cached { get; set; } = Environment.GetEnvironmentVariable("BUSROUTE_UI_CACHE") != "0";

    /// <summary>The canvas of a window: 720 units high, as wide as the window's aspect makes it, never narrower than a 4:3 window's.</summary>
    public static Vector2 Canvas(int width, int height, float uiScale = 1f) => UiCanvas.Size(width, height, uiScale);

    /// <summary>The picture of the UI's still elements (see <see cref="UiCache"/>).</summary>
    internal UiCache Cache => _cache;

    /// <summary>Pixels the UI blended over the town in the last frame (its pieces layer over layer, and the
    /// picture of the still ones): for the benchmark.</summary>
    internal static double LastCovered { get; private set; }

    /// <summary>Draws every active UI element in order, with the hover and pressed looks the engine's pointer gives.</summary>
    /// <remarks>Each element is first fingerprinted (its drawing run without drawing); the elements that
    /// have looked the same for a while come from the cache's picture, the others are drawn over it.</remarks>
    public void Draw(EngineHost host, int width, int height)
    {
        if (_prepared != (host, width, height)) Prepare(host, width, height);
        _prepared = default;
        if (Hidden) return;
        var elements = Hits.Elements;
        int count = elements.Count;
        _paint.Covered = 0;
        // a window too small for a picture (minimised) draws its few pixels piece by piece
        if (!Cached || width < 16 || height < 16)
        {
            for (int i = 0; i < count; i++) DrawElement(i);
            LastCovered = _paint.Covered;
            return;
        }
        _cache.DrawStill(count, width, height, _drawElement);
        // the picture's own drawing (now and then) is not the frame's blending over the town
        _paint.Covered = _cache.Laid;
        for (int i = 0; i < count; i++)
            if (_cache.Direct(i)) DrawElement(i);
        LastCovered = _paint.Covered;
    }

    /// <summary>Lays out this frame's elements and takes each one's fingerprint, without drawing: the
    /// window does it after the frame's update while the GL driver still draws the frame before.</summary>
    /// <remarks><see cref="Draw"/> does it itself when it was not done for the same host and window size.</remarks>
    public void Prepare(EngineHost host, int width, int height)
    {
        _prepared = (host, width, height);
        _hovered = host.Ui.Hovered;
        _pressed = host.Ui.Pressed;
        // the canvas the window lays the engine's frame out on, the player's UI scale in it
        var canvas = Canvas(width, height, host.Options.UiScale);
        _s = Math.Max(1, height) / canvas.Y;
        Hits.Collect(host.Scenes.Active, host.Scenes.Persistent);
        if (Hidden) return;
        _textScale = host.Options.LargerText ? LargerText : 1f;
        _labelShift.Clear();
        var elements = Hits.Elements;
        int count = elements.Count;
        if (_rects.Length < count) Array.Resize(ref _rects, Math.Max(count, _rects.Length * 2));
        _cache.Begin(count);
        for (int i = 0; i < count; i++)
        {
            var r = elements[i].Rect.Resolve(canvas);
            _rects[i] = new Rectangle(r.X * _s, r.Y * _s, r.W * _s, r.H * _s);
            _paint.BeginFingerprint();
            bool map = DrawElement(i);
            ulong print = _paint.EndFingerprint(out var box);
            _cache.Note(i, elements[i].Rect.Owner, print, box, map);
        }
    }

    private (EngineHost? Host, int Width, int Height) _prepared;

    /// <summary>Draws (or fingerprints) element i of this frame; true when it holds a map, which changes every frame.</summary>
    private bool DrawElement(int i)
    {
        var o = Hits.Elements[i].Rect.Owner;
        var rect = _rects[i];
        float s = _s;
        var image = o.GetComponent<UiImage>();
        if (o.GetComponent<Button>() is { } button) DrawButton(button, image, rect, s, button == _hovered, button == _pressed);
        else if (image is not null) DrawImage(image, rect);
        bool map = false;
        if (o.GetComponent<MapView>() is { } view)
        {
            map = true;
            _paint.Covers(rect);
            if (!_paint.Fingerprinting) _minimap.Draw(view, rect, s, _textScale);
        }
        if (o.GetComponent<TextLabel>() is { } label) DrawLabel(label, rect, s);
        return map;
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
            _paint.PushRotation(centre, image.Rotation);
            rect = new Rectangle(-rect.Width / 2, -rect.Height / 2, rect.Width, rect.Height);
            centre = Vector2.Zero;
        }
        if (IconPainter.Has(image.Texture))
        {
            _paint.Icon(image.Texture!, centre, MathF.Min(rect.Width, rect.Height), col);
        }
        else if (image.Texture is { Length: > 0 } name && textures.Get(StaticBaker.TextureKey(name)) is var tex && tex.Id != textures.White.Id)
        {
            _paint.Texture(tex, new Rectangle(0, 0, tex.Width, tex.Height), rect, col);
        }
        else _paint.Panel(rect, image.Roundness, col);
        if (rotated) _paint.PopRotation();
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
                _paint.PanelBelow(shadow, round, edge.Y, new Color(0, 0, 0, (int)(70 * face.A / 255)));
                _paint.PanelBelow(edge, round, body.Y, Scale(face, 0.7f));
            }
            else
            {
                _paint.Panel(shadow, round, new Color(0, 0, 0, (int)(70 * face.A / 255)));
                _paint.Panel(edge, round, Scale(face, 0.7f));
            }
            _paint.Panel(body, round, face);
        }
        // a locked button takes the focus too (to be read): its ring is pale
        if (button.Focused)
            _paint.RoundedLines(new Rectangle(rect.X - 4 * s, rect.Y - 4 * s, rect.Width + 8 * s, rect.Height + 8 * s), round, 12, 3 * s, locked ? new Color(226, 230, 236, 255) : Accent);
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
                float textSize = FitSize(label, rect, s);
                var layout = _layouts.Get(label.Chars, fonts.Get(textSize, label.Bold), textSize, MathF.Max(rect.Width, textSize), label.Bold);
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
            if (size > 0) _paint.Icon(iconName, centre, size, ink);
        }
        if (locked && !ShowsOwnLock(button.Owner, 2))
        {
            // a padlock badge tucked inside the top right corner, clear of the button's label
            float b = MathF.Min(rect.Width, rect.Height) * 0.28f;
            var c = new Vector2(rect.X + rect.Width - b * 0.7f, rect.Y + b * 0.7f);
            _paint.Circle(c, b * 0.55f, new Color(40, 42, 50, 235));
            _paint.Icon("lock", c, b * 0.8f, new Color(240, 240, 240, 255));
        }
    }

    private void DrawLabel(TextLabel label, Rectangle rect, float s)
    {
        var text = label.Chars;
        if (text.Length == 0 || label.Color.A == 0) return;
        float size = FitSize(label, rect, s);
        var font = fonts.Get(size, label.Bold);
        var layout = _layouts.Get(text, font, size, MathF.Max(rect.Width, size), label.Bold);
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
            fixed (byte* line = layout.Lines[i])
            {
                if (shadow) _paint.Text(font, line, new Vector2(x, y + MathF.Max(1, size / 18)), size, TextLayouts.Spacing(size), new Color(0, 0, 0, (int)(col.A * FontBank.ShadowAlpha)), w);
                _paint.Text(font, line, new Vector2(x, y), size, TextLayouts.Spacing(size), col, w);
            }
            y += lineHeight;
        }
    }

    /// <summary>The size to draw a label at: its own, larger when the player asks for larger text, and
    /// made smaller to fit its rectangle (see <see cref="TextFit"/>).</summary>
    private float FitSize(TextLabel label, Rectangle rect, float s)
    {
        _fitting = label;
        return TextFit.Size(MathF.Max(6f, label.FontSize * s * _textScale), rect.Width, rect.Height, this);
    }

    private TextLabel? _fitting;

    (float Widest, int Lines) TextFit.IMeasure.Measure(float size, float width)
    {
        var label = _fitting!;
        var layout = _layouts.Get(label.Chars, fonts.Get(size, label.Bold), size, MathF.Max(width, size), label.Bold);
        float widest = 0;
        for (int i = 0; i < layout.Widths.Length; i++) widest = MathF.Max(widest, layout.Widths[i]);
        return (widest, layout.Lines.Length);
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
        // above the docking guide and the stop's grade, which hold the bottom middle at a stop
        float y = height - 236 * s - count * size * 1.5f;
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
        if (o.GetComponent<TextLabel>() is { } own && own.Chars.Length > 0) return own;
        var ch = o.Transform.Children;
        for (int i = 0; i < ch.Count; i++)
            if (ch[i].Owner.ActiveInHierarchy && ch[i].Owner.GetComponent<TextLabel>() is { } l && l.Chars.Length > 0) return l;
        return null;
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
