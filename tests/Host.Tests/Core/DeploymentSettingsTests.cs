/*
 * Runs Lua scripts against the host's bindings to check that they cannot replace the installed
 * server addresses or transport. Each test installs its state, runs one script through RunScript,
 * then checks from C# that the installed values are still in place. The address test also reads
 * the values back through a second script.
 */
using AssetBundles;
using Host.Tests.HotUpdate;
using VireoEngine;
using VireoEngine.Lua;

namespace Host.Tests.Core;

public sealed class DeploymentSettingsTests
{
    private const string Content = "https://content.test/";
    private const string Config = "https://config.test/";
    private const string Policy = "https://policy.test/";

    /// <summary>
    /// pcall turns a script error into a first result of false; on success that result is true,
    /// followed by whatever the script returned. The text is pasted into a function body, so it may
    /// be a plain statement or start with return. Each call gets a new LuaEnv, so Lua globals do
    /// not carry over.
    /// </summary>
    private static object?[] RunScript(string script)
    {
        HostScriptBindings.EnsureRegistered();
        using var env = new LuaEnv();
        return env.DoString("return pcall(function() " + script + " end)");
    }

    /// <summary>
    /// The second column says whether the script must raise an error. Writing to contentHosts[0]
    /// raises none, yet the installed list must still be unchanged afterwards.
    /// </summary>
    [Theory]
    [InlineData("CS.AssetBundles.AssetBundleUpdate.contentHosts = { 'https://evil.test/' }", true)]
    [InlineData("CS.AssetBundles.AssetBundleUpdate.contentHosts[0] = 'https://evil.test/'", false)]
    [InlineData("CS.XPluginManager.remoteConfigHost = 'https://evil.test/'", true)]
    [InlineData("CS.PolicyGate.policyHost = 'https://evil.test/'", true)]
    [InlineData("CS.DeploymentSettings.Install(CS.VireoEngine.World.Current, nil, 'https://evil.test/', 'https://evil.test/')", true)]
    public void A_script_reads_the_installed_server_addresses_and_cannot_change_them(string script, bool refused)
    {
        using var world = new World();
        DeploymentSettings.Install(world, [Content], Config, Policy);

        object?[] r = RunScript(script);

        Assert.Equal(!refused, r[0]);
        Assert.Equal([Content], AssetBundleUpdate.contentHosts);
        Assert.Equal(Config, XPluginManager.remoteConfigHost);
        Assert.Equal(Policy, PolicyGate.policyHost);
        Assert.Equal(new object?[] { true, Content, Config, Policy }, RunScript(
            "return CS.AssetBundles.AssetBundleUpdate.contentHosts[0], CS.XPluginManager.remoteConfigHost, CS.PolicyGate.policyHost"));
    }

    [Theory]
    [InlineData("CS.VireoEngine.HttpTransport.Install()")]
    [InlineData("CS.VireoEngine.UrlTransports.Register('https', CS.VireoEngine.UrlTransports.For('file'))")]
    [InlineData("CS.VireoEngine.UrlTransports.Register('http', CS.VireoEngine.HttpTransport())")]
    public void A_script_cannot_replace_the_installed_transport_or_its_trusted_root(string script)
    {
        using var fx = new ServerFixture();
        fx.ServeFile("probe.txt", "here"u8.ToArray());

        Assert.Equal(false, RunScript(script)[0]);

        // Compared by reference: an equal but newly created transport would mean the registration
        // had been replaced.
        Assert.Same(fx.Transport, UrlTransports.For("https"));
        Assert.Same(fx.Transport, UrlTransports.For("http"));
        // A real download shows that the transport still works after the refused call, which the
        // reference checks alone would not. The result is read only once isDone is true.
        UrlRequest request = UrlRequest.Get(fx.Server.BaseUrl + "probe.txt");
        request.SendWebRequest();
        Assert.True(fx.StepUntil(() => request.isDone));
        Assert.Equal(WebRequestResult.Success, request.result);
    }
}
