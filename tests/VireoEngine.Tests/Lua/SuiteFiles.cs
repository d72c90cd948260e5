namespace VireoEngine.Tests.Lua;

/// <summary>The public format test suites copied beside the test assembly (Lua/Suites, each folder with its licence).</summary>
internal static class SuiteFiles
{
    public static string Path(params string[] parts) =>
        System.IO.Path.Combine([AppContext.BaseDirectory, "Lua", "Suites", .. parts]);
}
