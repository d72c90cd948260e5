/*
 * Answers the host's device questions from the control panel's settings and routes its visible
 * requests to the current screen. Store, web and settings methods all become a PagePanel whose
 * address is only shown, while alerts, toasts and the rating dialog go to the screen directly.
 * Settings are read afresh on each call, so a change in the panel shows in the next answer. Only
 * the rating dialog writes a setting back.
 */
using System.Globalization;
using VireoEngine;
using VireoEngine.Java;

namespace DeviceSdk;

/// <summary>
/// The app's current activity. Its public methods are its Java methods: device questions, store and web pages
/// (shown as panels, never handed to a browser), settings pages, toasts, alerts and quitting.
/// </summary>
[JavaClass(JavaName)]
public sealed class DeviceActivity
{
    public const string JavaName = "com.vireo.app.MainActivity";

    private readonly DeviceSdkHost _host;

    internal DeviceActivity(DeviceSdkHost host)
    {
        _host = host;
    }

    public void openApplicationMarket(string? url, string? marketPackage) => Store(url);

    /// <summary>
    /// The app's own identifier comes first, then the configured apps; Distinct keeps the first
    /// occurrence, so app "a" with configured "b", "a" gives "a", "b". Each call builds a new list,
    /// which later settings changes do not alter.
    /// </summary>
    public InstalledAppList getAllApp() =>
        new(new[] { _host.World.App.Identifier }.Concat(_host.Panel.Settings.InstalledApps).Distinct(StringComparer.Ordinal).ToArray());

    public void goNetworkSetting() => Settings("Network", "settings://network");

    public void jumpToNoti() => Settings("Notifications", "settings://notifications");

    public bool getNoti() => _host.Panel.Settings.SystemNotifications;

    public bool NotificationEnabled() => _host.Panel.Settings.SystemNotifications;

    public bool isTablet() => _host.Panel.Settings.IsTablet;

    public bool isPad() => _host.Panel.Settings.IsTablet;

    public void popAlertDialog(string? message) => _host.Screen.ShowAlert(message ?? "", _host.Texts.Ok, null);

    /// <summary>
    /// A null or empty button text falls back to the OK text in the device's language.
    /// </summary>
    public void ShowAlertDialog(string? message, string? buttonText) => _host.Screen.ShowAlert(message ?? "", string.IsNullOrEmpty(buttonText) ? _host.Texts.Ok : buttonText, null);

    public void ShowToast(string? message) => _host.Screen.ShowToast(message ?? "");

    public void goToAppStore(string? marketPackage) => Store("market://details?id=" + (marketPackage ?? ""));

    public void GotoGoogleStoreByUrl(string? url) => Store(url);

    public void openUrlInAPP(string? url) => Web(url);

    public void StartWebView(string? url) => Web(url);

    public void ToWifiSettings() => Settings("Wi-Fi", "settings://wifi");

    public void ToNotifactionSetting() => Settings("Notifications", "settings://notifications");

    public void InAppRateus() => _host.Screen.ShowRatingDialog(rated =>
    {
        // Declining leaves the setting as it was, so an earlier true survives. Update edits the
        // latest settings under the panel's lock and also saves them.
        if (rated)
            _host.Panel.Update(s => s with { Rated = true });
    });

    /// <summary>
    /// Matching is exact and case-sensitive; the running app counts as installed, and null gives
    /// false.
    /// </summary>
    public bool isAppInstalled(string? packageName) => packageName is not null && getAllApp().Contains(packageName);

    public long GetFreeDiskSpace() => FreeBytes();

    /// <summary>Free space in gigabytes, as text with a decimal point.</summary>
    public string FreeDiskSpaceGB() => (FreeBytes() / (1024.0 * 1024 * 1024)).ToString("0.00", CultureInfo.InvariantCulture);

    public void checkUpdate()
    {
    }

    public void CheckUpdate()
    {
    }

    public bool getUpdateStatus() => _host.Panel.Settings.NeedsUpgrade;

    public void quitGame() => _host.World.RequestQuit();

    /// <summary>
    /// Bytes available on the drive that holds the root of the files folder. A failed query gives
    /// 0, which callers cannot tell from a full disk.
    /// </summary>
    private long FreeBytes()
    {
        try
        {
            return new DriveInfo(Path.GetPathRoot(_host.Files.Folder) ?? "/").AvailableFreeSpace;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return 0;
        }
    }

    private void Store(string? address) => _host.Screen.ShowPage(new PagePanel(PageKind.Store, "Store", address ?? ""), null);

    private void Web(string? address) => _host.Screen.ShowPage(new PagePanel(PageKind.Web, "Web page", address ?? ""), null);

    private void Settings(string title, string address) => _host.Screen.ShowPage(new PagePanel(PageKind.Settings, title, address), null);
}

/// <summary>The Java list "getAllApp" answers: "size", and "get" of an index gives a record with the text field "packageName".</summary>
[JavaClass("java.util.ArrayList")]
public sealed class InstalledAppList
{
    private readonly string[] _packages;

    internal InstalledAppList(string[] packages)
    {
        _packages = packages;
    }

    public int size() => _packages.Length;

    /// <summary>
    /// Valid indexes run from 0 to size minus one. With two packages, index 2 throws the Java
    /// exception with "Index: 2, Size: 2", as a Java caller expects from a list.
    /// </summary>
    public InstalledApp get(int index) =>
        index >= 0 && index < _packages.Length
            ? new InstalledApp(_packages[index])
            : throw new JavaException("java.lang.IndexOutOfBoundsException", "Index: " + index + ", Size: " + _packages.Length);

    internal bool Contains(string packageName) => Array.IndexOf(_packages, packageName) >= 0;
}

[JavaClass("android.content.pm.PackageInfo")]
public sealed class InstalledApp
{
    /// <summary>
    /// Java callers read this as a field by its exact name, so renaming it or making it a property
    /// would break them.
    /// </summary>
    public readonly string packageName;

    internal InstalledApp(string name)
    {
        packageName = name;
    }
}
