using System.Reflection;
using LinhaViva.Bench;

// Usage: linhaviva-bench [--list] [name ...]   (no name: every benchmark that needs no window)
var all = Assembly.GetExecutingAssembly().GetTypes()
    .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
    .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
    .OrderBy(b => b.Name, StringComparer.Ordinal)
    .ToList();

if (args.Contains("--list"))
{
    foreach (var b in all) Console.WriteLine($"{b.Name,-16} {(b.NeedsWindow ? "[window] " : "")}{b.Description}");
    return 0;
}

var chosen = args.Length == 0 ? all.Where(b => !b.NeedsWindow).ToList()
    : all.Where(b => args.Contains(b.Name, StringComparer.OrdinalIgnoreCase)).ToList();
var unknown = args.Where(a => !all.Any(b => string.Equals(b.Name, a, StringComparison.OrdinalIgnoreCase))).ToList();
if (unknown.Count > 0)
{
    Console.Error.WriteLine($"unknown benchmark(s): {string.Join(", ", unknown)}; --list shows them");
    return 64;
}

var report = new BenchReport();
foreach (var b in chosen)
{
    Console.WriteLine($"== {b.Name}: {b.Description}");
    b.Run(report);
}
return 0;
