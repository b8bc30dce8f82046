using UiCanvas = BusRoute.Engine.Ui.UiCanvas;
using Raylib_cs;

namespace BusRoute.Desktop.Rendering;

/// <summary>The fonts of the first screen, read and laid out on worker threads while the window opens.</summary>
/// <remarks>Loading a size is mostly work on the CPU (reading the file, drawing each glyph, packing the
/// atlas and, for the shadowed copy, drawing each glyph over its shadow); only the copies to the card
/// need the window's thread. The sizes the main menu draws are made that way before the first frame,
/// as Raylib would make them; a size made early but never asked for is freed with the bank.</remarks>
internal sealed unsafe partial class FontBank
{
    /// <summary>What the main menu draws with at 720 lines: (size, bold, shadowed too).</summary>
    private static readonly (int Size, bool Bold, bool Shadowed)[] s_firstScreen =
        [(40, true, true), (88, true, false), (32, false, true), (52, true, false), (24, true, true), (32, true, true), (18, false, true)];

    /// <summary>Raylib's padding round each glyph of a font it loads.</summary>
    private const int LoadedPadding = 4;

    /// <summary>A font made on the CPU as <see cref="Raylib.LoadFontEx"/> makes it, its atlas not yet on the card.</summary>
    private sealed class EarlyFont
    {
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public Image Atlas;
        public int Size, Count;
        public ShadowParts? Shadow;
    }

    private static readonly object s_earlyLock = new();
    private static Dictionary<(int Step, bool Bold), Task<EarlyFont?>>? s_earlyFonts;

    /// <summary>Starts making the first screen's fonts for a window of this size (after the font files
    /// are found, see <see cref="FindFilesEarly"/>). Sizes are picked as the UI scales them.</summary>
    public static void PrepareEarly(int width, int height)
    {
        FindFilesEarly();
        var files = s_early!;
        float scale = UiCanvas.Scale(Math.Max(1, width), Math.Max(1, height));
        var codepoints = Codepoints();
        var tasks = new Dictionary<(int, bool), Task<EarlyFont?>>();
        foreach (var (size, bold, shadowed) in s_firstScreen)
        {
            // the destination displays' font is painted at its own size; the UI's sizes follow the window
            int step = StepOf(size == 40 && bold ? size : size * scale);
            if (tasks.ContainsKey((step, bold))) continue;
            tasks[(step, bold)] = files.ContinueWith(found =>
            {
                var file = bold ? found.Result.Bold : found.Result.Regular;
                return file is null ? null : Make(file, s_steps[step], codepoints, shadowed ? Drop(step) : 0);
            }, TaskScheduler.Default);
        }
        lock (s_earlyLock) s_earlyFonts ??= tasks;
    }

    private static int StepOf(float pixelSize)
    {
        int i = 0;
        while (i < s_steps.Length - 1 && s_steps[i] < pixelSize) i++;
        return i;
    }

    /// <summary>Reads, draws and packs one size as Raylib's LoadFontEx does, and its shadowed atlas when
    /// <paramref name="drop"/> is above zero; null where the file cannot be read or drawn.</summary>
    private static EarlyFont? Make(string file, int size, int[] codepoints, int drop)
    {
        byte[] data;
        try { data = File.ReadAllBytes(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        GlyphInfo* glyphs;
        Rectangle* recs = null;
        Image atlas;
        fixed (byte* bytes = data)
        fixed (int* cps = codepoints)
        {
            glyphs = Raylib.LoadFontData(bytes, data.Length, size, cps, codepoints.Length, FontType.Default);
            if (glyphs == null) return null;
            atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, LoadedPadding, 0);
        }
        // as Raylib does: each glyph's picture becomes its piece of the atlas, with alpha
        for (int g = 0; g < codepoints.Length; g++)
        {
            Raylib.UnloadImage(glyphs[g].Image);
            glyphs[g].Image = Raylib.ImageFromImage(atlas, recs[g]);
        }
        var made = new EarlyFont { Glyphs = glyphs, Recs = recs, Atlas = atlas, Size = size, Count = codepoints.Length };
        if (drop > 0)
            made.Shadow = Compose(new Font { BaseSize = size, GlyphCount = made.Count, GlyphPadding = LoadedPadding, Glyphs = glyphs, Recs = recs }, drop);
        return made;
    }

    /// <summary>The size made early for this step, if one was (waiting for it to be done), taken out of the list.</summary>
    private EarlyFont? TakeEarly(int step, bool bold)
    {
        Task<EarlyFont?>? task;
        lock (s_earlyLock)
        {
            if (s_earlyFonts is null || !s_earlyFonts.Remove((step, bold), out task)) return null;
        }
        var early = task.GetAwaiter().GetResult();
        if (early?.Shadow is { } shadow) _earlyShadows[(step, bold)] = shadow;
        return early;
    }

    // shadowed atlases made early, waiting for their font's first shadowed draw
    private readonly Dictionary<(int Step, bool Bold), ShadowParts> _earlyShadows = new();

    private ShadowParts? TakeEarlyShadow(int step, bool bold) => _earlyShadows.Remove((step, bold), out var parts) ? parts : null;

    /// <summary>Puts an early font's atlas on the card: the font as LoadFontEx would have returned it.</summary>
    private static Font Finish(EarlyFont early)
    {
        var texture = Raylib.LoadTextureFromImage(early.Atlas);
        Raylib.UnloadImage(early.Atlas);
        return new Font { BaseSize = early.Size, GlyphCount = early.Count, GlyphPadding = LoadedPadding, Texture = texture, Recs = early.Recs, Glyphs = early.Glyphs };
    }

    /// <summary>Frees what was made early and never asked for.</summary>
    private void DropEarly()
    {
        foreach (var parts in _earlyShadows.Values) Free(parts);
        _earlyShadows.Clear();
        List<Task<EarlyFont?>> left;
        lock (s_earlyLock)
        {
            left = s_earlyFonts is null ? [] : [.. s_earlyFonts.Values];
            s_earlyFonts?.Clear();
        }
        foreach (var task in left)
        {
            if (task.GetAwaiter().GetResult() is not { } early) continue;
            if (early.Shadow is { } shadow) Free(shadow);
            Raylib.UnloadImage(early.Atlas);
            Raylib.UnloadFontData(early.Glyphs, early.Count);
            Raylib.MemFree(early.Recs);
        }
    }

    private static void Free(ShadowParts parts)
    {
        Raylib.UnloadImage(parts.Atlas);
        Raylib.MemFree(parts.Recs);
        Raylib.MemFree(parts.Glyphs);
    }
}
