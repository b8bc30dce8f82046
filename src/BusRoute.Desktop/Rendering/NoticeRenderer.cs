/*
 * Stacks notices downward from the top of the screen in list order, each centred in its own panel.
 * Every call works out opacity, wrapping and panel size again from the clock, the screen width and
 * the scale `s`, so no fade state is kept between frames. Text is laid out first because the panel
 * is sized from its widest line and line count.
 */
using System.Numerics;
using BusRoute.Engine.Diagnostics;
using Raylib_cs;

namespace BusRoute.Desktop.Rendering;

/// <summary>Draws the engine's notices at the top of the screen, over the UI: a dark rounded panel
/// with an accent bar, the text wrapped to fit, fading in and out.</summary>
internal sealed unsafe class NoticeRenderer(FontBank fonts)
{
    private const float FadeIn = 0.2f;
    private const float FadeOut = 0.6f;

    private readonly TextLayouts _layouts = new();

    public void Draw(IReadOnlyList<Notice> notices, double now, int width, float s)
    {
        float y = 18 * s;
        for (int i = 0; i < notices.Count; i++)
        {
            var n = notices[i];
            // The smaller of two ramps wins: 0.1 s after `Since` gives 0.5, as does 0.3 s before
            // `Until`. Outside that span alpha clamps to 0, yet the notice still takes its room in
            // the stack.
            float alpha = (float)Math.Clamp(Math.Min((now - n.Since) / FadeIn, (n.Until - now) / FadeOut), 0, 1);
            float size = 20 * s, pad = 14 * s, bar = 6 * s;
            float maxText = MathF.Min(width * 0.72f, 900 * s);
            var font = fonts.Get(size, false);
            var layout = _layouts.Get(n.Text, font, size, maxText, false);
            float textWidth = 0;
            for (int l = 0; l < layout.Widths.Length; l++) textWidth = MathF.Max(textWidth, layout.Widths[l]);
            float lineHeight = size * 1.2f;
            // The last line needs no gap below it, so that gap is taken off: two lines at scale 1
            // give 48 + 28 - 4 = 72.
            var panel = new Rectangle((width - textWidth) / 2 - pad - bar / 2, y, textWidth + 2 * pad + bar, layout.Lines.Length * lineHeight + 2 * pad - (lineHeight - size));
            Raylib.DrawRectangleRounded(panel, 0.25f, 12, new Color(16, 20, 28, (int)(225 * alpha)));
            Raylib.DrawRectangleRec(new Rectangle(panel.X + pad / 2, panel.Y + pad / 2, bar / 2, panel.Height - pad), Fade(UiRenderer.Accent, alpha));
            float ty = panel.Y + pad;
            for (int l = 0; l < layout.Lines.Length; l++)
            {
                // Pinned so the garbage collector cannot move the bytes while native code reads
                // them.
                fixed (byte* text = layout.Lines[l])
                    Raylib.DrawTextEx(font, (sbyte*)text, new Vector2(panel.X + pad + bar / 2, ty), size, TextLayouts.Spacing(size), new Color(245, 245, 245, (int)(255 * alpha)));
                ty += lineHeight;
            }
            y += panel.Height + 8 * s;
        }
    }

    /// <summary>
    /// Scales the colour's own alpha, so a translucent colour stays proportionally translucent.
    /// </summary>
    private static Color Fade(Color c, float alpha) => new(c.R, c.G, c.B, (int)(c.A * alpha));
}
