using VireoEngine.Lua;

namespace GameChannel;

/// <summary>The identity of the running build: channel, app and resource versions, China flag, debug flag.</summary>
[ScriptHooked]
public partial class ChannelManager : Singleton<ChannelManager>
{

    public BaseChannel? channel;

    private bool? _debugMode;

    public ChannelManager()
    {
        _debugMode = true;
    }

    public string? channelName { get; private set; }

    public string appVersion { get; set; } = "";

    public string resVersion { get; set; } = "";

    public bool IsCN { get; set; }

    public bool DebugMode
    {
        get
        {
            return _debugMode ?? false;
        }
    }

    public void Init(string? channelName)
    {
        if (s_hook_Init.TryRun(this, channelName)) return;
        this.channelName = channelName;
        // Only the exact name "Production" is a release build.
        _debugMode = channelName == "Test" || channelName != "Production";
    }

    public void Print()
    {
        if (s_hook_Print.TryRun(this)) return;
        Logger.Log("ChannelManager  Info DebugMode: {0}     isCn : {1}  ", DebugMode, IsCN);
    }

    public override void Dispose()
    {
        if (s_hook_Dispose.TryRun(this)) return;
    }
}
