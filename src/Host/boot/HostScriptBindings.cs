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

    private static void WarmUp()
    {
        try
        {
            foreach (Type handedOver in HandOverDelegates)
                LuaDelegates.Prepare(handedOver);
            LuaBindings.BindUpFront(BoundUpFront);
        }
        catch (Exception ex)
        {
            EngineLog.Warning("Script bindings warm-up stopped: " + ex.Message);
        }
    }
}
