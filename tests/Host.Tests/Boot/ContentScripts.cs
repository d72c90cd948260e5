namespace Host.Tests.Boot;

/// <summary>The game scripts shipped under content/Lua, read from the source tree.</summary>
public static class ContentScripts
{
    public static (string File, string Text)[] All()
    {
        string root = Root();
        return Directory.GetFiles(root, "*.lua.bytes", SearchOption.AllDirectories)
            .Select(p => (Path.GetRelativePath(root, p).Replace('\\', '/')[..^".bytes".Length], File.ReadAllText(p)))
            .ToArray();
    }

    private static string Root() => Path.Combine(RepositoryRoot(), "content", "Lua");

    /// <summary>The source tree's top folder, the one holding the solution.</summary>
    public static string RepositoryRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Vireo.slnx")))
                return d.FullName;
        }
        throw new DirectoryNotFoundException("Vireo.slnx not found above " + AppContext.BaseDirectory);
    }
}
