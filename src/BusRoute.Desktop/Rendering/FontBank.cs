using System.Diagnostics;
using System.Text;
using BusRoute.Engine.Platform;
using Raylib_cs;

namespace BusRoute.Desktop.Rendering;

/// <summary>The system's TrueType font (found through fontconfig, else in the usual system folders), loaded at the sizes the UI draws.</summary>
/// <remarks>Sizes are loaded in steps and drawn scaled from the next step up, so a resized window loads a
/// handful of fonts, not one per pixel size. Raylib's own font is used only when no TrueType file is found.</remarks>
internal sealed unsafe partial class FontBank : IDisposable
{
    private static readonly int[] s_steps = [14, 18, 24, 32, 40, 52, 68, 88, 116];
    private readonly Font?[] _regular = new Font?[s_steps.Length];
    private readonly Font?[] _bold = new Font?[s_steps.Length];
    private readonly string? _regularFile;
    private readonly string? _boldFile;
    private readonly int[] _codepoints;

    // where fontconfig is missing (Windows, most Macs), the system's own sans-serif faces
    private static readonly string[] s_regularFallbacks =
    [
        @"C:\Windows\Fonts\segoeui.ttf", @"C:\Windows\Fonts\arial.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf", "/Library/Fonts/Arial.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
    ];

    private static readonly string[] s_boldFallbacks =
    [
        @"C:\Windows\Fonts\segoeuib.ttf", @"C:\Windows\Fonts\arialbd.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf", "/Library/Fonts/Arial Bold.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
    ];

    private static string? FirstFile(string[] files)
    {
        foreach (var f in files)
            if (File.Exists(f)) return f;
        return null;
    }

    public FontBank(ILog log)
    {
        (_regularFile, _boldFile) = (s_early ?? Task.FromResult(FindFiles())).Result;
        if (_regularFile is null) log.Info("no TrueType font found through fontconfig; using Raylib's built-in font");
        _codepoints = Codepoints();
    }

    private static Task<(string? Regular, string? Bold)>? s_early;

    /// <summary>Starts looking up the font files (fontconfig runs as processes of its own) on a worker
    /// thread while the window opens, so that start-up does not wait for them in turn.</summary>
    public static void FindFilesEarly() => s_early ??= Task.Run(FindFiles);

    private static (string? Regular, string? Bold) FindFiles()
    {
        var regular = Task.Run(() => FindFont("DejaVu Sans") ?? FindFont("sans-serif") ?? FirstFile(s_regularFallbacks));
        var bold = FindFont("DejaVu Sans:bold") ?? FirstFile(s_boldFallbacks);
        return (regular.Result, bold ?? regular.Result);
    }

    /// <summary>The font to draw a size with (the next loaded step up).</summary>
    public Font Get(float pixelSize, bool bold)
    {
        if (_regularFile is null) return Raylib.GetFontDefault();
        int i = 0;
        while (i < s_steps.Length - 1 && s_steps[i] < pixelSize) i++;
        var slots = bold ? _bold : _regular;
        if (slots[i] is { } f) return f;
        var file = bold ? _boldFile! : _regularFile;
        var font = TakeEarly(i, bold) is { } early ? Finish(early) : Raylib.LoadFontEx(file, s_steps[i], _codepoints, _codepoints.Length);
        if (font.Texture.Id == 0) font = Raylib.GetFontDefault();
        else Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        if (!(bold ? _boldPainted : _regularPainted)[i]) KeepCoverageOnly(font);
        slots[i] = font;
        return font;
    }

    /// <summary>Keeps a loaded font's glyph pictures on the CPU as their coverage alone, one byte a pixel
    /// instead of two (Raylib's are a grey that is always white and a coverage): the shadowed copy is
    /// drawn from the coverage, and only a font painted with needs them whole (see <see cref="MakeWhole"/>).</summary>
    internal static void KeepCoverageOnly(Font font)
    {
        if (font.Glyphs == null || font.Texture.Id == Raylib.GetFontDefault().Texture.Id) return;
        for (int g = 0; g < font.GlyphCount; g++)
        {
            var img = font.Glyphs[g].Image;
            if (img.Data == null || img.Format != PixelFormat.UncompressedGrayAlpha) continue;
            int n = img.Width * img.Height;
            var pair = (byte*)img.Data;
            bool white = true;
            for (int k = 0; k < n && white; k++) white = pair[2 * k] == 255;
            if (!white) continue;
            var coverage = (byte*)Raylib.MemAlloc((uint)Math.Max(1, n));
            for (int k = 0; k < n; k++) coverage[k] = pair[2 * k + 1];
            Raylib.MemFree(img.Data);
            img.Data = coverage;
            img.Format = PixelFormat.UncompressedGrayscale;
            font.Glyphs[g].Image = img;
        }
    }

