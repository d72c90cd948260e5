using System.Text;
using VireoEngine;

namespace ContentBuilder.Tests;

/// <summary>A small content folder and an output folder under the temp path, deleted at the end.</summary>
public sealed class ContentFixture : IDisposable
{
    public ContentFixture()
    {
        Root = Path.Combine(Path.GetTempPath(), "vireo-content-" + Guid.NewGuid().ToString("N"));
        Content = Path.Combine(Root, "content");
        Directory.CreateDirectory(Content);
    }

    public string Root { get; }

    public string Content { get; }

    public string Out(string name = "out") => Path.Combine(Root, name);

    public ContentFixture Add(string rel, string text) => Add(rel, Encoding.UTF8.GetBytes(text));

    public ContentFixture Add(string rel, byte[] bytes)
    {
        string p = Path.Combine(Content, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllBytes(p, bytes);
        return this;
    }

    /// <summary>
    /// Lua entry modules, a UI texture that needs a shared texture, a template that names the UI texture,
    /// a JSON asset whose "asset" fields name a shared texture and a built-in resource, a text asset.
    /// </summary>
    public ContentFixture WithGame()
    {
        var tex = new Texture2D(4, 4);
        tex.Fill(new Color32(200, 100, 50, 255));
        byte[] png = tex.EncodeToPNG();
        return Add("Lua/Common/Main.lua.bytes", "CommonMain = {}\nreturn CommonMain\n")
            .Add("Lua/GameMain.lua.bytes", "GameMain = {}\nreturn GameMain\n")
            .Add("Lua/Orvi/HotfixMain.lua.bytes", "HotfixMain = {}\nreturn HotfixMain\n")
            .Add("UI/Main Menu.png", png)
            .Add("UI/Main Menu.png.deps", "# drawn in the frame\n\nShared/frame.png\n")
            .Add("Shared/frame.png", png)
            .Add("Scenes/Start.template.json", "{\"name\":\"Start\",\"children\":[{\"sprite\":\"Assets/AssetsPackage/UI/Main Menu.png\"}],\"label\":\"Assets are fun\"}")
            .Add("Data/card.json", "{\"face\":{\"asset\":\"Shared/frame.png\"},\"text\":{\"asset\":\"pluginmanager_en\"}}")
            .Add("Data/welcome.txt", "Welcome")
            .Add(".hidden/skip.txt", "not content");
    }

    public (int Code, string Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = Program.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    public (int Code, string Out, string Err) Build(string outName = "out") => Run("build", "--content", Content, "--out", Out(outName));

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
