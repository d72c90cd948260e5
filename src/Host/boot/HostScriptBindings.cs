using AssetBundles;
using System.Reflection;
using VireoEngine;
using VireoEngine.Lua;

// The classes bound ahead of use, with accessors generated at build time.
[assembly: GenerateScriptBindings(
        typeof(AssetAsyncLoader), typeof(AssetBundleAsyncLoader), typeof(AssetBundleRequester),
        typeof(VireoWebAssetRequester), typeof(WebAssetRequester), typeof(AssetBundleManager),
        typeof(AssetBundleUtility), typeof(AssetsPathMapping), typeof(Manifest),
        typeof(AssetsRef), typeof(Orvi.ImtermediateCallLua),
        typeof(BuildUtils), typeof(GameChannel.ChannelManager),
        typeof(ExcellentTransExtension), typeof(GameUtility), typeof(LoggerHelper),
        typeof(LuaDebugTool), typeof(LuaValueInfo), typeof(OrviHelper),
        typeof(MessageName), typeof(OrviMessenger), typeof(OrviManager),
        typeof(UILauncher), typeof(UINoticeTip),
        typeof(PhysicsTool), typeof(RawLoader))]

/// <summary>Makes the host's and the engine layer's classes reachable from scripts; the most used have generated accessors, bound ahead of use.</summary>
public static class HostScriptBindings
{
    private static readonly object s_lock = new();
    private static bool s_done;

    public static readonly Type[] BoundUpFront = typeof(HostScriptBindings).Assembly.GetCustomAttribute<GenerateScriptBindingsAttribute>()!.Types;

    // The script functions the hand-over to the scripts reads as delegates.
    private static readonly Type[] HandOverDelegates =
        [typeof(Action<float, float>), typeof(Action), typeof(Action<float>), typeof(OrviManager.GetLuaTable), typeof(Orvi.CSCallLuaFun)];

    public static void EnsureRegistered()
    {
        lock (s_lock)
        {
            if (s_done)
                return;
            LuaBindings.RegisterAssembly(typeof(World).Assembly);
            LuaBindings.RegisterAssembly(typeof(OrviManager).Assembly);
            s_done = true;
        }
        // Finding the members by reflection still costs: a worker does it while the launch goes on,
        // and a member the scripts reach first is bound on the spot.
        Task.Run(WarmUp);
    }

    private static readonly byte[] RehearsalModule = System.Text.Encoding.UTF8.GetBytes(
        """
        local Color = CS.VireoEngine.Color
        local shade = Color(1, 0.5, 0.25).g
        T = {}
        function T:OnCSCall(text) self.text = text end
        function GetLuaTable(managed, args) return _G[args[0]] end
        function Update(deltaTime, unscaledDeltaTime) T.frames = (T.frames or 0) + shade end
        function LateUpdate() end
        function FixedUpdate(fixedDeltaTime) end
        return T
        """);

    // A private environment walks the hand-over's road once (the Lua library, a require through a loader, a class, the
    // script functions as the host's delegates), so that code is compiled before the real environment takes that road.
    internal static void RehearseHandOver()
    {
        using var env = new LuaEnv();
        env.AddLoader((ref string name) => name == "rehearsal" ? RehearsalModule : null);
        env.DoString("require('rehearsal')", "chunk");
        LuaTable global = env.Global;
        Function<Action<float, float>>(global, "Update")(0f, 0f);
        Function<Action>(global, "LateUpdate")();
        Function<Action<float>>(global, "FixedUpdate")(0f);
        LuaTable table = Function<OrviManager.GetLuaTable>(global, "GetLuaTable")(true, ["T"]);
        Function<Orvi.CSCallLuaFun>(table, "OnCSCall")(table, "rehearsal");
    }

    private static T Function<T>(LuaTable table, string name) where T : Delegate =>
        table.Get<T>(name) ?? throw new InvalidOperationException("the rehearsal defines no " + name);

    private static void WarmUp()
    {
        try
        {
            foreach (Type handedOver in HandOverDelegates)
                LuaDelegates.Prepare(handedOver);
            RehearseHandOver();
        }
        catch (Exception ex)
        {
            EngineLog.Warning("Script hand-over rehearsal stopped: " + ex.Message);
        }
        try
        {
            LuaBindings.BindUpFront(BoundUpFront);
        }
        catch (Exception ex)
        {
            EngineLog.Warning("Script bindings warm-up stopped: " + ex.Message);
        }
    }
}
