// The attributes the shared benchmark class carries, without BenchmarkDotNet: its harness cannot be compiled ahead of time.
#pragma warning disable CA1018, CA1019, CA1813
namespace BenchmarkDotNet.Attributes
{
    /// <summary>
    /// LuaBenchmarks finds these types through its usual using directives, so names, namespaces and
    /// constructor parameters must fit the way it applies them.
    /// </summary>
    internal sealed class MemoryDiagnoserAttribute : Attribute;

    internal sealed class CategoriesColumnAttribute : Attribute;

    /// <summary>
    /// Only a marker here: LuaTiming's Program calls Setup and Cleanup itself.
    /// </summary>
    internal sealed class GlobalSetupAttribute : Attribute;

    internal sealed class GlobalCleanupAttribute : Attribute;

    internal sealed class GroupBenchmarksByAttribute(BenchmarkDotNet.Configs.BenchmarkLogicalGroupRule rule) : Attribute
    {
        public BenchmarkDotNet.Configs.BenchmarkLogicalGroupRule Rule { get; } = rule;
    }

    internal sealed class BenchmarkCategoryAttribute(params string[] categories) : Attribute
    {
        public string[] Categories { get; } = categories;
    }

    internal sealed class BenchmarkAttribute : Attribute
    {
        /// <summary>
        /// Settable, as is OperationsPerInvoke, because the benchmarks pass both as named
        /// arguments. LuaTiming's Program reads neither and pairs rows with baselines itself.
        /// </summary>
        public bool Baseline { get; set; }

        public int OperationsPerInvoke { get; set; }
    }
}

namespace BenchmarkDotNet.Configs
{
    internal enum BenchmarkLogicalGroupRule
    {
        ByCategory,
    }
}
