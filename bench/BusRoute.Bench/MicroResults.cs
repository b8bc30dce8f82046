/*
 * Turns the CSV reports in a folder into table rows: AddTo finds the columns by header name, cuts
 * lines into cells with SplitCsv, and judges a row by whether its operation allocated.
 */
namespace BusRoute.Bench;

/// <summary>Reads the micro benchmarks' CSV reports into the table: mean time and bytes allocated per operation.</summary>
public static class MicroResults
{
    public static void AddTo(Report report, string? folder)
    {
        if (folder is null) return;
        if (!Directory.Exists(folder)) { report.Missing("micro benchmarks", $"no results in {folder}"); return; }
        // Ordinal order keeps the rows in the same sequence whatever order the file system lists
        // the files in.
        foreach (var file in Directory.GetFiles(folder, "*-report.csv").Order(StringComparer.Ordinal))
        {
            var lines = File.ReadAllLines(file);
            if (lines.Length < 2) continue;
            var head = SplitCsv(lines[0]);
            // A missing column gives -1: without Method or Mean the file is skipped, without
            // Allocated its rows show "?".
            int method = Array.IndexOf(head, "Method"), mean = Array.IndexOf(head, "Mean"), alloc = Array.IndexOf(head, "Allocated");
            if (method < 0 || mean < 0) continue;
            for (int i = 1; i < lines.Length; i++)
            {
                var cells = SplitCsv(lines[i]);
                if (cells.Length <= Math.Max(method, mean)) continue;
                string name = cells[method].Trim('\'');
                string allocated = alloc >= 0 && alloc < cells.Length ? cells[alloc] : "?";
                bool zero = allocated is "-" or "0 B";
                // writing the settings file happens once a level, not every frame: no allocation budget
                bool perFrame = !name.Contains("to the file", StringComparison.Ordinal);
                // A null verdict leaves the row unjudged, when it has no budget or its allocation
                // is unknown.
                report.Add(new Row(name, $"{cells[mean]}, {(zero ? "0 B" : allocated)}", perFrame ? "0 B allocated" : "", perFrame && allocated != "?" ? zero : null));
            }
        }
    }

    private static string[] SplitCsv(string line)
    {
        var cells = new List<string>();
        var cell = new System.Text.StringBuilder();
        bool quoted = false;
        foreach (char c in line)
        {
            // Quotes only toggle the state and are dropped, so "1,234.5 ns",- gives two cells:
            // 1,234.5 ns and -.
            if (c == '"') quoted = !quoted;
            else if (c == ',' && !quoted) { cells.Add(cell.ToString()); cell.Clear(); }
            else cell.Append(c);
        }
        cells.Add(cell.ToString());
        return cells.ToArray();
    }
}
