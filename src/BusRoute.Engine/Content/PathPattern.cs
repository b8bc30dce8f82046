/*
 * Expands a compact path pattern into the full list of paths. Expand cuts the text into groups,
 * where literal text is a group with a single choice and Group parses what stands between braces,
 * and then joins the groups into every combination. The number of paths is checked while cutting,
 * before any are built, so an oversized pattern costs little. The first mistake ends the work with
 * null and one problem.
 */
using BusRoute.Engine.Content.Yaml;

namespace BusRoute.Engine.Content;

/// <summary>A path in a list of references that stands for several: <c>{1..10}</c> counts, <c>{a,b}</c>
/// picks alternatives, and the paths come in reading order (the first group changes slowest), so
/// <c>/Levels/Level{1..2}/Stop{1,3}</c> is Level1/Stop1, Level1/Stop3, Level2/Stop1, Level2/Stop3.</summary>
internal static class PathPattern
{
    /// <summary>The most paths one pattern may stand for.</summary>
    public const int MaxPaths = 1000;

    private const string Forms = "write a count such as {1..10} or alternatives such as {a,b}";

    /// <summary>
    /// A lone '}' counts too, so that such a text reaches Expand and is reported there instead of
    /// passing as a plain path.
    /// </summary>
    public static bool IsPattern(string text) => text.AsSpan().IndexOfAny('{', '}') >= 0;

    /// <summary>The paths a pattern stands for, or null with the problem reported at its column.</summary>
    public static List<string>? Expand(Scalar pattern, Problems problems)
    {
        var text = pattern.Value;
        // The value starts one column after the opening quote, so a quoted pattern shifts the
        // reported columns by one.
        int column0 = pattern.Column + (pattern.Quoted ? 1 : 0);
        void Fail(int index, string message) => problems.Add(pattern.File, pattern.Line, column0 + index, message);

        var groups = new List<string[]>();
        int at = 0;
        long count = 1;
        while (at < text.Length)
        {
            int open = text.IndexOfAny(['{', '}'], at);
            if (open < 0) { groups.Add([text[at..]]); break; }
            if (text[open] == '}') { Fail(open, $"this '}}' closes no group; {Forms}"); return null; }
            if (open > at) groups.Add([text[at..open]]);
            int close = text.IndexOfAny(['{', '}'], open + 1);
            if (close < 0) { Fail(open, $"this '{{' opens a group that is not closed; {Forms}"); return null; }
            if (text[close] == '{') { Fail(close, $"groups do not nest; {Forms}"); return null; }
            var choices = Group(text[(open + 1)..close], m => Fail(open, m));
            if (choices is null) return null;
            // Checked after each group, the product stays at most MaxPaths times one group's
            // length, which fits a long.
            count *= choices.Length;
            if (count > MaxPaths) { Fail(0, $"this pattern stands for more than {MaxPaths} paths; split it"); return null; }
            groups.Add(choices);
            at = close + 1;
        }
        // Starting from one empty path, '/L{1..2}/S{a,b}' grows to 1, 2, 2 and then 4 paths.
        // Extending the paths in the outer loop is what makes the last group change fastest.
        var paths = new List<string> { "" };
        foreach (var g in groups)
        {
            var next = new List<string>(paths.Count * g.Length);
            foreach (var p in paths) foreach (var c in g) next.Add(p + c);
            paths = next;
        }
        return paths;
    }

    private static string[]? Group(string body, Action<string> fail)
    {
        int dots = body.IndexOf("..", StringComparison.Ordinal);
        // A body with '..' is always read as a count, so '1..3,5' fails as a number instead of
        // being split at the comma.
        if (dots >= 0)
        {
            // NumberStyles.None takes digits only: signs, spaces and values beyond int are
            // refused. Leading zeros are lost, so {01..03} gives 1, 2, 3.
            if (!int.TryParse(body[..dots], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int from)
                || !int.TryParse(body[(dots + 2)..], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int to))
            {
                fail($"'{{{body}}}' counts between two whole numbers, such as {{1..10}}");
                return null;
            }
            if (to < from) { fail($"'{{{body}}}' counts down; write {{{to}..{from}}} and list the paths in that order"); return null; }
            // Both ends are included, so {1..1000} is just allowed and {0..1000} is refused.
            if ((long)to - from >= MaxPaths) { fail($"'{{{body}}}' stands for more than {MaxPaths} paths; split it"); return null; }
            var numbers = new string[to - from + 1];
            for (int i = 0; i < numbers.Length; i++) numbers[i] = (from + i).ToString(System.Globalization.CultureInfo.InvariantCulture);
            return numbers;
        }
        var choices = body.Split(',');
        // '{a}', '{a,}' and '{a/b,c}' are refused. Spaces are kept as part of a name: '{a, b}'
        // gives 'a' and ' b'.
        if (choices.Length < 2 || choices.Any(c => c.Length == 0 || c.Contains('/')))
        {
            fail($"'{{{body}}}' is not a group: {Forms} (each a part of one name)");
            return null;
        }
        return choices;
    }
}
