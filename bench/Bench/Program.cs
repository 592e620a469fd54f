/*
 * Finds the IBench classes in this assembly, runs those that the first argument selects, in name
 * order, and passes them the remaining arguments.
 */
using System.Reflection;

namespace KalveroLens.Bench;

/// <summary>A benchmark that prints its own figures; found by reflection so each lives in its own file.</summary>
public interface IBench
{
    /// <summary>
    /// Matched against the first argument without regard to case; "all" is taken by Main.
    /// </summary>
    string Name { get; }
    void Run(string[] args);
}

public static class Program
{
    public static int Main(string[] args)
    {
        // Activator needs a public parameterless constructor on each benchmark class.
        var benches = Assembly.GetExecutingAssembly().GetTypes()
            .Where(t => typeof(IBench).IsAssignableFrom(t) && t is { IsInterface: false, IsAbstract: false })
            .Select(t => (IBench)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .ToList();
        var wanted = args.Length > 0 ? args[0] : "all";
        var chosen = benches.Where(b => wanted == "all" || b.Name.Equals(wanted, StringComparison.OrdinalIgnoreCase)).ToList();
        if (chosen.Count == 0)
        {
            Console.Error.WriteLine($"unknown benchmark '{wanted}'; known: {string.Join(", ", benches.Select(b => b.Name))}");
            return 2;
        }
        foreach (var bench in chosen)
        {
            Console.WriteLine($"== {bench.Name}");
            bench.Run(args.Skip(1).ToArray());
        }
        return 0;
    }
}
