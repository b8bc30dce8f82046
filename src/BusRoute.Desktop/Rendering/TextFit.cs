namespace BusRoute.Desktop.Rendering;

/// <summary>How large a text can be drawn in a box: its own size, made smaller in steps (down to
/// <see cref="Smallest"/> of it) while a word is wider than the box or its wrapped lines are taller.</summary>
/// <remarks>Larger text and long words (a key's name, a choice) would otherwise run out of tight
/// buttons; a single line may stand a little above and below its box, as the UI's labels are laid
/// out close around one line.</remarks>
internal static class TextFit
{
    /// <summary>The smallest share of its size a text is shrunk to.</summary>
    public const float Smallest = 0.7f;

    /// <summary>Lays a text out at a size in a width: its widest line and how many lines.</summary>
    public interface IMeasure
    {
        (float Widest, int Lines) Measure(float size, float width);
    }

    /// <summary>The size to draw at, in pixels, for a text wanting <paramref name="size"/> in a box.</summary>
    public static float Size<T>(float size, float width, float height, T text) where T : IMeasure
    {
        // a label with no room of its own (a zero-sized rectangle) is drawn as it is
        if (width <= 1 || height <= 1) return size;
        float smallest = MathF.Max(6f, size * Smallest);
        while (size > smallest)
        {
            var (widest, lines) = text.Measure(size, width);
            if (widest <= width + 0.5f && (lines == 1 || lines * size * LineHeight <= height + size * 0.3f)) return size;
            size = MathF.Max(smallest, MathF.Floor(size * 0.92f));
        }
        return smallest;
    }

    /// <summary>A line's height as a share of the text's size.</summary>
    public const float LineHeight = 1.15f;
}
