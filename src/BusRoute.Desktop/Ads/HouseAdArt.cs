/*
 * Lays out and paints house ads, as a banner card or a full-screen card, in window pixels. Both
 * forms build on the same helpers for the play pill, the "Ad" tag and text, and paint back to
 * front, so the order of calls decides what stays visible. It only draws: whether there is a
 * button, where the close button sits and how long the countdown has left all come in from the
 * caller. Text passes through one shared, unsynchronised cache of encoded strings, so calls belong
 * on the drawing thread.
 */
using System.Numerics;
using System.Text;
using BusRoute.Engine.Ads;
using Raylib_cs;

namespace BusRoute.Desktop.Ads;

/// <summary>The look of the house ads: dark rounded cards with one accent colour, an icon drawn
/// from shapes, a headline, a tagline and a play pill.</summary>
internal static class HouseAdArt
{
    private static readonly Color s_card = new(28, 32, 44, 240);
    private static readonly Color s_cardEdge = new(255, 255, 255, 40);
    private static readonly Color s_text = new(250, 247, 240, 255);
    private static readonly Color s_muted = new(196, 200, 210, 255);
    private static readonly Color s_backdrop = new(12, 14, 20, 235);
    /// <summary>
    /// Keyed by the text itself and never emptied, so it suits a small fixed set of strings; text
    /// that changes each frame would make it grow without end.
    /// </summary>
    private static readonly Dictionary<string, byte[]> s_utf8 = new();
    /// <summary>
    /// Ready-made digits let the countdown draw without building a new string each frame, and keep
    /// the text cache to ten entries for it.
    /// </summary>
    private static readonly string[] s_digits = ["0", "1", "2", "3", "4", "5", "6", "7", "8", "9"];

    /// <summary>A banner card filling <paramref name="r"/> (window pixels).</summary>
    /// <param name="button">False where the ad has no play button (in a level).</param>
    public static void Banner(Font font, HouseCreative ad, Rectangle r, float scale, bool button)
    {
        var accent = Colour(ad);
        Raylib.DrawRectangleRounded(r, 0.18f, 8, s_card);
        Raylib.DrawRectangleRoundedLines(r, 0.18f, 8, s_cardEdge);
        // Shape, not slot name, picks the layout: 300 by 250 is tall and stacks its parts, 320 by
        // 50 is not and sets them in a row.
        bool tall = r.Height > r.Width * 0.5f;
        float pad = 8 * scale;
        if (tall)
        {
            float icon = MathF.Min(r.Width, r.Height) * 0.34f;
            AdIcons.Draw(ad.Icon, new Vector2(r.X + r.Width / 2, r.Y + pad + icon * 0.6f), icon, accent);
            // The text starts below the icon, and its sizes are shares of the card's height.
            // Unlike the row layout, nothing here shrinks a long headline to the card's width.
            float y = r.Y + pad * 2 + icon * 1.15f;
            Centred(font, ad.Headline, r.X + r.Width / 2, y, r.Height * 0.1f, s_text);
            Centred(font, ad.Tagline, r.X + r.Width / 2, y + r.Height * 0.13f, r.Height * 0.065f, s_muted);
            // Starting at 30% and spanning 40% of the width centres the pill; it is placed up from
            // the bottom edge, independent of the text above it.
            var pill = new Rectangle(r.X + r.Width * 0.3f, r.Y + r.Height - pad - r.Height * 0.16f, r.Width * 0.4f, r.Height * 0.16f);
            if (button) Pill(font, pill, accent);
            AdTag(font, r.X + r.Width - 30 * scale, r.Y + 4 * scale, scale);
        }
        else
        {
            float h = r.Height;
            AdIcons.Draw(ad.Icon, new Vector2(r.X + pad + h * 0.45f, r.Y + h / 2), h * 0.7f, accent);
            float x = r.X + pad * 2 + h * 0.9f;
            float pillW = MathF.Min(r.Width * 0.22f, h * 2.2f);
            float pillX = r.X + r.Width - pad - pillW;
            // Width left for text between icon and pill, less 34 units for the "Ad" tag and a gap.
            // At 320 by 50 and scale 1: x = 16 + 45 = 61, pillW = min(70.4, 110) = 70.4, pillX =
            // 241.6, so room = 146.6. The pill's space stays reserved when there is no button, so
            // the text does not shift.
            float room = pillX - x - 34 * scale;
            Text(font, ad.Headline, new Vector2(x, r.Y + h * 0.12f), Fit(font, ad.Headline, h * 0.38f, room), s_text);
            Text(font, ad.Tagline, new Vector2(x, r.Y + h * 0.56f), Fit(font, ad.Tagline, h * 0.26f, room), s_muted);
            if (button) Pill(font, new Rectangle(pillX, r.Y + h * 0.22f, pillW, h * 0.56f), accent);
            // The tag is 26 units wide, so it ends 4 units before the pill.
            AdTag(font, pillX - 30 * scale, r.Y + 4 * scale, scale);
        }
    }

