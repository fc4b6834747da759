using System.Reflection;
using Beatway.Bench;

// Runs the benchmarks named on the command line (all of them when none is named) and prints one JSON
// line per result.
var all = typeof(IBenchmark).Assembly.GetTypes()
    .Where(t => !t.IsAbstract && typeof(IBenchmark).IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) != null)
    .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
    .OrderBy(b => b.Order).ThenBy(b => b.Name)
    .ToList();

if (args.Contains("--help") || args.Contains("-h"))
{
    Console.WriteLine("usage: dotnet run --project bench/Beatway.Bench -c Release -- [NAME ...]");
    Console.WriteLine("benchmarks: " + string.Join(", ", all.Select(b => b.Name)));
    return 0;
}

var wanted = args.Where(a => !a.StartsWith('-')).ToList();
var unknown = wanted.Where(w => all.All(b => b.Name != w)).ToList();
if (unknown.Count > 0)
{
    Console.Error.WriteLine($"unknown benchmark: {string.Join(", ", unknown)} (known: {string.Join(", ", all.Select(b => b.Name))})");
    return 2;
}

foreach (var bench in all.Where(b => wanted.Count == 0 || wanted.Contains(b.Name)))
{
    foreach (var line in bench.Run()) Console.WriteLine(line);
}
return 0;

namespace Beatway.Bench
{
    /// <summary>One benchmark of the bench program; each result is one JSON line.</summary>
    public interface IBenchmark
    {
        string Name { get; }

        /// <summary>Position when all benchmarks run.</summary>
        int Order => 100;

        IEnumerable<string> Run();
    }
}
