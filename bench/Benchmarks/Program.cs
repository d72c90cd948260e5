using System.Diagnostics;
using System.Reflection;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Running;

namespace Benchmarks;

internal static class Program
{
    // Run with: dotnet run -c Release --project bench/Benchmarks -- --filter '*'
    // or, on a shared machine: -- --alternate HotUpdateBenchmarks 7 [category] (each benchmark of the class, or of its
    // categories that hold the text, once per round, in turns).
    private static void Main(string[] args)
    {
        if (args.Length >= 2 && args[0] == "--alternate")
        {
            Alternate(args[1], args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 7, args.Length > 3 ? args[3] : "");
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }

    /// <summary>
    /// Runs each benchmark of the class once per round, in turns, after one round of warm-up, and prints the median and range
    /// of each with its ratio to the baseline of its category: on a loaded machine the load then falls on all of them alike.
    /// </summary>
    private static void Alternate(string className, int rounds, string category)
    {
        Type type = typeof(Program).Assembly.GetTypes().Single(t => t.Name == className);
        object bench = Activator.CreateInstance(type)!;
        MethodInfo? Marked<T>() where T : Attribute => type.GetMethods().FirstOrDefault(m => m.GetCustomAttribute<T>() is not null);
        MethodInfo? iterationSetup = Marked<IterationSetupAttribute>();
        MethodInfo[] methods = type.GetMethods()
            .Where(m => m.GetCustomAttribute<BenchmarkAttribute>() is not null && CategoryOf(m).Contains(category, StringComparison.Ordinal))
            .ToArray();
        Marked<GlobalSetupAttribute>()?.Invoke(bench, null);
        var times = methods.ToDictionary(m => m, _ => new List<double>());
        try
        {
            for (int round = 0; round <= rounds; round++)
            {
                foreach (MethodInfo method in methods)
                {
                    iterationSetup?.Invoke(bench, null);
                    long start = Stopwatch.GetTimestamp();
                    method.Invoke(bench, null);
                    if (round > 0)
                        times[method].Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                }
            }
        }
        finally
        {
            Marked<GlobalCleanupAttribute>()?.Invoke(bench, null);
        }
        static double Median(List<double> v)
        {
            var s = v.Order().ToList();
            return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
        }
        Console.WriteLine($"{className}, {rounds} rounds in turns; median (range) in ms, ratio to the category's baseline");
        foreach (IGrouping<string, MethodInfo> group in methods.GroupBy(CategoryOf))
        {
            MethodInfo? baseline = group.FirstOrDefault(m => m.GetCustomAttribute<BenchmarkAttribute>()!.Baseline);
            foreach (MethodInfo m in group)
            {
                List<double> v = times[m];
                string ratio = baseline is null ? "" : (Median(v) / Median(times[baseline])).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture);
                Console.WriteLine($"  {group.Key,-44} {m.Name,-26} {Median(v),8:0.0} ({v.Min():0}-{v.Max():0}) {ratio,6}");
            }
        }
    }

    private static string CategoryOf(MethodInfo m) => string.Join(",", m.GetCustomAttribute<BenchmarkCategoryAttribute>()?.Categories ?? []);
}
