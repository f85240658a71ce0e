/*
 * Runs the chosen measurements one after another and reports them on the console and in a Markdown
 * file. Arguments, build type and selection are checked first, and each of those checks ends with
 * exit code 2 before anything is measured. After that a ResultTable gathers figures and problems,
 * and the exit code is 1 if there was a problem, otherwise 0.
 */
using System.Diagnostics;
using System.Reflection;
using Kestrin.Bench;
using Kestrin.Bench.Harness;
using Kestrin.Bench.Report;

var options = BenchArgs.Parse(args, out var error);
if (error != null)
{
    Console.Error.WriteLine($"Kestrin.Bench: {error}");
    Console.Error.WriteLine(BenchArgs.Usage);
    return 2;
}
if (options.Help)
{
    Console.WriteLine(BenchArgs.Usage);
    return 0;
}
if (options.List)
{
    foreach (var m in Registry.All) Console.WriteLine($"{m.Id,-16} {m.Description}");
    return 0;
}

// An assembly without the attribute yields null, which is not true, so it counts as optimized;
// only an explicit disabling of the JIT optimizer makes this false.
bool optimized = typeof(Measurement).Assembly.GetCustomAttribute<DebuggableAttribute>()?.IsJITOptimizerDisabled != true;
if (!optimized && !options.AllowDebug)
{
    Console.Error.WriteLine("Kestrin.Bench: this is a Debug build; run it with -c Release (or pass --allow-debug for a rough look).");
    return 2;
}

var selected = Registry.Select(options.Only);
// Select returns everything when there is no filter, so an empty list here means that the given
// filters matched nothing.
if (selected.Count == 0)
{
    Console.Error.WriteLine($"Kestrin.Bench: no measurement matches {string.Join(", ", options.Only)}; --list shows them.");
    return 2;
}

var root = RepoRoot();
var machine = Machine.Describe(root); // before the measurements: the load is the machine's own, not ours
var context = new BenchContext(root, options.Quick, Console.Out);
var table = new ResultTable();
foreach (var m in selected)
{
    Console.WriteLine($"{m.Id}...");
    var clock = Stopwatch.StartNew();
    try
    {
        // Run finishes before Add is called, so a measurement that throws leaves no partial rows
        // and is entered once, by AddProblem below.
        table.Add(m, m.Run(context));
    }
    catch (MeasurementUnavailableException ex)
    {
        Console.WriteLine($"  not measured: {ex.Message}");
        table.AddProblem(m, ex.Message);
    }
    catch (Exception ex)
    {
        Console.WriteLine($"  failed: {ex}");
        // A table cell holds one line, so just the first line of the message goes in; the startup
        // measurement, for one, appends the game's whole output after a line break.
        table.AddProblem(m, "failed: " + ex.Message.Split('\n')[0]);
    }
    Console.WriteLine($"  ({clock.Elapsed.TotalSeconds:0} s)");
}

machine = machine.WithLoadAtEnd();
Console.WriteLine();
Console.Write(table.ToConsole());
Console.WriteLine();
foreach (var (name, value) in machine.Rows()) Console.WriteLine($"{name,-7} {value}");

var command = "dotnet run -c Release --project bench/Kestrin.Bench" + (args.Length > 0 ? " -- " + string.Join(' ', args) : "");
var caveats = new List<string>();
if (options.Quick) caveats.Add("a quick run: few samples, rough figures");
if (!optimized) caveats.Add("a Debug build: the figures are not comparable");
// A given path is resolved against the working folder, the default one against the repository.
var output = Path.GetFullPath(options.Output ?? Path.Combine(root, "bench", "results", "latest.md"));
Directory.CreateDirectory(Path.GetDirectoryName(output)!);
File.WriteAllText(output, table.ToMarkdown(machine, command, caveats));
Console.WriteLine();
Console.WriteLine($"Written to {Path.GetRelativePath(Environment.CurrentDirectory, output)}");
// A missed target shows in the table's last column and does not change the exit code.
return table.AnyProblem ? 1 : 0;

// The repository: the folder holding Kestrin.slnx, above the working folder or above this program.
static string RepoRoot()
{
    // The working folder is tried first, so it decides which checkout is used when both starting
    // points lie inside one.
    foreach (var start in new[] { Environment.CurrentDirectory, AppContext.BaseDirectory })
    {
        for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Kestrin.slnx"))) return dir.FullName;
    }
    throw new InvalidOperationException("Kestrin.slnx was not found above the working folder or the program.");
}
