using System.Globalization;
using System.Text;

namespace BusRoute.Bench;

/// <summary>One measured figure with its budget.</summary>
/// <param name="Measure">What was measured.</param>
/// <param name="Figure">The figure as printed, with its unit.</param>
/// <param name="Budget">The budget as printed, or empty when the figure has none.</param>
/// <param name="Met">Whether the budget was met; null when there is no budget or nothing was measured.</param>
public sealed record Row(string Measure, string Figure, string Budget = "", bool? Met = null);

/// <summary>The table the run prints: every figure, its budget and whether it was met.</summary>
public sealed class Report
{
    private readonly List<Row> _rows = new();

    public IReadOnlyList<Row> Rows => _rows;

    public void Add(Row row) => _rows.Add(row);

    /// <summary>A figure held to an upper bound.</summary>
    public void AtMost(string measure, double value, double limit, string unit, string format = "0.00")
        => Add(new Row(measure, Num(value, format) + unit, "<= " + Num(limit, format) + unit, double.IsNaN(value) ? null : value <= limit));

    /// <summary>A figure held to a lower bound.</summary>
    public void AtLeast(string measure, double value, double limit, string unit, string format = "0")
        => Add(new Row(measure, Num(value, format) + unit, ">= " + Num(limit, format) + unit, double.IsNaN(value) ? null : value >= limit));

    /// <summary>A figure without a budget.</summary>
    public void Info(string measure, double value, string unit, string format = "0.00")
        => Add(new Row(measure, Num(value, format) + unit));

    private readonly List<string> _notes = new();

    /// <summary>The growth table: case, frame p50, the work it scales, vertices and calls a frame,
    /// and how much the cost grew against how much the work grew.</summary>
    public List<string[]> Growth { get; } = new();

    private static readonly string[] GrowthHead = ["Growth case", "Frame p50", "Work", "Vertices a frame", "Calls a frame", "Cost grew / work grew"];

    /// <summary>Why measures were not taken, printed under the table.</summary>
    public IReadOnlyList<string> Notes => _notes;

    /// <summary>A measure that could not be taken, with the reason as a note under the table.</summary>
    public void Missing(string measure, string reason)
    {
        _notes.Add($"{measure}: {reason}");
        Add(new Row(measure, $"not measured [{_notes.Count}]"));
    }

    public static string Num(double v, string format)
        => double.IsNaN(v) ? "n/a" : v.ToString(format, CultureInfo.InvariantCulture);

    /// <summary>The table as Markdown, as the README shows it.</summary>
    public string ToMarkdown()
    {
        var sb = new StringBuilder();
        sb.AppendLine("| Measure | Figure | Budget | Met |");
        sb.AppendLine("| --- | ---: | ---: | :---: |");
        foreach (var r in _rows)
            sb.AppendLine($"| {r.Measure} | {r.Figure} | {r.Budget} | {Verdict(r)} |");
        if (Growth.Count > 0)
        {
            sb.AppendLine().AppendLine("| " + string.Join(" | ", GrowthHead) + " |");
            sb.AppendLine("| --- | ---: | --- | ---: | ---: | ---: |");
            foreach (var g in Growth) sb.AppendLine("| " + string.Join(" | ", g) + " |");
        }
        AppendNotes(sb);
        return sb.ToString();
    }

    /// <summary>The table in aligned plain text for the terminal.</summary>
    public string ToText()
    {
        string[] head = ["Measure", "Figure", "Budget", "Met"];
        var cells = new List<string[]> { head };
        foreach (var r in _rows) cells.Add([r.Measure, r.Figure, r.Budget, Verdict(r)]);
        var widths = new int[4];
        foreach (var c in cells)
            for (int i = 0; i < 4; i++) widths[i] = Math.Max(widths[i], c[i].Length);
        var sb = new StringBuilder();
        for (int n = 0; n < cells.Count; n++)
        {
            var c = cells[n];
            sb.Append(c[0].PadRight(widths[0])).Append("  ")
              .Append(c[1].PadLeft(widths[1])).Append("  ")
              .Append(c[2].PadLeft(widths[2])).Append("  ")
              .Append(c[3]).AppendLine();
            if (n == 0) sb.AppendLine(new string('-', widths.Sum() + 6 + 3));
        }
        if (Growth.Count > 0)
        {
            sb.AppendLine();
            foreach (var g in Growth.Prepend(GrowthHead)) sb.AppendLine(string.Join("  |  ", g));
        }
        AppendNotes(sb);
        return sb.ToString();
    }

    private void AppendNotes(StringBuilder sb)
    {
        if (_notes.Count > 0) sb.AppendLine();
        for (int i = 0; i < _notes.Count; i++) sb.AppendLine($"[{i + 1}] {_notes[i]}");
    }

    private static string Verdict(Row r) => r.Met switch { true => "yes", false => "NO", null => "" };
}
