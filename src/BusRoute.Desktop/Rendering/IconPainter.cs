/*
 * Draws named UI pictograms straight to the screen with Raylib's filled shapes, so no icon
 * textures are needed. A name goes through Kind, which looks it up in a case-blind alias table and
 * yields an Icon; Has and IsLock stop there, while Draw switches on the result and paints. Shapes
 * are given as fractions of the size s, offset from the centre c, with y growing downwards. Within
 * one icon the later calls paint over the earlier ones, so their order matters wherever a detail
 * lies on a body. Nothing is kept between calls, and Draw belongs inside a Raylib drawing frame.
 */
using System.Numerics;
using Raylib_cs;

namespace BusRoute.Desktop.Rendering;

/// <summary>The UI's icons, drawn from shapes around a centre at a size (the height of the icon's box).</summary>
internal static class IconPainter
{
    /// <summary>True for a name that has an icon (any case).</summary>
    public static bool Has(string? name) => name is not null && Kind(name) != Icon.None;

    /// <summary>True for the names of the padlock icon.</summary>
    public static bool IsLock(string? name) => name is not null && Kind(name) == Icon.Lock;

    /// <summary>Draws the icon; false (and nothing drawn) for an unknown name.</summary>
    public static bool Draw(string name, Vector2 c, float s, Color col)
    {
        // The lookup throws on a null name, and unlike Has and IsLock this method has no null
        // check, so callers must pass a real string.
        var kind = Kind(name);
        // Stroke width in pixels: 11 at s = 100, but held at 2 below a size of about 18 so that
        // thin lines stay visible on small icons.
        float t = MathF.Max(2f, s * 0.11f);
        switch (kind)
        {
            case Icon.Play:
                Tri(c + new Vector2(-0.28f, -0.36f) * s, c + new Vector2(-0.28f, 0.36f) * s, c + new Vector2(0.38f, 0) * s, col);
                break;
            case Icon.Pause:
                Raylib.DrawRectangleRounded(R(c + new Vector2(-0.3f, -0.36f) * s, 0.2f * s, 0.72f * s), 0.4f, 6, col);
                Raylib.DrawRectangleRounded(R(c + new Vector2(0.1f, -0.36f) * s, 0.2f * s, 0.72f * s), 0.4f, 6, col);
                break;
            case Icon.Back:
            case Icon.Next:
            {
                // The sign mirrors one set of offsets for both directions: the tip lies at +0.42
                // for Next and -0.42 for Back. The shaft runs on to 0.1, past the head's base at
                // 0.04, so no gap shows between them. Mirroring also reverses the triangle's
                // winding, which Tri evens out.
                float d = kind == Icon.Next ? 1 : -1;
                Raylib.DrawLineEx(c + new Vector2(-0.36f * d, 0) * s, c + new Vector2(0.1f * d, 0) * s, t * 1.3f, col);
                Tri(c + new Vector2(0.42f * d, 0) * s, c + new Vector2(0.04f * d, -0.32f) * s, c + new Vector2(0.04f * d, 0.32f) * s, col);
                break;
            }
            case Icon.Left:
            case Icon.Right:
            {
                float d = kind == Icon.Right ? 1 : -1;
                var a = c + new Vector2(0.34f * d, 0) * s; var b = c + new Vector2(-0.26f * d, -0.38f) * s; var e = c + new Vector2(-0.26f * d, 0.38f) * s;
                if (d > 0) Tri(b, e, a, col); else Tri(a, e, b, col);
                break;
            }
            case Icon.Retry:
                // The ring sweeps 290 of 360 degrees; the 70 left open make it read as a turning
                // arrow once the head is added.
                Raylib.DrawRing(c, 0.28f * s, 0.28f * s + t, 40, 330, 24, col);
                Tri(c + new Vector2(0.1f, -0.46f) * s, c + new Vector2(0.1f, -0.1f) * s, c + new Vector2(0.36f, -0.28f) * s, col);
                break;
            case Icon.Home:
                Tri(c + new Vector2(0, -0.42f) * s, c + new Vector2(-0.42f, 0) * s, c + new Vector2(0.42f, 0) * s, col);
                Raylib.DrawRectangleRec(R(c + new Vector2(-0.28f, -0.02f) * s, 0.56f * s, 0.4f * s), col);
                break;
            case Icon.Sound:
            case Icon.Mute:
                Raylib.DrawRectangleRec(R(c + new Vector2(-0.38f, -0.12f) * s, 0.16f * s, 0.24f * s), col);
                // The speaker's cone has four corners, so it is filled as two triangles sharing
                // the diagonal from (-0.26, -0.12) to (0, 0.34). Its narrow end starts inside the
                // box drawn before it, which reaches to -0.22.
                Tri(c + new Vector2(-0.26f, -0.12f) * s, c + new Vector2(-0.26f, 0.12f) * s, c + new Vector2(0.0f, 0.34f) * s, col);
                Tri(c + new Vector2(-0.26f, -0.12f) * s, c + new Vector2(0.0f, 0.34f) * s, c + new Vector2(0.0f, -0.34f) * s, col);
                if (kind == Icon.Sound)
                {
                    Raylib.DrawRing(c + new Vector2(0.02f, 0) * s, 0.14f * s, 0.14f * s + t * 0.8f, 50, 130, 12, col);
                    Raylib.DrawRing(c + new Vector2(0.02f, 0) * s, 0.28f * s, 0.28f * s + t * 0.8f, 50, 130, 12, col);
                }
                else
                {
                    Raylib.DrawLineEx(c + new Vector2(0.1f, -0.16f) * s, c + new Vector2(0.4f, 0.16f) * s, t, col);
                    Raylib.DrawLineEx(c + new Vector2(0.1f, 0.16f) * s, c + new Vector2(0.4f, -0.16f) * s, t, col);
                }
                break;
            case Icon.Lock:
                Raylib.DrawRing(c + new Vector2(0, -0.1f) * s, 0.17f * s, 0.17f * s + t, 180, 360, 16, col);
                // Two short posts carry the shackle's half ring down into the body. Dividing t by
                // s cancels the scaling by s, so the left post is shifted by exactly t pixels: at
                // s = 100 and t = 11 it spans -28 to -17, matching the ring's radii of 17 and 28.
                Raylib.DrawRectangleRec(R(c + new Vector2(-0.17f - t / s, -0.12f) * s, t, 0.1f * s), col);
                Raylib.DrawRectangleRec(R(c + new Vector2(0.17f, -0.12f) * s, t, 0.1f * s), col);
                Raylib.DrawRectangleRounded(R(c + new Vector2(-0.3f, -0.04f) * s, 0.6f * s, 0.46f * s), 0.25f, 6, col);
                // The keyhole has a fixed dark colour that does not follow col, and it must come
                // after the body to show.
                Raylib.DrawCircleV(c + new Vector2(0, 0.16f) * s, 0.06f * s, new Color(40, 40, 48, 255));
                break;
            case Icon.Star:
                Star(c, s * 0.46f, col);
                break;
            case Icon.Close:
                Raylib.DrawLineEx(c + new Vector2(-0.3f, -0.3f) * s, c + new Vector2(0.3f, 0.3f) * s, t * 1.3f, col);
                Raylib.DrawLineEx(c + new Vector2(-0.3f, 0.3f) * s, c + new Vector2(0.3f, -0.3f) * s, t * 1.3f, col);
                break;
            case Icon.Check:
                // Both strokes use the point (-0.1, 0.28), so the short and the long arm meet
                // there; move it in both calls together.
                Raylib.DrawLineEx(c + new Vector2(-0.34f, 0.02f) * s, c + new Vector2(-0.1f, 0.28f) * s, t * 1.3f, col);
                Raylib.DrawLineEx(c + new Vector2(-0.1f, 0.28f) * s, c + new Vector2(0.36f, -0.26f) * s, t * 1.3f, col);
                break;
            case Icon.Wheel:
                Raylib.DrawRing(c, 0.4f * s, 0.48f * s, 0, 360, 36, col);
                Raylib.DrawCircleV(c, 0.1f * s, col);
                // The spokes end about 0.42 from the centre, between the rim's radii of 0.4 and
                // 0.48, so they touch the rim without sticking out.
                Raylib.DrawLineEx(c, c + new Vector2(-0.42f, -0.06f) * s, t * 1.2f, col);
                Raylib.DrawLineEx(c, c + new Vector2(0.42f, -0.06f) * s, t * 1.2f, col);
                Raylib.DrawLineEx(c, c + new Vector2(0, 0.42f) * s, t * 1.2f, col);
                break;
            case Icon.Gas:
                Raylib.DrawRectangleRounded(R(c + new Vector2(-0.2f, -0.42f) * s, 0.4f * s, 0.84f * s), 0.4f, 6, col);
                // Grooves in the darkened colour, drawn over the pedal. Their tops run from -0.3
                // in steps of 0.18 to 0.24, and the last ends at 0.29, inside the pedal's lower
                // edge at 0.42.
                for (int i = 0; i < 4; i++) Raylib.DrawRectangleRec(R(c + new Vector2(-0.12f, -0.3f + i * 0.18f) * s, 0.24f * s, 0.05f * s), Dim(col));
                break;
            case Icon.Brake:
                Raylib.DrawRectangleRounded(R(c + new Vector2(-0.36f, -0.24f) * s, 0.72f * s, 0.48f * s), 0.3f, 6, col);
                for (int i = 0; i < 3; i++) Raylib.DrawRectangleRec(R(c + new Vector2(-0.26f + i * 0.2f, -0.16f) * s, 0.1f * s, 0.32f * s), Dim(col));
                break;
            case Icon.Horn:
                Tri(c + new Vector2(-0.3f, 0) * s, c + new Vector2(0.22f, 0.3f) * s, c + new Vector2(0.22f, -0.3f) * s, col);
                Raylib.DrawRectangleRec(R(c + new Vector2(-0.4f, -0.08f) * s, 0.14f * s, 0.16f * s), col);
                Raylib.DrawRing(c + new Vector2(0.3f, 0) * s, 0.1f * s, 0.1f * s + t * 0.8f, -45, 45, 8, col);
                Raylib.DrawRing(c + new Vector2(0.3f, 0) * s, 0.2f * s, 0.2f * s + t * 0.8f, -45, 45, 8, col);
                break;
            case Icon.Camera:
                Raylib.DrawRectangleRounded(R(c + new Vector2(-0.4f, -0.22f) * s, 0.8f * s, 0.5f * s), 0.25f, 6, col);
                Raylib.DrawRectangleRec(R(c + new Vector2(-0.14f, -0.32f) * s, 0.28f * s, 0.12f * s), col);
                Raylib.DrawCircleV(c + new Vector2(0, 0.03f) * s, 0.15f * s, Dim(col));
                break;
            case Icon.Bus:
                Raylib.DrawRectangleRounded(R(c + new Vector2(-0.44f, -0.3f) * s, 0.88f * s, 0.5f * s), 0.25f, 6, col);
                Raylib.DrawRectangleRec(R(c + new Vector2(-0.36f, -0.22f) * s, 0.5f * s, 0.18f * s), Dim(col));
                Raylib.DrawCircleV(c + new Vector2(-0.24f, 0.22f) * s, 0.1f * s, col);
                Raylib.DrawCircleV(c + new Vector2(0.24f, 0.22f) * s, 0.1f * s, col);
                break;
            case Icon.Settings:
                Raylib.DrawRing(c, 0.16f * s, 0.32f * s, 0, 360, 24, col);
                for (int i = 0; i < 8; i++)
                {
                    // Eight teeth, 45 degrees apart. Each starts at 0.28, inside the ring's outer
                    // radius of 0.32, so it joins the ring, and reaches out to 0.44.
                    float a = i * MathF.PI / 4;
                    var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
                    Raylib.DrawLineEx(c + d * 0.28f * s, c + d * 0.44f * s, t * 1.4f, col);
                }
                break;
            case Icon.Info:
                Raylib.DrawCircleV(c + new Vector2(0, -0.3f) * s, 0.08f * s, col);
                Raylib.DrawRectangleRounded(R(c + new Vector2(-0.07f, -0.14f) * s, 0.14f * s, 0.5f * s), 0.5f, 6, col);
                break;
            case Icon.Shield:
                Raylib.DrawRectangleRounded(R(c + new Vector2(-0.3f, -0.4f) * s, 0.6f * s, 0.45f * s), 0.2f, 6, col);
                Tri(c + new Vector2(-0.3f, 0.04f) * s, c + new Vector2(0, 0.44f) * s, c + new Vector2(0.3f, 0.04f) * s, col);
                break;
            case Icon.Grid:
                // Cells of 0.32 at steps of 0.4 leave gaps of 0.08 and span -0.36 to 0.36, which
                // keeps the four centred on c.
                for (int y = 0; y < 2; y++)
                    for (int x = 0; x < 2; x++)
                        Raylib.DrawRectangleRounded(R(c + new Vector2(-0.36f + x * 0.4f, -0.36f + y * 0.4f) * s, 0.32f * s, 0.32f * s), 0.3f, 6, col);
                break;
            case Icon.Exit:
                Raylib.DrawRectangleLinesEx(R(c + new Vector2(-0.36f, -0.38f) * s, 0.44f * s, 0.76f * s), t, col);
                Raylib.DrawLineEx(c + new Vector2(-0.06f, 0) * s, c + new Vector2(0.36f, 0) * s, t * 1.2f, col);
                Tri(c + new Vector2(0.46f, 0) * s, c + new Vector2(0.24f, -0.18f) * s, c + new Vector2(0.24f, 0.18f) * s, col);
                break;
            case Icon.Power:
                // The end angle passes 360 on purpose: 595 is 235 a turn later, so the sweep
                // covers 290 degrees and leaves the 70 from 235 to 305 open at the top for the
                // bar. Writing the end as 235 would draw just that gap, since Raylib swaps the
                // angles when the end is smaller.
                Raylib.DrawRing(c, 0.3f * s, 0.3f * s + t, 305, 595, 24, col);
                Raylib.DrawLineEx(c + new Vector2(0, -0.46f) * s, c + new Vector2(0, -0.08f) * s, t * 1.2f, col);
                break;
            // Reached for Icon.None. A new Icon that is in s_names but has no case here would also
            // land here, with Has answering true and Draw false.
            default:
                return false;
        }
        return true;
    }

