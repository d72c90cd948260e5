using System.Globalization;
using System.Net.NetworkInformation;

namespace VireoEngine;

public enum RuntimePlatform
{
    Desktop = 0,
    Editor = 1,
    Android = 2,
    IPhonePlayer = 3,
}

public enum NetworkReachability
{
    NotReachable = 0,
    ReachableViaCarrierDataNetwork = 1,
    ReachableViaLocalAreaNetwork = 2,
}

public enum SystemLanguage
{
    Unknown = 0,
    English,
    Chinese,
    ChineseSimplified,
    ChineseTraditional,
    Japanese,
    Korean,
    French,
    German,
    Spanish,
    Portuguese,
    Russian,
    Italian,
}

/// <summary>Application and device information of the current world, set by the player or by tests.</summary>
public sealed class AppInfo
{
    public RuntimePlatform Platform { get; set; } = RuntimePlatform.Desktop;
    public string PersistentDataPath { get; set; } = Path.Combine(Path.GetTempPath(), "vireo-persistent");
    /// <summary>The app's own folder for passing files, as a phone gives each app its cache: not the whole system temp.</summary>
    public string TemporaryCachePath { get; set; } = Path.Combine(Path.GetTempPath(), "vireo-cache");
    public string StreamingAssetsPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
    public string DataPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "Data");
    public string Identifier { get; set; } = "com.qartel.vireo";
    public string Version { get; set; } = "1.0";
    public string ProductName { get; set; } = "Vireo";
    public SystemLanguage SystemLanguage { get; set; } = LanguageOf(CultureInfo.CurrentUICulture);

    /// <summary>When set, answers instead of the machine's network state (a setting or a test).</summary>
    public NetworkReachability? ReachabilityOverride { get; set; }

    public NetworkReachability InternetReachability => ReachabilityOverride ?? MachineReachability();

    public bool IsMobile => Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    /// <summary>Frames per second the app asks for; -1 leaves the player's own rate.</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>Whether the app accepts more than one touch at a time.</summary>
    public bool MultiTouchEnabled { get; set; } = true;

    public static SystemLanguage LanguageOf(CultureInfo culture)
    {
        string n = culture.Name;
        if (n.StartsWith("zh", StringComparison.OrdinalIgnoreCase))
        {
            if (n.Contains("Hant", StringComparison.OrdinalIgnoreCase) || n.EndsWith("TW", StringComparison.OrdinalIgnoreCase)
                || n.EndsWith("HK", StringComparison.OrdinalIgnoreCase) || n.EndsWith("MO", StringComparison.OrdinalIgnoreCase))
                return SystemLanguage.ChineseTraditional;
            return SystemLanguage.ChineseSimplified;
        }
        return culture.TwoLetterISOLanguageName switch
        {
            "en" => SystemLanguage.English,
            "ja" => SystemLanguage.Japanese,
            "ko" => SystemLanguage.Korean,
            "fr" => SystemLanguage.French,
            "de" => SystemLanguage.German,
            "es" => SystemLanguage.Spanish,
            "pt" => SystemLanguage.Portuguese,
            "ru" => SystemLanguage.Russian,
            "it" => SystemLanguage.Italian,
            "iv" => SystemLanguage.English,
            _ => SystemLanguage.Unknown,
        };
    }

    private static NetworkReachability MachineReachability()
    {
        try
        {
            foreach (NetworkInterface ni in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (ni.OperationalStatus == OperationalStatus.Up && ni.NetworkInterfaceType != NetworkInterfaceType.Loopback)
                    return NetworkReachability.ReachableViaLocalAreaNetwork;
            }
        }
        catch (NetworkInformationException)
        {
        }
        return NetworkReachability.NotReachable;
    }
}

/// <summary>Static view of the current world's <see cref="AppInfo"/>.</summary>
public static partial class Application
{
    private static AppInfo Info => World.Current.App;

    public static RuntimePlatform platform => Info.Platform;
    public static bool isEditor => Info.Platform == RuntimePlatform.Editor;
    public static bool isMobilePlatform => Info.IsMobile;
    public static string persistentDataPath => Info.PersistentDataPath;
    public static string temporaryCachePath => Info.TemporaryCachePath;
    public static string streamingAssetsPath => Info.StreamingAssetsPath;
    public static string identifier => Info.Identifier;
    public static string version => Info.Version;
    public static string productName => Info.ProductName;
    public static SystemLanguage systemLanguage => Info.SystemLanguage;
    public static NetworkReachability internetReachability => Info.InternetReachability;
    public static bool isQuitting => World.Current.QuitRequested;

    public static int targetFrameRate
    {
        get => Info.TargetFrameRate;
        set => Info.TargetFrameRate = value;
    }

    /// <summary>Asks the player to end the run after the current frame.</summary>
    public static void Quit() => World.Current.RequestQuit();
}