    /// <summary>Gives glyph pictures kept as coverage (<see cref="KeepCoverageOnly"/>) their white grey
    /// back, as Raylib loads them, for painting text into a picture.</summary>
    internal static void MakeWhole(Font font)
    {
        if (font.Glyphs == null) return;
        for (int g = 0; g < font.GlyphCount; g++)
        {
            var img = font.Glyphs[g].Image;
            if (img.Data == null || img.Format != PixelFormat.UncompressedGrayscale) continue;
            int n = img.Width * img.Height;
            var coverage = (byte*)img.Data;
            var pair = (byte*)Raylib.MemAlloc((uint)Math.Max(2, 2 * n));
            for (int k = 0; k < n; k++)
            {
                pair[2 * k] = 255;
                pair[2 * k + 1] = coverage[k];
            }
            Raylib.MemFree(img.Data);
            img.Data = pair;
            img.Format = PixelFormat.UncompressedGrayAlpha;
            font.Glyphs[g].Image = img;
        }
    }

    // the steps whose glyph pictures are painted into textures (destination displays) and so are kept
    private readonly bool[] _regularPainted = new bool[s_steps.Length];
    private readonly bool[] _boldPainted = new bool[s_steps.Length];

    /// <summary>The font of <see cref="Get"/>, for painting text into a picture: its glyph pictures on
    /// the CPU are kept (the other fonts let theirs go once their shadowed copy is made).</summary>
    public Font ForPainting(float pixelSize, bool bold)
    {
        int i = Step(pixelSize);
        (bold ? _boldPainted : _regularPainted)[i] = true;
        var font = Get(pixelSize, bold);
        MakeWhole(font);
        return font;
    }

    private static int Step(float pixelSize)
    {
        int i = 0;
        while (i < s_steps.Length - 1 && s_steps[i] < pixelSize) i++;
        return i;
    }

    private readonly Font?[] _regularShadowed = new Font?[s_steps.Length];
    private readonly Font?[] _boldShadowed = new Font?[s_steps.Length];
    private readonly bool[] _regularNoShadow = new bool[s_steps.Length];
    private readonly bool[] _boldNoShadow = new bool[s_steps.Length];

    /// <summary>Share of the text's alpha its drop shadow has.</summary>
    public const float ShadowAlpha = 0.35f;

    /// <summary>The font of <see cref="Get"/> with each glyph's drop shadow (black, <see cref="ShadowAlpha"/>,
    /// a pixel for every 18 of size below it) drawn into its atlas, so that light text and its shadow are
    /// one draw; null where it cannot be made (Raylib's own font), and the caller draws the shadow apart.</summary>
    public Font? GetShadowed(float pixelSize, bool bold)
    {
        if (_regularFile is null) return null;
        int i = 0;
        while (i < s_steps.Length - 1 && s_steps[i] < pixelSize) i++;
        var slots = bold ? _boldShadowed : _regularShadowed;
        var none = bold ? _boldNoShadow : _regularNoShadow;
        if (slots[i] is { } f) return f;
        if (none[i]) return null;
        var font = Get(pixelSize, bold);
        var made = TakeEarlyShadow(i, bold) is { } early ? Upload(early) : Shadowed(font, Drop(i));
        if (made is null) none[i] = true;
        else slots[i] = made;
        if (!(bold ? _boldPainted : _regularPainted)[i]) ForgetGlyphImages(font);
        return made;
    }

    /// <summary>Frees a loaded font's glyph pictures on the CPU: drawing and measuring read only its
    /// atlas on the card and its rectangles, and the shadowed copy, the one thing made from them, is made.</summary>
    private static void ForgetGlyphImages(Font font)
    {
        if (font.Glyphs == null || font.Texture.Id == Raylib.GetFontDefault().Texture.Id) return;
        for (int g = 0; g < font.GlyphCount; g++)
        {
            if (font.Glyphs[g].Image.Data == null) continue;
            Raylib.UnloadImage(font.Glyphs[g].Image);
            font.Glyphs[g].Image = default;
        }
    }

