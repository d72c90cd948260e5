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

    private static string Root()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Vireo.slnx")))
                return Path.Combine(d.FullName, "content", "Lua");
        }
        throw new DirectoryNotFoundException("content/Lua not found above " + AppContext.BaseDirectory);
    }
}
