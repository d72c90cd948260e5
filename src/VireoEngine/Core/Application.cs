using System.Globalization;
using System.Net.NetworkInformation;

namespace VireoEngine;

/// <summary>The platform the app runs on.</summary>
public enum RuntimePlatform
{
    /// <summary>A desktop player.</summary>
    Desktop = 0,
    /// <summary>The editor.</summary>
    Editor = 1,
    /// <summary>An Android device.</summary>
    Android = 2,
    /// <summary>An iOS device.</summary>
    IPhonePlayer = 3,
}

/// <summary>How the device reaches the internet.</summary>
public enum NetworkReachability
{
    /// <summary>No network.</summary>
    NotReachable = 0,
    /// <summary>Through the mobile carrier's data network.</summary>
    ReachableViaCarrierDataNetwork = 1,
    /// <summary>Through Wi-Fi or a cable.</summary>
    ReachableViaLocalAreaNetwork = 2,
}

/// <summary>The language of the device's user interface.</summary>
public enum SystemLanguage
{
    /// <summary>A language not listed here.</summary>
    Unknown = 0,
    /// <summary>English.</summary>
    English,
    /// <summary>Chinese, script not known.</summary>
    Chinese,
    /// <summary>Simplified Chinese.</summary>
    ChineseSimplified,
    /// <summary>Traditional Chinese.</summary>
    ChineseTraditional,
    /// <summary>Japanese.</summary>
    Japanese,
    /// <summary>Korean.</summary>
    Korean,
    /// <summary>French.</summary>
    French,
    /// <summary>German.</summary>
    German,
    /// <summary>Spanish.</summary>
    Spanish,
    /// <summary>Portuguese.</summary>
    Portuguese,
    /// <summary>Russian.</summary>
    Russian,
    /// <summary>Italian.</summary>
    Italian,
}

/// <summary>Application and device information of the current world, set by the player or by tests.</summary>
public sealed class AppInfo
{
    /// <summary>The platform the app reports.</summary>
    public RuntimePlatform Platform { get; set; } = RuntimePlatform.Desktop;
    /// <summary>The folder where the app keeps files between runs.</summary>
    public string PersistentDataPath { get; set; } = Path.Combine(Path.GetTempPath(), "vireo-persistent");
    /// <summary>The app's own folder for passing files, as a phone gives each app its cache: not the whole system temp.</summary>
    public string TemporaryCachePath { get; set; } = Path.Combine(Path.GetTempPath(), "vireo-cache");
    /// <summary>The read-only folder of files shipped with the app.</summary>
    public string StreamingAssetsPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
    /// <summary>The folder of the app's own data.</summary>
    public string DataPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "Data");
    /// <summary>The app's package identifier.</summary>
    public string Identifier { get; set; } = "com.qartel.vireo";
    /// <summary>The app's version text.</summary>
    public string Version { get; set; } = "1.0";
    /// <summary>The app's product name.</summary>
    public string ProductName { get; set; } = "Vireo";
    /// <summary>The language of the device's user interface.</summary>
    public SystemLanguage SystemLanguage { get; set; } = LanguageOf(CultureInfo.CurrentUICulture);

    /// <summary>When set, answers instead of the machine's network state (a setting or a test).</summary>
    public NetworkReachability? ReachabilityOverride { get; set; }

    /// <summary>How the device reaches the internet now.</summary>
    public NetworkReachability InternetReachability => ReachabilityOverride ?? MachineReachability();

    /// <summary>True on Android and iOS.</summary>
    public bool IsMobile => Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    /// <summary>Frames per second the app asks for; -1 leaves the player's own rate.</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>Whether the app accepts more than one touch at a time.</summary>
    public bool MultiTouchEnabled { get; set; } = true;

    /// <summary>The system language that a culture names.</summary>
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

    /// <summary>The platform the app runs on.</summary>
    public static RuntimePlatform platform => Info.Platform;
    /// <summary>True in the editor.</summary>
    public static bool isEditor => Info.Platform == RuntimePlatform.Editor;
    /// <summary>True on Android and iOS.</summary>
    public static bool isMobilePlatform => Info.IsMobile;
    /// <summary>The folder where the app keeps files between runs.</summary>
    public static string persistentDataPath => Info.PersistentDataPath;
    /// <summary>The app's own folder for passing files.</summary>
    public static string temporaryCachePath => Info.TemporaryCachePath;
    /// <summary>The read-only folder of files shipped with the app.</summary>
    public static string streamingAssetsPath => Info.StreamingAssetsPath;
    /// <summary>The app's package identifier.</summary>
    public static string identifier => Info.Identifier;
    /// <summary>The app's version text.</summary>
    public static string version => Info.Version;
    /// <summary>The app's product name.</summary>
    public static string productName => Info.ProductName;
    /// <summary>The language of the device's user interface.</summary>
    public static SystemLanguage systemLanguage => Info.SystemLanguage;
    /// <summary>How the device reaches the internet now.</summary>
    public static NetworkReachability internetReachability => Info.InternetReachability;
    /// <summary>True once the run has been asked to end.</summary>
    public static bool isQuitting => World.Current.QuitRequested;

    /// <summary>Frames per second the app asks for; -1 leaves the player's own rate.</summary>
    public static int targetFrameRate
    {
        get => Info.TargetFrameRate;
        set => Info.TargetFrameRate = value;
    }

    /// <summary>Asks the player to end the run after the current frame.</summary>
    public static void Quit() => World.Current.RequestQuit();
}
