/*
 * Runs the Lua call benchmarks without the BenchmarkDotNet harness, so the same rows can also be
 * timed in a native AOT build. Main sets up one LuaBenchmarks, then for each row calibrates a
 * repeat count, warms up both sides and measures baseline and row in turns. Results go out as a
 * Markdown table. The HookCheck benchmarks are not among the rows.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using Benchmarks;

namespace LuaTiming;

/// <summary>
/// Times the rows of <see cref="LuaBenchmarks"/> against their baselines in alternating rounds (baseline, row,
/// baseline, row ...) and prints each row's median ratio and range, per call.
/// Run with: dotnet run -c Release --project bench/LuaTiming [-- rounds], or publish it with -p:NativeAot=true and run the binary.
/// </summary>
internal static class Program
{
    /// <summary>
    /// Must equal the private Calls in LuaBenchmarks. If that became 2,000 alone, the printed
    /// nanoseconds would be twice too high, though the ratios would still hold.
    /// </summary>
    private const int CallsPerInvoke = 1000;

    private static int Main(string[] args)
    {
        int rounds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 15;
        var bench = new LuaBenchmarks();
        bench.Setup();
        Action bare = bench.BareCFunction;
        Action bareUpdate = bench.BareUpdateCall;
        (string Name, Action Baseline, Action Row)[] rows =
        [
            ("static method", bare, bench.StaticMethod),
            ("instance property", bare, bench.InstanceProperty),
            ("bound instance method, two arguments", bare, bench.InstanceMethodTwoArguments),
            ("overloaded static method", bare, bench.OverloadedStaticMethod),
            ("overloaded instance method, two arguments", bare, bench.OverloadedMethodTwoArguments),
            ("delegate, two arguments", bare, bench.DelegateTwoArguments),
            ("host -> script update", bareUpdate, bench.UpdateDelegate),
        ];
        Console.WriteLine($"runtime: {(RuntimeFeature.IsDynamicCodeSupported ? "JIT" : "native AOT")}, {rounds} alternating rounds, ns per call");
        Console.WriteLine("| call | baseline ns | row ns | ratio (median) | ratio range |");
        Console.WriteLine("|---|---|---|---|---|");
        foreach ((string name, Action baseline, Action row) in rows)
        {
            int invokes = Calibrate(row);
            // These two results are dropped: they warm up both sides before the rounds that count.
            Measure(baseline, invokes);
            Measure(row, invokes);
            var b = new double[rounds];
            var r = new double[rounds];
            var ratio = new double[rounds];
            for (int i = 0; i < rounds; i++)
            {
                b[i] = Measure(baseline, invokes);
                r[i] = Measure(row, invokes);
                // Each ratio uses two neighbouring measurements, so a slow spell of the machine
                // tends to hit both. The printed median is of these ratios, not the ratio of the
                // two medians.
                ratio[i] = r[i] / b[i];
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {name} | {Median(b):F1} | {Median(r):F1} | {Median(ratio):F2} | {ratio.Min():F2}-{ratio.Max():F2} |"));
        }
        bench.Cleanup();
        return 0;
    }

    // Enough invocations for about 20 ms per measurement.
    private static int Calibrate(Action row)
    {
        var sw = Stopwatch.StartNew();
        int n = 0;
        // A row taking 3 ms runs 7 times: after six runs 18 ms have passed, and the seventh ends
        // the loop at 21.
        while (sw.Elapsed.TotalMilliseconds < 20)
        {
            row();
            n++;
        }
        return Math.Max(1, n);
    }

    private static double Measure(Action action, int invokes)
    {
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < invokes; i++)
            action();
        // The cast makes the product a double, so a large invoke count cannot overflow int. For
        // example, 21 ms over 7 invokes is 21,000,000 / 7,000 = 3,000 ns per call.
        return Stopwatch.GetElapsedTime(start).TotalNanoseconds / ((double)invokes * CallsPerInvoke);
    }

    /// <summary>
    /// Needs at least one value. An even count averages the middle two, so 1, 2, 3, 4 give 2.5.
    /// </summary>
    private static double Median(double[] values)
    {
        double[] sorted = values.Order().ToArray();
        int mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }
}
