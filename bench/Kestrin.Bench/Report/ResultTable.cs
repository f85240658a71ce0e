/*
 * Collects the outcome of each measurement and renders it as text. Add and AddProblem fill the
 * lists, and Cells turns them into rows of five strings that both the console table and the
 * Markdown table print, so the two show the same values. ToMarkdown puts the whole report together
 * from that table, the machine's details and the descriptions of what ran.
 */
using System.Globalization;
using System.Text;
using Kestrin.Bench.Harness;

namespace Kestrin.Bench.Report;

/// <summary>The figures of one run, as a console table and as Markdown.</summary>
public sealed class ResultTable
{
    private readonly List<(Measurement Measurement, Figure Figure)> _rows = new();
    private readonly List<(Measurement Measurement, string Problem)> _problems = new();
    /// <summary>
    /// Holds failed measurements as well, so the report describes these too.
    /// </summary>
    private readonly List<Measurement> _ran = new();

    public void Add(Measurement m, IReadOnlyList<Figure> figures)
    {
        _ran.Add(m);
        foreach (var f in figures) _rows.Add((m, f));
    }

    public void AddProblem(Measurement m, string problem)
    {
        _ran.Add(m);
        _problems.Add((m, problem));
    }

    public bool AnyTargetMissed => _rows.Any(r => r.Figure.Met == "NO");
    public bool AnyProblem => _problems.Count > 0;

    private static readonly string[] Header = ["measurement", "figure", "value", "target", "met"];

    /// <summary>
    /// Each array must have as many cells as Header, in the same order, because ToConsole looks up
    /// widths by column index. Problems come after all the figures, whatever the order of the runs.
    /// </summary>
    private IEnumerable<string[]> Cells() =>
        _rows.Select(r => new[] { r.Measurement.Id, r.Figure.Name, FormatValue(r.Figure), r.Figure.Target?.Text ?? "", r.Figure.Met })
            .Concat(_problems.Select(p => new[] { p.Measurement.Id, "not measured: " + p.Problem, "", "", "" }));

    public string ToConsole()
    {
        var cells = Cells().ToList();
        // Max throws on an empty sequence, hence the test for no rows; the header then sets the
        // widths alone.
        var widths = Header.Select((h, i) => Math.Max(h.Length, cells.Count == 0 ? 0 : cells.Max(c => c[i].Length))).ToArray();
        var sb = new StringBuilder();
        // Column 2 is the value, aligned right so that numbers line up. TrimEnd removes the
        // padding that empty last cells would leave.
        void Line(string[] c) => sb.AppendLine(string.Join("  ", c.Select((s, i) => i == 2 ? s.PadLeft(widths[i]) : s.PadRight(widths[i]))).TrimEnd());
        Line(Header);
        Line(widths.Select(w => new string('-', w)).ToArray());
        foreach (var c in cells) Line(c);
        return sb.ToString();
    }

    public string ToMarkdown(Machine machine, string command, IReadOnlyList<string> caveats)
    {
        var sb = new StringBuilder();
        sb.AppendLine("# Kestrin benchmark results");
        sb.AppendLine();
        sb.AppendLine($"Made by `{command}`" + (caveats.Count > 0 ? $" ({string.Join("; ", caveats)})." : "."));
        sb.AppendLine();
        sb.Append(MarkdownTable());
        sb.AppendLine();
        sb.Append(MachineMarkdown(machine));
        sb.AppendLine();
        sb.AppendLine("## How each figure is measured");
        sb.AppendLine();
        foreach (var m in _ran) sb.AppendLine($"- **{m.Id}**: {m.Description}");
        return sb.ToString();
    }

    public string MarkdownTable()
    {
        var sb = new StringBuilder();
        sb.AppendLine("| measurement | figure | value | target | met |");
        sb.AppendLine("| --- | --- | ---: | --- | --- |");
        foreach (var c in Cells()) sb.AppendLine("| " + string.Join(" | ", c.Select(Escape)) + " |");
        return sb.ToString();
    }

    public static string MachineMarkdown(Machine machine)
    {
        var sb = new StringBuilder();
        sb.AppendLine("| machine | |");
        sb.AppendLine("| --- | --- |");
        foreach (var (name, value) in machine.Rows()) sb.AppendLine($"| {name} | {Escape(value)} |");
        return sb.ToString();
    }

    /// <summary>
    /// A bare pipe would end the cell early and shift the rest of the row.
    /// </summary>
    private static string Escape(string s) => s.Replace("|", "\\|");

    /// <summary>Three significant figures or so, with the unit.</summary>
    public static string FormatValue(Figure f)
    {
        if (double.IsNaN(f.Value)) return "n/a";
        // The size without its sign picks the number of decimals; the sign itself comes back from
        // f.Value below.
        double v = Math.Abs(f.Value);
        // Fewer decimals as the value grows: 0.4567 gives 0.457, 12.34 gives 12.3 and 1234 stays
        // 1234. Bytes and counts are whole at any size.
        string format = v >= 100 || f.Unit is "B" or "count" ? "0" : v >= 10 ? "0.0" : v >= 1 ? "0.00" : "0.000";
        var number = f.Value.ToString(format, CultureInfo.InvariantCulture);
        return f.Unit is "count" or "" ? number : $"{number} {f.Unit}";
    }
}
