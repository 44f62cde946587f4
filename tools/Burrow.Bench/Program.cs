/*
 * Finds the concrete IBenchmark classes in this assembly by reflection, so a new one needs only a
 * parameterless constructor to be picked up. Main filters them by the command-line arguments and
 * runs them one after another in ordinal name order. Each benchmark takes its own measurements and
 * passes them to Report, which prints them to the console.
 */
using System.Diagnostics;
using System.Globalization;
using System.Reflection;

namespace Burrow.Bench;

/// <summary>A benchmark prints one or more lines "name key=value …" through <see cref="Report"/>.</summary>
public interface IBenchmark
{
    /// <summary>Stable name; the first word of every line it prints.</summary>
    string Name { get; }
    void Run();
}

public static class Report
{
    /// <summary>Prints median, worst and count of a set of timings in milliseconds.</summary>
    public static void Timings(string name, List<double> ms, string extra = "")
    {
        // Sorts the caller's list in place, so sample order is lost; the index lookups below
        // depend on it.
        ms.Sort();
        double median = ms.Count == 0 ? 0 : ms[ms.Count / 2];
        double worst = ms.Count == 0 ? 0 : ms[^1];
        // With 50 samples the index is (int)49.5 = 49, the last one, so p99 equals the worst.
        double p99 = ms.Count == 0 ? 0 : ms[Math.Min(ms.Count - 1, (int)(ms.Count * 0.99))];
        Line(name, $"median_ms={F(median)} p99_ms={F(p99)} worst_ms={F(worst)} n={ms.Count}{(extra.Length > 0 ? " " + extra : "")}");
    }

    public static void Line(string name, string values) => Console.WriteLine($"{name} {values}");

    public static string F(double v) => v.ToString(v < 10 ? "0.000" : "0.0", CultureInfo.InvariantCulture);

    /// <summary>
    /// Stopwatch ticks last 1/Frequency seconds, unlike TimeSpan ticks.
    /// </summary>
    public static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
}

public static class Program
{
    /// <summary>
    /// Returns 0 on success, 1 if a benchmark threw, 2 if no name matched.
    /// </summary>
    public static int Main(string[] args)
    {
        Burrow.Engine.Log.MinLevel = Burrow.Engine.LogLevel.Warning;
        var all = Assembly.GetExecutingAssembly().GetTypes()
            .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
            .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .ToList();
        // Arguments are case-sensitive prefixes: "physics" also selects "physics.turbines".
        var chosen = args.Length == 0 ? all : all.Where(b => args.Any(a => b.Name.StartsWith(a, StringComparison.Ordinal))).ToList();
        if (chosen.Count == 0)
        {
            Console.Error.WriteLine("no benchmark matches; known: " + string.Join(", ", all.Select(b => b.Name)));
            return 2;
        }
        int failed = 0;
        foreach (var b in chosen)
        {
            // Caught per benchmark, so the remaining ones still run.
            try { b.Run(); }
            catch (Exception e)
            {
                Console.Error.WriteLine($"{b.Name} failed: {e}");
                failed++;
            }
        }
        return failed == 0 ? 0 : 1;
    }
}
