using BusRoute.Desktop.Rendering;

namespace BusRoute.Desktop.Tests;

public class TextFitTests
{
    /// <summary>A text whose every character is 0.6 of the size wide, broken at its spaces to fit.</summary>
    private readonly struct Monospace(string text) : TextFit.IMeasure
    {
        public (float Widest, int Lines) Measure(float size, float width)
        {
            float widest = 0, line = 0;
            int lines = 1;
            foreach (var word in text.Split(' '))
            {
                float w = word.Length * size * 0.6f, joined = line == 0 ? w : line + size * 0.6f + w;
                if (line > 0 && joined > width) { lines++; line = w; }
                else line = joined;
                widest = MathF.Max(widest, line);
            }
            return (widest, lines);
        }
    }

    [Theory]
    // text, size wanted, box, size drawn
    [InlineData("Back", 24, 200, 40, 24)]                    // room to spare: as it is
    [InlineData("Reset to defaults", 26, 200, 40, 19)]       // one line too wide for its button: smaller
    [InlineData("Left stick right", 24, 120, 30, 16.8)]      // far too wide: no smaller than 70 %
    [InlineData("Through the gate to the line", 20, 200, 38, 18)] // two lines too tall for the box: smaller until they fit
    [InlineData("A long note that wraps onto two lines", 20, 300, 60, 20)] // two lines where two fit
    [InlineData("Wide", 24, 0, 0, 24)]                        // a label with no box of its own
    public void A_text_too_large_for_its_box_is_drawn_smaller_down_to_seven_tenths_of_its_size(string text, float size, float width, float height, float drawn)
        => Assert.Equal(drawn, TextFit.Size(size, width, height, new Monospace(text)), 1);
}