    private const int AtlasPadding = 2;

    /// <summary>A copy of a font whose atlas holds each glyph over its shadow, <paramref name="drop"/>
    /// pixels lower; the glyphs' rectangles are taller by the drop, their places and advances unchanged.</summary>
    private static Font? Shadowed(Font font, int drop) => Compose(font, drop) is { } parts ? Upload(parts) : null;

    /// <summary>How far a step's shadow falls below its glyphs, in pixels.</summary>
    private static int Drop(int step) => Math.Max(1, (int)MathF.Round(s_steps[step] / 18f));

    /// <summary>A shadowed atlas made on the CPU, waiting to go to the graphics card.</summary>
    private sealed class ShadowParts
    {
        public Image Atlas;
        public Rectangle* Recs;
        public GlyphInfo* Glyphs;
        public int Count, BaseSize;
    }

    /// <summary>Sends a shadowed atlas to the card; null (and everything freed) when the card refuses it.</summary>
    private static Font? Upload(ShadowParts parts)
    {
        var texture = Raylib.LoadTextureFromImage(parts.Atlas);
        Raylib.UnloadImage(parts.Atlas);
        if (texture.Id == 0)
        {
            Raylib.MemFree(parts.Recs);
            Raylib.MemFree(parts.Glyphs);
            return null;
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return new Font { BaseSize = parts.BaseSize, GlyphCount = parts.Count, GlyphPadding = AtlasPadding, Texture = texture, Recs = parts.Recs, Glyphs = parts.Glyphs };
    }

    /// <summary>The shadowed atlas of a font, on the CPU alone (any thread); null where it cannot be made.</summary>
    private static ShadowParts? Compose(Font font, int drop)
    {
        int count = font.GlyphCount;
        if (count == 0 || font.Glyphs == null || font.Recs == null) return null;
        int p = AtlasPadding, area = 0, widest = 0;
        for (int g = 0; g < count; g++)
        {
            var img = font.Glyphs[g].Image;
            if (img.Data == null && img.Width * img.Height > 0) return null;
            if (img.Data != null && img.Format is not (PixelFormat.UncompressedGrayscale or PixelFormat.UncompressedGrayAlpha)) return null;
            area += (img.Width + 2 * p) * (img.Height + drop + 2 * p);
            widest = Math.Max(widest, img.Width + 2 * p);
        }
        int width = 64;
        while (width * width < area * 1.3f || width < widest) width *= 2;
        // shelf packing in glyph order
        var places = new (int X, int Y)[count];
        int x = 0, y = 0, shelf = 0;
        for (int g = 0; g < count; g++)
        {
            var img = font.Glyphs[g].Image;
            int w = img.Width + 2 * p, h = img.Height + drop + 2 * p;
            if (x + w > width) { x = 0; y += shelf; shelf = 0; }
            places[g] = (x, y);
            x += w;
            shelf = Math.Max(shelf, h);
        }
        int height = 1;
        while (height < y + shelf) height *= 2;

        var atlas = Raylib.GenImageColor(width, height, new Color(255, 255, 255, 0));
        var px = (byte*)atlas.Data;
        var recs = (Rectangle*)Raylib.MemAlloc((uint)(count * sizeof(Rectangle)));
        var glyphs = (GlyphInfo*)Raylib.MemAlloc((uint)(count * sizeof(GlyphInfo)));
        for (int g = 0; g < count; g++)
        {
            var info = font.Glyphs[g];
            var img = info.Image;
            int gx = places[g].X + p, gy = places[g].Y + p;
            for (int row = 0; row < img.Height + drop; row++)
                for (int col = 0; col < img.Width; col++)
                {
                    float a = Coverage(img, col, row), sh = ShadowAlpha * Coverage(img, col, row - drop);
                    float outA = a + sh * (1 - a);
                    if (outA <= 0) continue;
                    byte grey = (byte)MathF.Round(255 * a / outA);
                    byte* o = px + ((gy + row) * width + gx + col) * 4;
                    o[0] = o[1] = o[2] = grey;
                    o[3] = (byte)MathF.Round(255 * outA);
                }
            recs[g] = new Rectangle(gx, gy, font.Recs[g].Width, font.Recs[g].Height + drop);
            info.Image = default;
            glyphs[g] = info;
        }
        return new ShadowParts { Atlas = atlas, Recs = recs, Glyphs = glyphs, Count = count, BaseSize = font.BaseSize };
    }

    private static float Coverage(Image img, int x, int y)
    {
        if (x < 0 || y < 0 || x >= img.Width || y >= img.Height) return 0;
        var data = (byte*)img.Data;
        return img.Format == PixelFormat.UncompressedGrayscale ? data[y * img.Width + x] / 255f : data[(y * img.Width + x) * 2 + 1] / 255f;
    }

    /// <summary>The glyphs loaded: printable ASCII, Latin-1, and the punctuation and symbols the game writes.</summary>
    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 384; c++) list.Add(c);
        foreach (var rune in "–—‘’“”„•…€£←→↑↓✓✔✗★☆♪♫⏸▶×÷°".EnumerateRunes()) list.Add(rune.Value);
        return list.ToArray();
    }

    /// <summary>Asks fontconfig for the file of a font pattern (an argument list, no shell).</summary>
    private static string? FindFont(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p is null) return null;
            string file = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit(3000);
            bool ttf = file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase);
            return ttf && File.Exists(file) ? file : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    public void Dispose()
    {
        DropEarly();
        foreach (var slots in new[] { _regularShadowed, _boldShadowed })
            for (int i = 0; i < slots.Length; i++)
                if (slots[i] is { } f) Raylib.UnloadFont(f);
        foreach (var slots in new[] { _regular, _bold })
            for (int i = 0; i < slots.Length; i++)
                if (slots[i] is { } f && f.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(f);
    }
}