    /// <summary>
    /// Fills a five-pointed star as a fan of ten triangles around its centre; r is the distance to
    /// the outer tips.
    /// </summary>
    private static void Star(Vector2 c, float r, Color col)
    {
        Span<Vector2> p = stackalloc Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Starts at -90 degrees, straight up as y grows downwards, and steps by 36. Even
            // points are tips at r, odd ones are notches at 0.45 r.
            float a = -MathF.PI / 2 + i * MathF.PI / 5;
            float rr = i % 2 == 0 ? r : r * 0.45f;
            p[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * rr;
        }
        // The modulo closes the outline: the last triangle joins point 9 back to point 0.
        for (int i = 0; i < 10; i++) Tri(c, p[(i + 1) % 10], p[i], col);
    }

    /// <summary>A filled triangle in either winding (Raylib culls the clockwise ones).</summary>
    internal static void Tri(Vector2 a, Vector2 b, Vector2 c, Color col)
    {
        // Twice the signed area; with y downwards a positive value means clockwise on screen, and
        // swapping b and c turns it round. The head of Next gives about -0.24 s² and passes
        // unchanged, while its mirror image for Back gives +0.24 s² and is swapped.
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross > 0) Raylib.DrawTriangle(a, c, b, col);
        else Raylib.DrawTriangle(a, b, c, col);
    }

    /// <summary>
    /// Scales each colour channel to 35 percent, cutting off the fraction (255 becomes 89), and
    /// keeps alpha, so details fade together with the body they lie on.
    /// </summary>
    private static Color Dim(Color c) => new((byte)(c.R * 0.35f), (byte)(c.G * 0.35f), (byte)(c.B * 0.35f), c.A);

    private static Rectangle R(Vector2 topLeft, float w, float h) => new(topLeft.X, topLeft.Y, w, h);

    private enum Icon { None, Play, Pause, Back, Next, Left, Right, Retry, Home, Sound, Mute, Lock, Star, Close, Check, Wheel, Gas, Brake, Horn, Camera, Bus, Settings, Info, Shield, Grid, Exit, Power }

    /// <summary>
    /// Several names may share an icon. Keys are compared without regard to case, and because
    /// entries are set by index, a repeated key replaces the earlier one silently instead of
    /// throwing.
    /// </summary>
    private static readonly Dictionary<string, Icon> s_names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["play"] = Icon.Play,
        ["pause"] = Icon.Pause,
        ["back"] = Icon.Back,
        ["arrow-left"] = Icon.Back,
        ["next"] = Icon.Next,
        ["arrow-right"] = Icon.Next,
        ["forward"] = Icon.Next,
        ["left"] = Icon.Left,
        ["steer-left"] = Icon.Left,
        ["right"] = Icon.Right,
        ["steer-right"] = Icon.Right,
        ["retry"] = Icon.Retry,
        ["restart"] = Icon.Retry,
        ["replay"] = Icon.Retry,
        ["home"] = Icon.Home,
        ["menu"] = Icon.Home,
        ["sound"] = Icon.Sound,
        ["sound-on"] = Icon.Sound,
        ["music"] = Icon.Sound,
        ["mute"] = Icon.Mute,
        ["sound-off"] = Icon.Mute,
        ["lock"] = Icon.Lock,
        ["padlock"] = Icon.Lock,
        ["locked"] = Icon.Lock,
        ["star"] = Icon.Star,
        ["rate"] = Icon.Star,
        ["close"] = Icon.Close,
        ["cross"] = Icon.Close,
        ["no"] = Icon.Close,
        ["check"] = Icon.Check,
        ["ok"] = Icon.Check,
        ["yes"] = Icon.Check,
        ["wheel"] = Icon.Wheel,
        ["steering"] = Icon.Wheel,
        ["steeringwheel"] = Icon.Wheel,
        ["gas"] = Icon.Gas,
        ["throttle"] = Icon.Gas,
        ["accelerator"] = Icon.Gas,
        ["pedal"] = Icon.Gas,
        ["brake"] = Icon.Brake,
        ["horn"] = Icon.Horn,
        ["camera"] = Icon.Camera,
        ["bus"] = Icon.Bus,
        ["settings"] = Icon.Settings,
        ["gear"] = Icon.Settings,
        ["info"] = Icon.Info,
        ["privacy"] = Icon.Shield,
        ["shield"] = Icon.Shield,
        ["more"] = Icon.Grid,
        ["grid"] = Icon.Grid,
        ["games"] = Icon.Grid,
        ["exit"] = Icon.Exit,
        ["quit"] = Icon.Exit,
        ["engine"] = Icon.Power,
        ["power"] = Icon.Power,
        ["ignition"] = Icon.Power,
        ["start"] = Icon.Power,
    };

    /// <summary>
    /// Unknown names become Icon.None, which Has and Draw both treat as having no icon.
    /// </summary>
    private static Icon Kind(string name) => s_names.TryGetValue(name, out var icon) ? icon : Icon.None;
}