    /// <summary>The full-screen interstitial with its close button.</summary>
    public static void Interstitial(Font font, HouseCreative ad, int width, int height, float scale, Rectangle close, float countdown, bool button)
    {
        var accent = Colour(ad);
        Raylib.DrawRectangle(0, 0, width, height, s_backdrop);
        // A fixed 600 by 440 unit card about the window's centre; the offsets below count from its
        // top left corner.
        var card = new Rectangle(width / 2f - 300 * scale, height / 2f - 220 * scale, 600 * scale, 440 * scale);
        Raylib.DrawRectangleRounded(card, 0.08f, 12, accent);
        // Covers the accent card except for its top 10 units, which remain as a coloured strip.
        Raylib.DrawRectangleRounded(new Rectangle(card.X, card.Y + 10 * scale, card.Width, card.Height - 10 * scale), 0.08f, 12, s_card);
        AdIcons.Draw(ad.Icon, new Vector2(card.X + card.Width / 2, card.Y + 130 * scale), 150 * scale, accent);
        Centred(font, ad.Headline, card.X + card.Width / 2, card.Y + 240 * scale, 46 * scale, s_text);
        Centred(font, ad.Tagline, card.X + card.Width / 2, card.Y + 300 * scale, 26 * scale, s_muted);
        if (button) Pill(font, new Rectangle(card.X + card.Width / 2 - 110 * scale, card.Y + 350 * scale, 220 * scale, 56 * scale), accent);
        AdTag(font, card.X + 14 * scale, card.Y + 22 * scale, scale);

        // Drawn last so that the close button stays on top of the card. Its radius comes from the
        // width alone, so the rectangle is expected to be square.
        var centre = new Vector2(close.X + close.Width / 2, close.Y + close.Height / 2);
        float radius = close.Width / 2;
        Raylib.DrawCircleV(centre, radius, new Color(255, 255, 255, countdown > 0 ? 60 : 230));
        if (countdown > 0)
        {
            // Rounding up keeps a 1 on screen until the time is really over: 0.2 shows 1, 4.3
            // shows 5. The upper clamp keeps the index inside the ten digits, so anything above 9
            // shows 9.
            int secs = Math.Clamp((int)MathF.Ceiling(countdown), 0, 9);
            Centred(font, s_digits[secs], centre.X, centre.Y - radius * 0.5f, radius, s_text);
        }
        else
        {
            // The cross replaces the digit once the countdown reaches 0; its arms reach 0.42 of
            // the radius each way and stay inside the disc.
            float k = radius * 0.42f;
            var dark = new Color(28, 32, 44, 255);
            Raylib.DrawLineEx(centre - new Vector2(k, k), centre + new Vector2(k, k), 5 * scale, dark);
            Raylib.DrawLineEx(centre + new Vector2(-k, k), centre + new Vector2(k, -k), 5 * scale, dark);
        }
    }

    private static void Pill(Font font, Rectangle r, Color accent)
    {
        Raylib.DrawRectangleRounded(r, 1f, 12, accent);
        Centred(font, "PLAY", r.X + r.Width / 2, r.Y + r.Height * 0.2f, r.Height * 0.6f, new Color(28, 32, 44, 255));
    }

    private static void AdTag(Font font, float x, float y, float scale)
    {
        var tag = new Rectangle(x, y, 26 * scale, 14 * scale);
        Raylib.DrawRectangleRounded(tag, 0.5f, 6, new Color(255, 255, 255, 200));
        Centred(font, "Ad", tag.X + tag.Width / 2, tag.Y + 1 * scale, 12 * scale, new Color(28, 32, 44, 255));
    }

    /// <summary>The largest size up to <paramref name="size"/> at which the text fits the width.</summary>
    private static unsafe float Fit(Font font, string text, float size, float width)
    {
        // Measures once and scales in proportion, which works because letter spacing grows with
        // the size too. A text 200 wide at size 20 with 150 to fill gets 20 * 150 / 200 = 15. A
        // measured width of 0 keeps the size and avoids the division.
        fixed (byte* p = Utf8(text))
        {
            float w = Raylib.MeasureTextEx(font, (sbyte*)p, size, Spacing(size)).X;
            return w <= width || w <= 0 ? size : size * width / w;
        }
    }

    /// <summary>
    /// Measuring and drawing must share this value, or fitted and centred text would be off.
    /// </summary>
    private static float Spacing(float size) => size / 24f;

    private static Color Colour(HouseCreative ad) => new(ad.Accent.R, ad.Accent.G, ad.Accent.B, ad.Accent.A);

    private static unsafe void Text(Font font, string text, Vector2 at, float size, Color colour)
    {
        // Raylib reads the bytes through a raw pointer, so the array is pinned for the length of
        // the call.
        fixed (byte* p = Utf8(text)) Raylib.DrawTextEx(font, (sbyte*)p, at, size, Spacing(size), colour);
    }

    private static unsafe void Centred(Font font, string text, float centreX, float top, float size, Color colour)
    {
        fixed (byte* p = Utf8(text))
        {
            var w = Raylib.MeasureTextEx(font, (sbyte*)p, size, Spacing(size)).X;
            Raylib.DrawTextEx(font, (sbyte*)p, new Vector2(centreX - w / 2, top), size, Spacing(size), colour);
        }
    }

    // House ads carry a handful of fixed texts; encode each once rather than every frame.
    private static byte[] Utf8(string text)
    {
        if (!s_utf8.TryGetValue(text, out var bytes))
        {
            // The extra byte stays 0 and ends the string for Raylib, which takes no length: "PLAY"
            // becomes 5 bytes.
            bytes = new byte[Encoding.UTF8.GetByteCount(text) + 1];
            Encoding.UTF8.GetBytes(text, bytes);
            s_utf8[text] = bytes;
        }
        return bytes;
    }
}