/// <summary>Text as lines of null-terminated UTF-8, kept from frame to frame so that drawing allocates nothing.</summary>
internal sealed class TextLayouts
{
    private readonly Dictionary<(string Text, int Size, int Width, bool Bold), Layout> _cache = new();
    // the texts laid out so far, found from a label's characters without making a string of them
    private readonly HashSet<string> _texts = new();
    private HashSet<string>.AlternateLookup<ReadOnlySpan<char>>? _byChars;

    /// <summary>As <see cref="Get(string, Font, float, float, bool)"/> for a text held as characters (a label's
    /// own buffer): a text laid out before costs no string.</summary>
    public Layout Get(ReadOnlySpan<char> text, Font font, float size, float width, bool bold)
    {
        var byChars = _byChars ??= _texts.GetAlternateLookup<ReadOnlySpan<char>>();
        if (!byChars.TryGetValue(text, out var known))
        {
            if (_texts.Count > 1024) _texts.Clear();
            known = new string(text);
            _texts.Add(known);
        }
        return Get(known, font, size, width, bold);
    }

    /// <summary>The lines of a text broken to fit a width in pixels, with the width of each.</summary>
    public unsafe Layout Get(string text, Font font, float size, float width, bool bold)
    {
        var key = (text, (int)MathF.Round(size), (int)width, bold);
        if (_cache.TryGetValue(key, out var layout)) return layout;
        if (_cache.Count > 1024) _cache.Clear();
        var lines = new List<byte[]>();
        foreach (var paragraph in text.Replace("\r", "").Split('\n'))
        {
            var line = new StringBuilder();
            foreach (var word in paragraph.Split(' '))
            {
                string attempt = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && Measure(font, attempt, size) > width)
                {
                    lines.Add(Utf8(line.ToString()));
                    line.Clear().Append(word);
                }
                else line.Clear().Append(attempt);
            }
            lines.Add(Utf8(line.ToString()));
        }
        var widths = new float[lines.Count];
        for (int i = 0; i < lines.Count; i++)
            fixed (byte* b = lines[i]) widths[i] = Raylib.MeasureTextEx(font, (sbyte*)b, size, Spacing(size)).X;
        layout = new Layout(lines.ToArray(), widths);
        _cache[key] = layout;
        return layout;
    }

    public static float Spacing(float size) => size / 40f;

    private static unsafe float Measure(Font font, string s, float size)
    {
        var b = Utf8(s);
        fixed (byte* p = b) return Raylib.MeasureTextEx(font, (sbyte*)p, size, Spacing(size)).X;
    }

    private static byte[] Utf8(string s)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, bytes);
        return bytes;
    }

    public sealed record Layout(byte[][] Lines, float[] Widths);
}
